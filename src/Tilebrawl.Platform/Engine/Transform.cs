using System.Numerics;

namespace Tilebrawl.Platform.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, and the parent/child hierarchy.
/// World values (matrices, position, rotation, lossy scale) are cached: a change to the local values or the parent
/// marks this transform and every descendant stale, and a stale value is rebuilt from the parent chain on its next read.
/// </summary>
public class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPositionValue;
    private Quaternion localRotationValue = Quaternion.Identity;
    private Vector3 localScaleValue = Vector3.One;

    private Matrix4x4 localMatrix;
    private Matrix4x4 worldMatrix;
    private Matrix4x4 inverseWorldMatrix;
    private Quaternion worldRotation;
    private Vector3 worldScale;
    private Stale stale = Stale.All;

    // Subclasses (the UI's RectTransform) derive localPosition from layout state this class never sees change, so
    // they and everything below them are computed from the parent chain on every read instead of cached.
    private bool uncached;

    internal Transform(GameObject owner)
    {
        gameObject = owner;
        uncached = GetType() != typeof(Transform);
    }

    /// <summary>Which cached values must be rebuilt before they are read.</summary>
    [Flags]
    private enum Stale : byte
    {
        Local = 1,
        World = 2,
        Inverse = 4,
        Rotation = 8,
        Scale = 16,
        Derived = World | Inverse | Rotation | Scale,
        All = Local | Derived,
    }

    /// <summary>Head of the colliders registered with the physics world on this transform (linked through the colliders).</summary>
    internal Collider? firstCollider;

    /// <summary>True when world values are computed on every read (a UI transform or one below it).</summary>
    internal bool isUncached => uncached;

    public GameObject gameObject { get; }

    public string name
    {
        get => gameObject.name;
        set => gameObject.name = value;
    }

    public Transform? parent { get; private set; }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public int childCount => children.Count;

    public IReadOnlyList<Transform> Children => children;

    public virtual Vector3 localPosition
    {
        get => localPositionValue;
        set
        {
            localPositionValue = value;
            MarkLocalChanged();
        }
    }

    public Quaternion localRotation
    {
        get => localRotationValue;
        set
        {
            localRotationValue = Quaternion.Normalize(value);
            MarkLocalChanged();
        }
    }

    public Vector3 localScale
    {
        get => localScaleValue;
        set
        {
            localScaleValue = value;
            MarkLocalChanged();
        }
    }

    public Vector3 localEulerAngles
    {
        get => Mathx.ToEuler(localRotationValue);
        set
        {
            localRotationValue = Mathx.Euler(value);
            MarkLocalChanged();
        }
    }

    public Transform root => parent is null ? this : parent.root;

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics: v' = v * M).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (uncached)
            {
                var local = LocalMatrixOf(localScaleValue, localRotationValue, localPosition);
                return parent is null ? local : local * parent.localToWorldMatrix;
            }
            if ((stale & Stale.World) != 0)
            {
                RebuildWorld();
            }
            return worldMatrix;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            if (uncached)
            {
                Matrix4x4.Invert(localToWorldMatrix, out var inv);
                return inv;
            }
            if ((stale & Stale.Inverse) != 0)
            {
                Matrix4x4.Invert(localToWorldMatrix, out inverseWorldMatrix);
                stale &= ~Stale.Inverse;
            }
            return inverseWorldMatrix;
        }
    }

    public Vector3 position
    {
        get
        {
            if (parent is null)
            {
                return localPosition;
            }
            if (uncached)
            {
                return parent.TransformPoint(localPosition);
            }
            var m = localToWorldMatrix;
            return new Vector3(m.M41, m.M42, m.M43);
        }
        set => localPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get
        {
            if (parent is null)
            {
                // A root's value is its local one, but it must count as fresh: a child caching its own from it relies
                // on the next change here reaching it (see MarkWorldChanged).
                stale &= ~Stale.Rotation;
                return localRotationValue;
            }
            if (uncached)
            {
                return Quaternion.Normalize(parent.rotation * localRotationValue);
            }
            if ((stale & Stale.Rotation) != 0)
            {
                worldRotation = Quaternion.Normalize(parent.rotation * localRotationValue);
                stale &= ~Stale.Rotation;
            }
            return worldRotation;
        }
        set => localRotation = parent is null ? value : Quaternion.Inverse(parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => Mathx.ToEuler(rotation);
        set => rotation = Mathx.Euler(value);
    }

    /// <summary>
    /// The product of the local scales up the chain. Under a rotated parent with a non-uniform scale the world shape is
    /// sheared and this is only an approximation of it.
    /// </summary>
    public Vector3 lossyScale
    {
        get
        {
            if (parent is null)
            {
                stale &= ~Stale.Scale;
                return localScaleValue;
            }
            if (uncached)
            {
                return localScaleValue * parent.lossyScale;
            }
            if ((stale & Stale.Scale) != 0)
            {
                worldScale = localScaleValue * parent.lossyScale;
                stale &= ~Stale.Scale;
            }
            return worldScale;
        }
    }

    /// <summary>The blue axis in world space; setting it turns the object to look along it with world up.</summary>
    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set
        {
            if (value.LengthSquared() > 1e-12f)
            {
                rotation = LookRotation(value, Vector3.UnitY);
            }
        }
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void Translate(Vector3 delta) => position += delta;

    public void Rotate(Vector3 eulerDegrees) => localRotation = localRotationValue * Mathx.Euler(eulerDegrees);

    /// <summary>Turns by Euler angles about the object's own axes or about the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo)
    {
        if (relativeTo == Space.Self)
        {
            Rotate(eulerDegrees);
        }
        else
        {
            rotation = Mathx.Euler(eulerDegrees) * rotation;
        }
    }

    /// <summary>Turns by <paramref name="degrees"/> about an axis given in world space.</summary>
    public void RotateAround(Vector3 worldAxis, float degrees) =>
        rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(worldAxis), degrees * Mathx.Deg2Rad) * rotation;

    /// <summary>Looks along a direction, with world up, without moving.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }
        rotation = LookRotation(Vector3.Normalize(dir), worldUp);
    }

    public void LookAt(Vector3 target)
    {
        var dir = target - position;
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }
        rotation = LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    /// <summary>Rotation whose forward (+Z) points along <paramref name="forwardDir"/>.</summary>
    public static Quaternion LookRotation(Vector3 forwardDir, Vector3 upDir)
    {
        var f = Vector3.Normalize(forwardDir);
        var r = Vector3.Cross(upDir, f);
        if (r.LengthSquared() < 1e-10f)
        {
            r = Vector3.Cross(Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Re-parents this transform. With worldPositionStays the world position, rotation and scale are kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
        {
            return;
        }
        for (var p = newParent; p is not null; p = p.parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant");
            }
        }
        var wp = position;
        var wr = rotation;
        var ws = lossyScale;
        var wasActive = gameObject.activeInHierarchy;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        ResetSubtree();
        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        gameObject.engine.OnParentChanged(gameObject);
        gameObject.OnHierarchyChanged(wasActive);
        OnParentChanged();
    }

    protected virtual void OnParentChanged()
    {
    }

    /// <summary>
    /// Scale, then rotation, then translation, built directly: the rotation's rows scaled per axis and the position as
    /// the last row.
    /// </summary>
    private static Matrix4x4 LocalMatrixOf(Vector3 s, Quaternion r, Vector3 p)
    {
        var m = Matrix4x4.CreateFromQuaternion(r);
        m.M11 *= s.X;
        m.M12 *= s.X;
        m.M13 *= s.X;
        m.M21 *= s.Y;
        m.M22 *= s.Y;
        m.M23 *= s.Y;
        m.M31 *= s.Z;
        m.M32 *= s.Z;
        m.M33 *= s.Z;
        m.M41 = p.X;
        m.M42 = p.Y;
        m.M43 = p.Z;
        return m;
    }

    private void RebuildWorld()
    {
        if ((stale & Stale.Local) != 0)
        {
            localMatrix = LocalMatrixOf(localScaleValue, localRotationValue, localPositionValue);
            stale &= ~Stale.Local;
        }
        worldMatrix = parent is null ? localMatrix : localMatrix * parent.localToWorldMatrix;
        stale &= ~Stale.World;
    }

    private void MarkLocalChanged()
    {
        stale |= Stale.Local;
        MarkWorldChanged();
    }

    /// <summary>
    /// Marks the world values of this transform and its descendants stale and tells the physics world which colliders
    /// moved. A value can only be fresh where the same value of the parent is fresh, so once every value of a transform
    /// is stale so is every value below it and the walk stops there: a run of changes to one object costs one walk.
    /// </summary>
    private void MarkWorldChanged()
    {
        if (uncached || (stale & Stale.Derived) == Stale.Derived)
        {
            return;
        }
        var worldWasFresh = (stale & Stale.World) == 0;
        stale |= Stale.Derived;
        if (worldWasFresh)
        {
            // While the world matrix is stale the colliders stay queued, so only the fresh-to-stale step reports.
            for (var c = firstCollider; c is not null; c = c.nextOnTransform)
            {
                c.OnTransformChanged();
            }
        }
        for (var i = 0; i < children.Count; i++)
        {
            children[i].MarkWorldChanged();
        }
    }

    /// <summary>After a change of parent: every value below is stale and may have moved to or from a UI parent.</summary>
    private void ResetSubtree()
    {
        uncached = GetType() != typeof(Transform) || (parent?.uncached ?? false);
        stale = Stale.All;
        for (var c = firstCollider; c is not null; c = c.nextOnTransform)
        {
            c.OnTransformChanged();
        }
        for (var i = 0; i < children.Count; i++)
        {
            children[i].ResetSubtree();
        }
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public Transform GetChild(int index) => children[index];

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? gameObject.engine.RootIndex(gameObject);

    public void SetSiblingIndex(int index)
    {
        if (parent is null)
        {
            return;
        }
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a '/'-separated path of names, inactive ones included.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
            {
                if (c.name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of all descendants for the first with the given name.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in children)
        {
            if (c.name == childName)
            {
                return c;
            }
            var d = c.FindDeep(childName);
            if (d is not null)
            {
                return d;
            }
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p.parent)
        {
            if (p == other)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Slash-separated names from the root, the form button scripts use.</summary>
    public string GetPath() => parent is null ? name : parent.GetPath() + "/" + name;

    internal void DetachChild(Transform child) => children.Remove(child);
}
