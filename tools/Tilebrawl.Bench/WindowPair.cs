/*
 * Compares the cost of the engine's own frame with that of a plain Raylib loop over the same
 * meshes, and prints both times and their ratio. Run either builds a Field from Shapes meshes,
 * once per detail setting, or passes to RunLevel, which fills a Field from a running level's
 * renderers. BareScene copies the Field's geometry, matrices and camera when it is made, so
 * afterwards the two sides share little more than the window. Time then measures them in turn. The
 * window has to be open before a BareScene is made and until it is disposed, because its meshes
 * live in that window's GL context.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;
using Tilebrawl.Platform.Raylib;
using EColor = Tilebrawl.Platform.Engine.Color;
using EMesh = Tilebrawl.Platform.Engine.Mesh;
using RMesh = Raylib_cs.Mesh;

/// <summary>
/// In a real window, uncapped: the engine's frame (update and draw) of a field of a few hundred lit meshes, timed in
/// the same run as a bare Raylib loop that draws the same meshes from the GPU with Raylib's default shader.
/// <code>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project tools/Tilebrawl.Bench -- --window-pair</code>
/// Options: --frames N (timed frames per side and round, default 300), --renderers N (default 300),
/// --msaa on|off (default on), --screenshots DIR (saves each side's last frame).
/// </summary>
public static unsafe class WindowPair
{
    private const int Width = 960;
    private const int Height = 720;

    /// <summary>
    /// `-- --window-pair --level N`: a tank-runner level driven by the pilot for a while, then the engine's whole frame
    /// (simulation, meshes, bars, texts, particles, UI) against a bare Raylib loop drawing the same meshes where they
    /// stood, from the GPU, in the same run.
    /// </summary>
    private static void RunLevel(string[] args, int level)
    {
        var frames = IntArg(args, "--frames", 300);
        // Only the exact word "off" turns it off; a missing option or other text leaves MSAA on.
        var msaa = TextArg(args, "--msaa") != "off";
        var host = new GameHost(new EngineOptions { Seed = 3, ScreenWidth = 540, ScreenHeight = 960, Headless = false });
        var engine = host.Engine;
        Tilebrawl.Game.Shell.TilebrawlGame.Install(engine);
        using var window = new WindowHost(540, 960, "Tilebrawl level pair", Array.Empty<int>(), Console.Error.WriteLine, new WindowSettings(msaa, 0));
        // Zero lifts Raylib's frame cap. With a cap, EndDrawing would wait out the rest of each
        // frame and both sides would read alike.
        Raylib_cs.Raylib.SetTargetFPS(0);
        engine.SetService(new Krellwick.TankPilot(engine, 0));
        // The loaded settings are copied with just testLevel replaced. They are handed over, like
        // the pilot, before the scene loads, so that they are in place while the level is built.
        engine.SetService(Krellwick.LevelSettings.Load(engine.Resources) with { testLevel = level });
        host.LoadScene("Ingame");
        host.Step(60 * 12);
        var camera = engine.Rendering.MainCamera!;
        // A snapshot of one moment, after 720 steps. The engine side plays on from here, while the
        // bare side repeats this picture, so the two draw the same set only at the start.
        var placed = new List<(EMesh mesh, Matrix4x4 world)>();
        foreach (var r in engine.Rendering.MeshRenderers)
        {
            // Leaves out what has nothing to draw: disabled or inactive renderers, those without a
            // MeshFilter or a mesh, and meshes with no vertices.
            if (r.isActiveAndEnabled && r.GetComponent<MeshFilter>()?.mesh is { } mesh && mesh.vertices.Length > 0)
            {
                placed.Add((mesh, r.transform.localToWorldMatrix));
            }
        }
        // Made directly and not through Field.Build, so its list of objects stays empty: the level
        // owns these objects, and Destroy is not called on this field.
        var field = new Field { Camera = camera, Placed = placed };
        // Declared after the window so that it is disposed first, while the GL context that holds
        // its buffers still exists.
        using var bare = new BareScene(field);
        var engineFrame = () =>
        {
            host.Step(1);
            Raylib_cs.Raylib.BeginDrawing();
            window.Renderer.Draw(engine);
            Raylib_cs.Raylib.EndDrawing();
        };
        var bareFrame = () =>
        {
            Raylib_cs.Raylib.BeginDrawing();
            bare.Draw();
            Raylib_cs.Raylib.EndDrawing();
        };
        // Each round adds half of its average, so the sum is the mean of the two rounds: 4 ms and
        // 5 ms add 2 and 2.5, giving 4.5 ms.
        double engineMs = 0, bareMs = 0;
        for (var round = 0; round < 2; round++)
        {
            engineMs += Time(engineFrame, frames) / 2;
            bareMs += Time(bareFrame, frames) / 2;
        }
        Console.WriteLine($"level {level}: {placed.Count} renderers, {field.Triangles:N0} triangles, MSAA {(msaa ? "on" : "off")}; engine frame {engineMs:F2} ms, " +
                          $"bare Raylib drawing the same meshes {bareMs:F2} ms, ratio {engineMs / bareMs:F2}");
        engine.Shutdown();
    }

    public static void Run(string[] args)
    {
        // IntArg turns a missing, unreadable, zero or negative level into 0, which fails the
        // pattern, and the run goes on with the built field.
        if (IntArg(args, "--level", 0) is > 0 and var level)
        {
            RunLevel(args, level);
            return;
        }
        var frames = IntArg(args, "--frames", 300);
        var count = IntArg(args, "--renderers", 300);
        var msaa = TextArg(args, "--msaa") != "off";
        var shots = TextArg(args, "--screenshots");
        var host = new GameHost(new EngineOptions { Seed = 1, ScreenWidth = Width, ScreenHeight = Height, Headless = false });
        var engine = host.Engine;
        using var window = new WindowHost(Width, Height, "Tilebrawl window pair", Array.Empty<int>(), Console.Error.WriteLine, new WindowSettings(msaa, 0));
        Raylib_cs.Raylib.SetTargetFPS(0);
        Console.WriteLine($"{count} renderers, {frames} frames a side and round, MSAA {(msaa ? "on" : "off")}, {Width}x{Height}, GL {Rlgl.GetVersion()}");
        foreach (var (label, detail) in new[] { ("small", 0), ("large", 1) })
        {
            var field = Field.Build(engine, count, detail);
            using var bare = new BareScene(field);
            var engineFrame = () =>
            {
                // A fixed time step, however long the frame really took, so every run simulates
                // the same amount of game time per frame.
                engine.Frame(1f / 60f);
                Raylib_cs.Raylib.BeginDrawing();
                window.Renderer.Draw(engine);
                Raylib_cs.Raylib.EndDrawing();
            };
            var bareFrame = () =>
            {
                Raylib_cs.Raylib.BeginDrawing();
                bare.Draw();
                Raylib_cs.Raylib.EndDrawing();
            };
            // Two rounds each, interleaved, so that a slow start or a warming machine does not favour one side.
            double engineMs = 0, bareMs = 0;
            long engineBytes = 0;
            for (var round = 0; round < 2; round++)
            {
                // Counts this thread's allocations around the whole of Time, its 30 warm-up frames
                // included. That is why the printed figure is divided by 2 * (frames + 30), 660 at
                // the default of 300, and must change along with the warm-up count.
                var before = GC.GetAllocatedBytesForCurrentThread();
                engineMs += Time(engineFrame, frames) / 2;
                engineBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                bareMs += Time(bareFrame, frames) / 2;
            }
            Console.WriteLine($"{label}: {field.Triangles:N0} triangles in {count} renderers; engine {engineMs:F2} ms per frame " +
                              $"({engineBytes / (2.0 * (frames + 30)):F0} bytes allocated per frame), bare Raylib {bareMs:F2} ms, ratio {engineMs / bareMs:F2}");
            if (shots is not null)
            {
                Directory.CreateDirectory(shots);
                // Drawn after the timing, so saving files costs neither side anything. Two frames
                // each let both buffers of a double-buffered window hold this side's picture
                // before it is saved.
                engineFrame();
                engineFrame();
                window.Renderer.SaveScreenshot(Path.Combine(shots, $"{label}-engine.png"));
                bareFrame();
                bareFrame();
                window.Renderer.SaveScreenshot(Path.Combine(shots, $"{label}-bare.png"));
            }
            // Removes the small field's objects before the large one is built, otherwise the
            // engine would go on drawing them in the next measurement. The bare scene is still
            // alive here but works from its own copies.
            field.Destroy();
        }
        engine.Shutdown();
    }

    /// <summary>
    /// Mean milliseconds per frame over the timed frames. The 30 frames run beforehand keep
    /// first-use costs, and the change from the other side, out of the figure. IntArg's rule that
    /// counts are positive keeps the divisor above zero.
    /// </summary>
    private static double Time(Action frame, int frames)
    {
        for (var i = 0; i < 30; i++)
        {
            frame();
        }
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            frame();
        }
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    /// <summary>
    /// Reads the argument after the first occurrence of the name. The fallback also stands in when
    /// the name comes last, or when the value is not a whole number above zero.
    /// </summary>
    private static int IntArg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;
    }

    private static string? TextArg(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>A grid of spheres, tori and boxes in front of a perspective camera, all of them in view, and a sun.</summary>
    private sealed class Field
    {
        /// <summary>
        /// Everything Build created, camera and sun included, so that Destroy can take the whole
        /// field away.
        /// </summary>
        private readonly List<GameObject> objects = new();

        public required Camera Camera { get; init; }

        /// <summary>
        /// One entry per renderer, with the mesh shared between entries and the world matrix as it
        /// was when the entry was added; later movement does not reach it.
        /// </summary>
        public required List<(EMesh mesh, Matrix4x4 world)> Placed { get; init; }

        /// <summary>
        /// Summed anew on each read, counting a shared mesh once per renderer.
        /// </summary>
        public int Triangles => Placed.Sum(p => p.mesh.triangles.Length / 3);

        public static Field Build(Tilebrawl.Platform.Engine.Engine engine, int count, int detail)
        {
            // The constructors below are not told which engine they belong to, so the current one
            // is set before the first object is made.
            Tilebrawl.Platform.Engine.Engine.Current = engine;
            // A sphere or torus has 2 * seg * rings triangles: 320 when small, 1,200 when large; a
            // box stays at 12. With 300 renderers, 100 of each shape, that makes 65,200 and
            // 241,200 triangles.
            var (seg, rings) = detail == 0 ? (16, 10) : (30, 20);
            var meshes = new[] { Shapes.Sphere(0.8f, seg, rings), Shapes.Torus(0.65f, 0.25f, seg, rings), Shapes.Box(new Vector3(1.2f, 0.9f, 1.4f)) };
            var materials = new[]
            {
                new Tilebrawl.Platform.Engine.Material(new EColor(0.95f, 0.55f, 0.3f)), new Tilebrawl.Platform.Engine.Material(new EColor(0.4f, 0.7f, 0.95f)),
                new Tilebrawl.Platform.Engine.Material(new EColor(0.6f, 0.9f, 0.5f)), new Tilebrawl.Platform.Engine.Material(new EColor(0.9f, 0.85f, 0.6f)),
            };
            var camGo = new GameObject("Bench Camera");
            camGo.transform.position = new Vector3(0, 22, -20);
            camGo.transform.LookAt(new Vector3(0, 0, 15));
            var cam = camGo.AddComponent<Camera>();
            cam.orthographic = false;
            cam.fieldOfView = 60;
            cam.backgroundColor = new EColor(0.12f, 0.13f, 0.16f);
            var sun = new GameObject("Sun");
            sun.transform.eulerAngles = new Vector3(50, -30, 0);
            sun.AddComponent<Light>();
            var field = new Field { Camera = cam, Placed = new() };
            field.objects.Add(camGo);
            field.objects.Add(sun);
            const int columns = 20;
            // Position, tilt, mesh and material all follow from the index, so each run shows the
            // same field. Shape 45 is in column 5, row 2: x = (5 - 9.5) * 2.4 = -10.8, z = 4.8,
            // turned by 45 and 225 degrees.
            for (var i = 0; i < count; i++)
            {
                var go = new GameObject($"Shape {i}");
                var (col, row) = (i % columns, i / columns);
                go.transform.position = new Vector3((col - (columns - 1) / 2f) * 2.4f, 0.5f, row * 2.4f);
                go.transform.eulerAngles = new Vector3(i * 17 % 90, i * 37 % 360, 0);
                var mesh = meshes[i % meshes.Length];
                go.AddComponent<MeshFilter>().mesh = mesh;
                go.AddComponent<MeshRenderer>().material = materials[i % materials.Length];
                field.objects.Add(go);
                field.Placed.Add((mesh, go.transform.localToWorldMatrix));
            }
            return field;
        }

        public void Destroy()
        {
            foreach (var go in objects)
            {
                GameObject.Destroy(go);
            }
        }
    }

    /// <summary>What a plain Raylib program would do with the same meshes: upload once, DrawMesh each with the default material.</summary>
    private sealed class BareScene : IDisposable
    {
        /// <summary>
        /// One upload per distinct mesh, however many renderers use it: the built field's 300
        /// renderers need three.
        /// </summary>
        private readonly Dictionary<EMesh, RMesh> uploaded = new();
        private readonly List<(RMesh mesh, Matrix4x4 transform)> draws = new();
        private readonly Raylib_cs.Material material;
        private readonly Camera3D camera;
        private readonly Raylib_cs.Color background;

        public BareScene(Field field)
        {
            // Raylib is right-handed: the engine's world goes in with Z mirrored, as the engine's own pictures do.
            var mirror = Matrix4x4.CreateScale(1, 1, -1);
            foreach (var (mesh, world) in field.Placed)
            {
                if (!uploaded.TryGetValue(mesh, out var rm))
                {
                    rm = Upload(mesh);
                    uploaded[mesh] = rm;
                }
                // With row vectors the product applies the world matrix first and the mirror
                // second, so a shape at z = 4.8 lands at -4.8. Raylib expects the translation in
                // the last column, hence the transpose.
                draws.Add((rm, Matrix4x4.Transpose(world * mirror)));
            }
            var t = field.Camera.transform;
            static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);
            // A point one unit ahead serves as the target, since only the direction counts.
            // Position, target and up are mirrored like the meshes, or the camera would look away
            // from them.
            camera = new Camera3D
            {
                Position = Mirror(t.position),
                Target = Mirror(t.position + t.forward),
                Up = Mirror(t.up),
                FovY = field.Camera.fieldOfView,
                Projection = CameraProjection.Perspective,
            };
            var bg = field.Camera.backgroundColor;
            background = new Raylib_cs.Color((byte)(bg.r * 255), (byte)(bg.g * 255), (byte)(bg.b * 255), (byte)255);
            material = Raylib_cs.Raylib.LoadMaterialDefault();
        }

        /// <summary>
        /// Copies a mesh into Raylib's layout and sends it to the GPU. The arrays come from
        /// Raylib's own allocator because UnloadMesh frees them with its counterpart.
        /// </summary>
        private static RMesh Upload(EMesh m)
        {
            var n = m.vertices.Length;
            var rm = new RMesh { VertexCount = n, TriangleCount = m.triangles.Length / 3 };
            rm.Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            rm.Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            rm.Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(n * 4));
            rm.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(m.triangles.Length * sizeof(ushort)));
            for (var i = 0; i < n; i++)
            {
                rm.Vertices[i * 3] = m.vertices[i].X;
                rm.Vertices[i * 3 + 1] = m.vertices[i].Y;
                rm.Vertices[i * 3 + 2] = m.vertices[i].Z;
                // Normals that do not match the vertex count are replaced by straight up, and
                // colours by white, so incomplete meshes can still be drawn.
                var nn = m.normals.Length == n ? m.normals[i] : Vector3.UnitY;
                rm.Normals[i * 3] = nn.X;
                rm.Normals[i * 3 + 1] = nn.Y;
                rm.Normals[i * 3 + 2] = nn.Z;
                var c = m.colors.Length == n ? m.colors[i] : Tilebrawl.Platform.Engine.Color.white;
                rm.Colors[i * 4] = (byte)(c.r * 255);
                rm.Colors[i * 4 + 1] = (byte)(c.g * 255);
                rm.Colors[i * 4 + 2] = (byte)(c.b * 255);
                rm.Colors[i * 4 + 3] = (byte)(c.a * 255);
            }
            for (var i = 0; i < m.triangles.Length; i++)
            {
                // Raylib indexes vertices with 16 bits, so an index may be 65,535 at most. The
                // largest shape built here has 31 * 21 = 651 vertices.
                rm.Indices[i] = (ushort)m.triangles[i];
            }
            // Writes the GPU buffer ids into the struct, so copies for the dictionary and the draw
            // list may be taken only after this call. False asks for buffers that are not meant to
            // be updated.
            Raylib_cs.Raylib.UploadMesh(ref rm, false);
            return rm;
        }

        public void Draw()
        {
            Raylib_cs.Raylib.ClearBackground(background);
            Raylib_cs.Raylib.BeginMode3D(camera);
            // Mirroring Z reverses the winding of the triangles. With culling on, the boxes, for
            // one, would lose their outer faces and show their insides.
            Rlgl.DisableBackfaceCulling();
            foreach (var (mesh, transform) in draws)
            {
                Raylib_cs.Raylib.DrawMesh(mesh, material, transform);
            }
            Raylib_cs.Raylib.EndMode3D();
        }

        public void Dispose()
        {
            // Goes through the distinct meshes and not the draw list, where a shared mesh appears
            // many times and would be freed more than once.
            foreach (var m in uploaded.Values)
            {
                Raylib_cs.Raylib.UnloadMesh(m);
            }
        }
    }
}

/// <summary>Test shapes with normals, vertex colours and texture coordinates.</summary>
public static class Shapes
{
    /// <summary>
    /// u runs round the Y axis and v from the top pole to the bottom one. On a unit sphere the
    /// position is also the normal, so only the position is scaled.
    /// </summary>
    public static EMesh Sphere(float radius, int segments, int rings) => Grid(segments, rings, (u, v) =>
    {
        var theta = u * MathF.Tau;
        var phi = v * MathF.PI;
        var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
        return (n * radius, n);
    });

    /// <summary>
    /// u runs round the ring and v round the tube. The normal points from the centre of the tube
    /// outwards, so the surface lies one tube radius along it.
    /// </summary>
    public static EMesh Torus(float radius, float tube, int segments, int rings) => Grid(segments, rings, (u, v) =>
    {
        var a = u * MathF.Tau;
        var b = v * MathF.Tau;
        var centre = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius;
        var n = new Vector3(MathF.Cos(a) * MathF.Cos(b), MathF.Sin(b), MathF.Sin(a) * MathF.Cos(b));
        return (centre + n * tube, n);
    });

    /// <summary>A (segments+1)×(rings+1) grid of vertices bent into a surface; two triangles per cell.</summary>
    private static EMesh Grid(int segments, int rings, Func<float, float, (Vector3 p, Vector3 n)> surface)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var c = new List<EColor>();
        for (var r = 0; r <= rings; r++)
        {
            // Includes s = segments, which falls on the same place as s = 0 on a closed surface
            // but needs its own vertex for u = 1. Segments and rings must be at least 1, or the
            // divisions give NaN.
            for (var s = 0; s <= segments; s++)
            {
                var (p, nn) = surface(s / (float)segments, r / (float)rings);
                v.Add(p);
                n.Add(nn);
                uv.Add(new Vector2(s / (float)segments, r / (float)rings));
                // Tints by direction: a component of -1 gives 0.5 and +1 gives 1, so colours stay
                // within the 0 to 1 that the conversion to bytes needs.
                c.Add(new EColor(0.75f + 0.25f * nn.X, 0.75f + 0.25f * nn.Y, 0.75f + 0.25f * nn.Z));
            }
        }
        var t = new List<int>();
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                // A row holds segments + 1 vertices. With 16 segments, r = 1 and s = 2 give a = 19
                // and b = 36, and the triangles 19, 20, 36 and 20, 37, 36.
                var a = r * (segments + 1) + s;
                var b = a + segments + 1;
                t.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
            }
        }
        var m = new EMesh { name = "Grid", vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), colors = c.ToArray(), triangles = t.ToArray() };
        m.MarkChanged();
        return m;
    }

    /// <summary>
    /// Each face gets four vertices of its own, 24 in all, because corners shared between faces
    /// could not carry a flat normal for each.
    /// </summary>
    public static EMesh Box(Vector3 size)
    {
        var h = size / 2;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        // Adds one face spanned by the axes a and b. They must be given so that b × a equals the
        // normal, which keeps the winding the same on all six faces.
        void Face(Vector3 normal, Vector3 a, Vector3 b)
        {
            var i = v.Count;
            // The dot product picks the half size along an axis, and Abs keeps it positive for
            // negative normals. For size (1.2, 0.9, 1.4) the top face lies at y = 0.45, with its
            // first corner at (-0.6, 0.45, -0.7).
            var o = normal * Vector3.Dot(h, Vector3.Abs(normal));
            var aa = a * Vector3.Dot(h, Vector3.Abs(a));
            var bb = b * Vector3.Dot(h, Vector3.Abs(b));
            v.AddRange(new[] { o - aa - bb, o - aa + bb, o + aa + bb, o + aa - bb });
            n.AddRange(new[] { normal, normal, normal, normal });
            uv.AddRange(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) });
            t.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
        }
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        var colors = n.Select(d => new EColor(0.8f + 0.2f * d.X, 0.8f + 0.2f * d.Y, 0.8f + 0.2f * d.Z)).ToArray();
        var m = new EMesh { name = "Box", vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), colors = colors, triangles = t.ToArray() };
        m.MarkChanged();
        return m;
    }
}
