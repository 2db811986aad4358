using System.Numerics;
using Raylib_cs;
using Tilebrawl.Platform.Engine;
using EColor = Tilebrawl.Platform.Engine.Color;
using EMesh = Tilebrawl.Platform.Engine.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Tilebrawl.Platform.Raylib;

/// <summary>
/// The 3D part of a camera's picture. Meshes live on the GPU (sent once, sent again when they change) and are drawn
/// by handle with their world matrix through one lit shader; what the camera's frustum leaves out is not drawn.
/// Opaque meshes first (each outlined one after its outline), then the world bars, then transparent meshes farthest
/// first without writing depth, then every particle in one batch, then the world texts, tested against depth but not
/// writing it (their glyphs' clear edges would hide what lies behind).
/// The engine's world is left-handed (+Z forward): the camera's own matrices take it straight to clip space, so
/// nothing is mirrored and pictures match the camera's WorldToScreenPoint, which places the world sprites.
/// </summary>
internal sealed unsafe class MeshPass : IDisposable
{
    // Lighting per vertex, as the pictures were lit before the shader: the colour at each vertex is its vertex colour
    // times the material colour and tint, times ambient plus the light's colour by the cosine to the light, clamped.
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 viewProjection;
        uniform mat4 model;
        uniform vec4 surfaceColor;
        uniform int lit;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            vec4 c = vertexColor * surfaceColor;
            if (lit != 0)
            {
                vec3 n = normalize(mat3(model) * vertexNormal);
                c.rgb *= ambient + lightColor * max(dot(n, -lightDirection), 0.0);
            }
            fragColor = clamp(c, 0.0, 1.0);
            fragTexCoord = vertexTexCoord;
            gl_Position = viewProjection * (model * vec4(vertexPosition, 1.0));
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec3 emission;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4(c.rgb + emission, c.a);
        }
        """;

    // The outline: the mesh's shell pushed out along its outline directions (in world units, whatever the object's
    // scale), its faces towards the camera culled so that only the rim around the object shows, in one flat colour.
    private const string OutlineVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 viewProjection;
        uniform mat4 model;
        uniform float offset;
        uniform vec3 eye;
        uniform vec3 viewForward;
        uniform int orthographic;
        uniform float sink;
        void main()
        {
            vec4 world = model * vec4(vertexPosition, 1.0);
            vec3 d = mat3(model) * vertexNormal;
            float len = length(d);
            if (len > 1e-6)
            {
                world.xyz += d * (length(vertexNormal) * offset / len);
            }
            vec3 away = orthographic != 0 ? viewForward : normalize(world.xyz - eye);
            world.xyz += away * sink;
            gl_Position = viewProjection * world;
        }
        """;

    private const string OutlineFragmentSource = """
        #version 330
        uniform vec4 outlineColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = outlineColor;
        }
        """;

    // How far the shell is pushed away from the eye, in world units. The outline then shows only where what lies
    // behind the object's edge is farther than this (the ground, the sky), not where one part of the object (a
    // turret) rims another (its hull) just behind it.
    private const float OutlineSink = 0.25f;

    // Raylib's names for the two sides of glCullFace.
    private const int CullFront = 0;
    private const int CullBack = 1;

    // Without a light in the scene: a sun from above, a little from the front-left.
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f));
    private static readonly EColor DefaultAmbient = new(0.45f, 0.45f, 0.5f);

    private readonly TextureCache textures;
    private readonly Shader shader;
    private readonly int locViewProjection;
    private readonly int locModel;
    private readonly int locSurfaceColor;
    private readonly int locLit;
    private readonly int locLightDirection;
    private readonly int locLightColor;
    private readonly int locAmbient;
    private readonly int locEmission;
    private readonly int locTexture;
    private readonly Shader outlineShader;
    private readonly int locOutlineViewProjection;
    private readonly int locOutlineModel;
    private readonly int locOutlineOffset;
    private readonly int locOutlineColor;
    private readonly int locOutlineEye;
    private readonly int locOutlineForward;
    private readonly int locOutlineOrthographic;
    private readonly int locOutlineSink;
    private readonly WorldLabels labels;
    private readonly Dictionary<int, GpuMesh> meshes = new();
    private readonly List<Item> items = new();
    private readonly List<int> opaque = new();
    private readonly List<int> transparent = new();
    private readonly Comparison<int> farthestFirst;
    private float[] distances = new float[64];
    private int frames;
    private Matrix4x4 viewProjection;
    private Camera? viewCamera;
    private bool outlineViewSet;

    public MeshPass(TextureCache textures, FontSet fonts, Action<string> warn)
    {
        this.textures = textures;
        labels = new WorldLabels(fonts, textures);
        shader = Raylib_cs.Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib_cs.Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            warn("The mesh shader did not compile; meshes are drawn unlit");
        }
        locViewProjection = Raylib_cs.Raylib.GetShaderLocation(shader, "viewProjection");
        locModel = Raylib_cs.Raylib.GetShaderLocation(shader, "model");
        locSurfaceColor = Raylib_cs.Raylib.GetShaderLocation(shader, "surfaceColor");
        locLit = Raylib_cs.Raylib.GetShaderLocation(shader, "lit");
        locLightDirection = Raylib_cs.Raylib.GetShaderLocation(shader, "lightDirection");
        locLightColor = Raylib_cs.Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib_cs.Raylib.GetShaderLocation(shader, "ambient");
        locEmission = Raylib_cs.Raylib.GetShaderLocation(shader, "emission");
        locTexture = Raylib_cs.Raylib.GetShaderLocation(shader, "texture0");
        outlineShader = Raylib_cs.Raylib.LoadShaderFromMemory(OutlineVertexSource, OutlineFragmentSource);
        if (!Raylib_cs.Raylib.IsShaderValid(outlineShader) || outlineShader.Id == Rlgl.GetShaderIdDefault())
        {
            warn("The outline shader did not compile; outlines are not drawn");
        }
        locOutlineViewProjection = Raylib_cs.Raylib.GetShaderLocation(outlineShader, "viewProjection");
        locOutlineModel = Raylib_cs.Raylib.GetShaderLocation(outlineShader, "model");
        locOutlineOffset = Raylib_cs.Raylib.GetShaderLocation(outlineShader, "offset");
        locOutlineColor = Raylib_cs.Raylib.GetShaderLocation(outlineShader, "outlineColor");
        locOutlineEye = Raylib_cs.Raylib.GetShaderLocation(outlineShader, "eye");
        locOutlineForward = Raylib_cs.Raylib.GetShaderLocation(outlineShader, "viewForward");
        locOutlineOrthographic = Raylib_cs.Raylib.GetShaderLocation(outlineShader, "orthographic");
        locOutlineSink = Raylib_cs.Raylib.GetShaderLocation(outlineShader, "sink");
        farthestFirst = (a, b) =>
        {
            var c = distances[b].CompareTo(distances[a]);
            return c != 0 ? c : a.CompareTo(b);
        };
    }

    /// <summary>A mesh renderer ready to draw this frame.</summary>
    private readonly record struct Item(MeshRenderer Renderer, GpuMesh Mesh, Matrix4x4 World, Bounds Bounds, int Layer);

    public bool HasWork(RenderRegistry registry) =>
        registry.MeshRenderers.Count > 0 || registry.ParticleSystems.Count > 0 || WorldLabels.HasWork(registry);

    /// <summary>Once a frame, before the cameras: world matrices and bounds of every enabled mesh, uploads where stale.</summary>
    public void Prepare(RenderRegistry registry)
    {
        items.Clear();
        // Indexed loops over the registry's lists: a foreach through the interface would box its enumerator.
        var renderers = registry.MeshRenderers;
        for (var n = 0; n < renderers.Count; n++)
        {
            var r = renderers[n];
            var mesh = r.GetComponent<MeshFilter>()?.mesh;
            if (mesh is null)
            {
                continue;
            }
            var gpu = Get(mesh);
            if (gpu.Pieces.Length == 0)
            {
                continue;
            }
            var world = r.transform.localToWorldMatrix;
            items.Add(new Item(r, gpu, world, Bounds.Transform(gpu.Min, gpu.Max, world), r.gameObject.layer));
        }
        // Now and then, free what belonged to meshes the game no longer holds.
        if (++frames % 600 == 0)
        {
            Sweep();
        }
    }

    public void Draw(Camera cam, RenderRegistry registry)
    {
        var frustum = Frustum.FromCamera(cam);
        var mask = cam.cullingMask;
        var eye = cam.transform.position;
        opaque.Clear();
        transparent.Clear();
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if ((mask & (1 << it.Layer)) == 0 || !frustum.Intersects(it.Bounds))
            {
                continue;
            }
            if (it.Renderer.material.transparent)
            {
                if (distances.Length <= i)
                {
                    Array.Resize(ref distances, Math.Max(items.Count, distances.Length * 2));
                }
                distances[i] = Vector3.DistanceSquared(it.Bounds.center, eye);
                transparent.Add(i);
            }
            else
            {
                opaque.Add(i);
            }
        }
        var anyParticles = false;
        var systems = registry.ParticleSystems;
        for (var n = 0; n < systems.Count; n++)
        {
            anyParticles |= systems[n].particleCount > 0 && (mask & (1 << systems[n].gameObject.layer)) != 0;
        }
        var anyBars = WorldLabels.AnyBars(registry, mask);
        var anyTexts = WorldLabels.AnyTexts(registry, mask);
        if (opaque.Count == 0 && transparent.Count == 0 && !anyParticles && !anyBars && !anyTexts)
        {
            return;
        }

        // What the batch holds was drawn with the 2D matrices: draw it before they change.
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        var view = cam.worldToCameraMatrix;
        var projection = cam.projectionMatrix;
        // Raylib's matrices are column-vector ones: the transposes of the engine's row-vector matrices.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        viewProjection = view * projection;
        viewCamera = cam;
        outlineViewSet = false;
        if (opaque.Count > 0)
        {
            DrawItems(opaque, registry.Light);
        }
        if (anyBars)
        {
            // Bars write depth: a bar hides what lies behind it, text included.
            labels.DrawBars(cam, frustum, registry);
        }
        if (transparent.Count > 0)
        {
            transparent.Sort(farthestFirst);
            Rlgl.DisableDepthMask();
            DrawItems(transparent, registry.Light);
            Rlgl.EnableDepthMask();
        }
        if (anyParticles)
        {
            Rlgl.DisableDepthMask();
            DrawParticles(cam, registry);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        if (anyTexts)
        {
            Rlgl.DisableDepthMask();
            labels.DrawTexts(cam, frustum, registry);
            Rlgl.EnableDepthMask();
        }
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
    }

    private void DrawItems(List<int> which, Light? light)
    {
        BeginShader(light);
        foreach (var i in which)
        {
            if (items[i].Renderer.outlineOffset > 0f)
            {
                DrawOutline(items[i]);
            }
            DrawItem(items[i]);
        }
        EndShader();
    }

    /// <summary>The outline's shell, drawn just before its object, which then covers all of it but the rim.</summary>
    private void DrawOutline(in Item it)
    {
        var shell = it.Mesh.Shell();
        if (shell.Length == 0)
        {
            return;
        }
        Rlgl.EnableShader(outlineShader.Id);
        if (!outlineViewSet)
        {
            Rlgl.SetUniformMatrix(locOutlineViewProjection, Matrix4x4.Transpose(viewProjection));
            var t = viewCamera!.transform;
            SetVec3(locOutlineEye, t.position);
            SetVec3(locOutlineForward, t.forward);
            var orthographic = viewCamera.orthographic ? 1 : 0;
            Rlgl.SetUniform(locOutlineOrthographic, &orthographic, (int)ShaderUniformDataType.Int, 1);
            var sink = OutlineSink;
            Rlgl.SetUniform(locOutlineSink, &sink, (int)ShaderUniformDataType.Float, 1);
            outlineViewSet = true;
        }
        Rlgl.SetUniformMatrix(locOutlineModel, Matrix4x4.Transpose(it.World));
        var offset = it.Renderer.outlineOffset;
        Rlgl.SetUniform(locOutlineOffset, &offset, (int)ShaderUniformDataType.Float, 1);
        var c = it.Renderer.outlineColor;
        var color = new Vector4(c.r, c.g, c.b, c.a);
        Rlgl.SetUniform(locOutlineColor, &color, (int)ShaderUniformDataType.Vec4, 1);
        // The engine's fronts wind clockwise on screen, which OpenGL calls back faces: culling its back faces leaves
        // the shell's far side. A mirroring matrix turns the winding over.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(it.World.GetDeterminant() < 0f ? CullFront : CullBack);
        foreach (var piece in shell)
        {
            if (Rlgl.EnableVertexArray(piece.VaoId))
            {
                Rlgl.DrawVertexArrayElements(0, piece.TriangleCount * 3, null);
            }
        }
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(shader.Id);
    }

    private void BeginShader(Light? light)
    {
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(locViewProjection, Matrix4x4.Transpose(viewProjection));
        var direction = light is null ? DefaultLightDirection : light.transform.forward;
        var color = light is null ? EColor.white : light.color;
        var intensity = light?.intensity ?? 1f;
        var ambient = light?.ambient ?? DefaultAmbient;
        SetVec3(locLightDirection, direction);
        SetVec3(locLightColor, new Vector3(color.r, color.g, color.b) * intensity);
        SetVec3(locAmbient, new Vector3(ambient.r, ambient.g, ambient.b));
        var slot = 0;
        Rlgl.SetUniform(locTexture, &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
    }

    private void DrawItem(in Item it)
    {
        var r = it.Renderer;
        var mat = r.material;
        var c = mat.color * r.tint;
        var color = new Vector4(c.r, c.g, c.b, c.a);
        Rlgl.SetUniform(locSurfaceColor, &color, (int)ShaderUniformDataType.Vec4, 1);
        var e = r.emission;
        SetVec3(locEmission, new Vector3(e.r, e.g, e.b));
        var lit = !mat.unlit && it.Mesh.HasNormals ? 1 : 0;
        Rlgl.SetUniform(locLit, &lit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniformMatrix(locModel, Matrix4x4.Transpose(it.World));
        Rlgl.EnableTexture(textures.Get(mat.mainTexture).Id);
        foreach (var piece in it.Mesh.Pieces)
        {
            if (Rlgl.EnableVertexArray(piece.VaoId))
            {
                Rlgl.DrawVertexArrayElements(0, piece.TriangleCount * 3, null);
            }
        }
    }

    private static void EndShader()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);

    /// <summary>Every live particle as a square facing the camera, all in Raylib's batch (one draw unless it overflows).</summary>
    private void DrawParticles(Camera cam, RenderRegistry registry)
    {
        var right = cam.transform.right;
        var up = cam.transform.up;
        var mask = cam.cullingMask;
        Rlgl.SetTexture(textures.White.Id);
        Rlgl.Begin(DrawMode.Quads);
        var systems = registry.ParticleSystems;
        for (var n = 0; n < systems.Count; n++)
        {
            var ps = systems[n];
            if ((mask & (1 << ps.gameObject.layer)) == 0)
            {
                continue;
            }
            var live = ps.particles;
            var count = Math.Min(live.Length, ps.particleCount);
            var endSize = ps.endSizeFactor;
            for (var i = 0; i < count; i++)
            {
                ref readonly var p = ref live[i];
                var t = p.lifetime > 0 ? Math.Clamp(p.age / p.lifetime, 0f, 1f) : 1f;
                var c = ps.ColorAt(t);
                var half = p.startSize * (1f + (endSize - 1f) * t) * 0.5f;
                var dx = right * half;
                var dy = up * half;
                Rlgl.Color4ub(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));
                Rlgl.TexCoord2f(0, 0);
                Vertex(p.position - dx - dy);
                Vertex(p.position + dx - dy);
                Vertex(p.position + dx + dy);
                Vertex(p.position - dx + dy);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    private static byte Byte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    private GpuMesh Get(EMesh mesh)
    {
        if (meshes.TryGetValue(mesh.id, out var gpu))
        {
            if (gpu.IsCurrent(mesh))
            {
                return gpu;
            }
            gpu.Unload();
        }
        gpu = GpuMesh.Upload(mesh);
        meshes[mesh.id] = gpu;
        return gpu;
    }

    private void Sweep()
    {
        List<int>? dead = null;
        foreach (var (id, gpu) in meshes)
        {
            if (!gpu.Owner.TryGetTarget(out _))
            {
                (dead ??= new()).Add(id);
            }
        }
        if (dead is null)
        {
            return;
        }
        foreach (var id in dead)
        {
            meshes[id].Unload();
            meshes.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var gpu in meshes.Values)
        {
            gpu.Unload();
        }
        meshes.Clear();
        Raylib_cs.Raylib.UnloadShader(shader);
        Raylib_cs.Raylib.UnloadShader(outlineShader);
        labels.Dispose();
    }

    /// <summary>One engine mesh on the GPU, in pieces of at most 65,535 vertices (Raylib's indices are 16-bit).</summary>
    private sealed class GpuMesh
    {
        private Vector3[] vertices = Array.Empty<Vector3>();
        private Vector3[] normals = Array.Empty<Vector3>();
        private Vector2[] uv = Array.Empty<Vector2>();
        private EColor[] colors = Array.Empty<EColor>();
        private int[] triangles = Array.Empty<int>();
        private int version;
        private RMesh[]? shell;

        public required WeakReference<EMesh> Owner { get; init; }

        public RMesh[] Pieces { get; private set; } = Array.Empty<RMesh>();

        public bool HasNormals { get; private set; }

        /// <summary>The local box of the vertices as sent (the mesh's own bounds may not have been worked out).</summary>
        public Vector3 Min { get; private set; }

        public Vector3 Max { get; private set; }

        /// <summary>Same version and the same arrays: a mesh whose arrays were swapped without a version bump is sent again too.</summary>
        public bool IsCurrent(EMesh m) =>
            m.version == version && ReferenceEquals(m.vertices, vertices) && ReferenceEquals(m.triangles, triangles) &&
            ReferenceEquals(m.normals, normals) && ReferenceEquals(m.uv, uv) && ReferenceEquals(m.colors, colors);

        public static GpuMesh Upload(EMesh m)
        {
            var g = new GpuMesh
            {
                Owner = new WeakReference<EMesh>(m),
                vertices = m.vertices,
                normals = m.normals,
                uv = m.uv,
                colors = m.colors,
                triangles = m.triangles,
                version = m.version,
            };
            var v = g.vertices;
            if (v.Length == 0)
            {
                return g;
            }
            var hasNormals = g.normals.Length == v.Length;
            var hasUv = g.uv.Length == v.Length;
            var hasColors = g.colors.Length == v.Length;
            g.HasNormals = hasNormals;
            var min = v[0];
            var max = v[0];
            foreach (var p in v)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            (g.Min, g.Max) = (min, max);
            g.Pieces = UploadPieces(g.vertices, g.triangles, hasNormals ? g.normals : null, hasUv ? g.uv : null, hasColors ? g.colors : null);
            return g;
        }

        /// <summary>
        /// The outline's shell: the same triangles with each vertex's outline direction where its normal goes, sent on
        /// the first outlined draw (most meshes never are).
        /// </summary>
        public RMesh[] Shell()
        {
            if (shell is null)
            {
                shell = vertices.Length == 0 || Pieces.Length == 0
                    ? Array.Empty<RMesh>()
                    : UploadPieces(vertices, triangles, OutlineShell.Directions(vertices, HasNormals ? normals : Array.Empty<Vector3>()), null, null);
            }
            return shell;
        }

        private static RMesh[] UploadPieces(Vector3[] v, int[] triangles, Vector3[]? normals, Vector2[]? uv, EColor[]? colors)
        {
            var pieces = MeshChunks.Split(triangles, v.Length);
            var result = new RMesh[pieces.Count];
            for (var k = 0; k < pieces.Count; k++)
            {
                var map = pieces[k].Vertices;
                var tris = pieces[k].Triangles;
                var n = map.Length;
                // Every attribute is sent, with white, zero or up where the mesh has none, so that no draw depends
                // on the shared default attribute values that other uploads set.
                var rm = new RMesh
                {
                    VertexCount = n,
                    TriangleCount = tris.Length / 3,
                    Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
                    Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
                    TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
                    Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(n * 4)),
                    Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(tris.Length * sizeof(ushort))),
                };
                for (var i = 0; i < n; i++)
                {
                    var src = map[i];
                    var p = v[src];
                    rm.Vertices[i * 3] = p.X;
                    rm.Vertices[i * 3 + 1] = p.Y;
                    rm.Vertices[i * 3 + 2] = p.Z;
                    var nn = normals is not null ? normals[src] : Vector3.UnitY;
                    rm.Normals[i * 3] = nn.X;
                    rm.Normals[i * 3 + 1] = nn.Y;
                    rm.Normals[i * 3 + 2] = nn.Z;
                    // Engine texture coordinates run up from the bottom row; Raylib's images start at the top.
                    var t = uv is not null ? uv[src] : Vector2.Zero;
                    rm.TexCoords[i * 2] = t.X;
                    rm.TexCoords[i * 2 + 1] = 1f - t.Y;
                    var c = colors is not null ? colors[src] : EColor.white;
                    rm.Colors[i * 4] = Byte(c.r);
                    rm.Colors[i * 4 + 1] = Byte(c.g);
                    rm.Colors[i * 4 + 2] = Byte(c.b);
                    rm.Colors[i * 4 + 3] = Byte(c.a);
                }
                for (var i = 0; i < tris.Length; i++)
                {
                    rm.Indices[i] = (ushort)tris[i];
                }
                Raylib_cs.Raylib.UploadMesh(ref rm, false);
                // The GPU has its copy; Raylib's unload frees only what is still set.
                Raylib_cs.Raylib.MemFree(rm.Vertices);
                Raylib_cs.Raylib.MemFree(rm.Normals);
                Raylib_cs.Raylib.MemFree(rm.TexCoords);
                Raylib_cs.Raylib.MemFree(rm.Colors);
                Raylib_cs.Raylib.MemFree(rm.Indices);
                rm.Vertices = null;
                rm.Normals = null;
                rm.TexCoords = null;
                rm.Colors = null;
                rm.Indices = null;
                result[k] = rm;
            }
            return result;
        }

        public void Unload()
        {
            foreach (var rm in Pieces)
            {
                Raylib_cs.Raylib.UnloadMesh(rm);
            }
            Pieces = Array.Empty<RMesh>();
            if (shell is not null)
            {
                foreach (var rm in shell)
                {
                    Raylib_cs.Raylib.UnloadMesh(rm);
                }
                shell = null;
            }
        }
    }
}
