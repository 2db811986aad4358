namespace Tilebrawl.Platform.Engine;

/// <summary>
/// The drawable components of one engine that are enabled on active objects: cameras, lights, mesh and sprite
/// renderers, world texts and bars, and particle systems. Each joins in its OnEnable and leaves in its OnDisable (deactivation
/// and destruction included), so a renderer reads these lists instead of walking every component.
/// Lists are in creation order whatever the order of enabling, because equal sorting orders draw in creation order.
/// </summary>
public sealed class RenderRegistry
{
    private static long nextOrder;

    private readonly OrderedList<Camera> cameras = new();
    private readonly OrderedList<Light> lights = new();
    private readonly OrderedList<MeshRenderer> meshRenderers = new();
    private readonly OrderedList<SpriteRenderer> spriteRenderers = new();
    private readonly OrderedList<WorldText> worldTexts = new();
    private readonly OrderedList<WorldBar> worldBars = new();
    private readonly OrderedList<ParticleSystem> particleSystems = new();
    private Camera? mainCamera;
    private bool mainCameraStale = true;

    public IReadOnlyList<Camera> Cameras => cameras.Items;

    public IReadOnlyList<Light> Lights => lights.Items;

    public IReadOnlyList<MeshRenderer> MeshRenderers => meshRenderers.Items;

    public IReadOnlyList<SpriteRenderer> SpriteRenderers => spriteRenderers.Items;

    public IReadOnlyList<WorldText> WorldTexts => worldTexts.Items;

    public IReadOnlyList<WorldBar> WorldBars => worldBars.Items;

    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems.Items;

    /// <summary>The scene's light for lit meshes: the first enabled one; null when there is none.</summary>
    public Light? Light => lights.Items.Count > 0 ? lights.Items[0] : null;

    /// <summary>The enabled camera of lowest depth (the first created among equals); worked out again only after a change.</summary>
    public Camera? MainCamera
    {
        get
        {
            if (mainCameraStale)
            {
                mainCamera = null;
                foreach (var c in cameras.Items)
                {
                    if (mainCamera is null || c.depth < mainCamera.depth)
                    {
                        mainCamera = c;
                    }
                }
                mainCameraStale = false;
            }
            return mainCamera;
        }
    }

    /// <summary>A rising number for each new drawable component: its place in the lists.</summary>
    internal static long NextOrder() => Interlocked.Increment(ref nextOrder);

    internal void CameraDepthChanged() => mainCameraStale = true;

    internal void Add(Camera c)
    {
        cameras.Add(c, c.creationOrder);
        mainCameraStale = true;
    }

    internal void Remove(Camera c)
    {
        cameras.Remove(c, c.creationOrder);
        mainCameraStale = true;
    }

    internal void Add(Light l) => lights.Add(l, l.creationOrder);

    internal void Remove(Light l) => lights.Remove(l, l.creationOrder);

    internal void Add(MeshRenderer r) => meshRenderers.Add(r, r.creationOrder);

    internal void Remove(MeshRenderer r) => meshRenderers.Remove(r, r.creationOrder);

    internal void Add(SpriteRenderer s) => spriteRenderers.Add(s, s.creationOrder);

    internal void Remove(SpriteRenderer s) => spriteRenderers.Remove(s, s.creationOrder);

    internal void Add(WorldText t) => worldTexts.Add(t, t.creationOrder);

    internal void Remove(WorldText t) => worldTexts.Remove(t, t.creationOrder);

    internal void Add(WorldBar b) => worldBars.Add(b, b.creationOrder);

    internal void Remove(WorldBar b) => worldBars.Remove(b, b.creationOrder);

    // Particle systems draw in one blended batch, so their order does not show: they keep the order of enabling.
    internal void Add(ParticleSystem p) => particleSystems.Add(p, NextOrder());

    internal void Remove(ParticleSystem p) => particleSystems.Remove(p);

    /// <summary>Items kept sorted by a unique rising key; adding in key order (the usual case) appends.</summary>
    private sealed class OrderedList<T> where T : class
    {
        private readonly List<T> items = new();
        private readonly List<long> keys = new();

        public IReadOnlyList<T> Items => items;

        public void Add(T item, long key)
        {
            var i = keys.Count == 0 || keys[^1] < key ? keys.Count : keys.BinarySearch(key);
            if (i >= 0 && i < keys.Count && keys[i] == key)
            {
                // Already present (an enable without a disable in between cannot happen, but stay a set).
                return;
            }
            if (i < 0)
            {
                i = ~i;
            }
            items.Insert(i, item);
            keys.Insert(i, key);
        }

        public void Remove(T item, long key)
        {
            var i = keys.BinarySearch(key);
            if (i >= 0 && ReferenceEquals(items[i], item))
            {
                items.RemoveAt(i);
                keys.RemoveAt(i);
            }
        }

        public void Remove(T item)
        {
            var i = items.IndexOf(item);
            if (i >= 0)
            {
                items.RemoveAt(i);
                keys.RemoveAt(i);
            }
        }
    }
}
