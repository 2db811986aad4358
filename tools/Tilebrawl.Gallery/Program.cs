using Tilebrawl.Gallery;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;
using Tilebrawl.Platform.Raylib;

// Lays the tank runner's models out in a window and saves a picture per group:
//   Tilebrawl.Gallery [--group NAME ...] [--out DIR] [--frames N] [--stats] [--list]
// Without --group every group is drawn. Run headless machines under xvfb-run.
var groups = new List<string>();
var outDir = "gallery";
var frames = 3;
var stats = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--group" when i + 1 < args.Length:
            groups.Add(args[++i]);
            break;
        case "--out" or "--screenshot" when i + 1 < args.Length:
            outDir = args[++i];
            break;
        case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var f):
            frames = Math.Max(1, f);
            i++;
            break;
        case "--stats":
            stats = true;
            break;
        case "--list":
            foreach (var g in Groups.All)
            {
                Console.WriteLine(g.Name);
            }
            return 0;
        default:
            Console.Error.WriteLine($"Tilebrawl.Gallery: unknown argument '{args[i]}'");
            Console.Error.WriteLine("Usage: Tilebrawl.Gallery [--group NAME ...] [--out DIR] [--frames N] [--stats] [--list]");
            return 2;
    }
}
var chosen = groups.Count == 0 ? Groups.All : Groups.All.Where(g => groups.Contains(g.Name)).ToList();
if (chosen.Count == 0)
{
    Console.Error.WriteLine("Tilebrawl.Gallery: no such group; --list shows them");
    return 2;
}

Directory.CreateDirectory(outDir);
if (chosen.Count > 1)
{
    // One process per picture: a fresh window system each time (opening and closing many windows in one process
    // wears out some X servers).
    var failed = 0;
    foreach (var group in chosen)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var info = new System.Diagnostics.ProcessStartInfo(self) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            info.ArgumentList.Add(typeof(Stage).Assembly.Location);
        }
        foreach (var a in new[] { "--group", group.Name, "--out", outDir, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture) })
        {
            info.ArgumentList.Add(a);
        }
        if (stats)
        {
            info.ArgumentList.Add("--stats");
        }
        using var child = System.Diagnostics.Process.Start(info);
        child?.WaitForExit();
        if (child is null || child.ExitCode != 0)
        {
            Console.Error.WriteLine($"Tilebrawl.Gallery: {group.Name} failed");
            failed++;
        }
    }
    return failed == 0 ? 0 : 1;
}
foreach (var group in chosen)
{
    // A window per picture, each of its group's size.
    using var window = new WindowHost(group.Width, group.Height, "Tilebrawl gallery", Array.Empty<int>(), Console.Error.WriteLine);
    var host = new GameHost(new EngineOptions
    {
        Seed = 1,
        Headless = false,
        ScreenWidth = group.Width,
        ScreenHeight = group.Height,
        LogOutput = Console.Out,
    });
    host.Engine.RegisterScene(group.Name, () => group.Build(new Stage(host.Engine)));
    host.LoadScene(group.Name);
    if (stats)
    {
        // Triangles drawn, and distinct meshes behind them (shared models count once).
        var filters = host.Engine.FindObjectsOfType<MeshFilter>().Where(f => f.mesh is not null).ToList();
        var drawn = filters.Sum(f => f.mesh!.triangles.Length / 3);
        var distinct = filters.Select(f => f.mesh!).Distinct().ToList();
        Console.WriteLine($"{group.Name}: {filters.Count} renderers, {drawn} triangles drawn, {distinct.Count} meshes, {distinct.Sum(m => m.triangles.Length / 3)} triangles in them");
        foreach (var m in distinct.OrderByDescending(m => m.triangles.Length).Take(8))
        {
            Console.WriteLine($"    {m.name}: {m.triangles.Length / 3} triangles");
        }
    }
    var path = Path.Combine(outDir, group.Name + ".png");
    window.Run(host, frames, null, path);
    Console.WriteLine($"{group.Name}: {path}");
}
return 0;
