using Tilebrawl.Gallery;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;
using Tilebrawl.Platform.Raylib;

// Lays the tank runner's models out in a window and saves a picture per group:
//   Tilebrawl.Gallery [--group NAME ...] [--out DIR] [--frames N] [--list]
// Without --group every group is drawn. Run headless machines under xvfb-run.
var groups = new List<string>();
var outDir = "gallery";
var frames = 3;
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
        case "--list":
            foreach (var g in Groups.All)
            {
                Console.WriteLine(g.Name);
            }
            return 0;
        default:
            Console.Error.WriteLine($"Tilebrawl.Gallery: unknown argument '{args[i]}'");
            Console.Error.WriteLine("Usage: Tilebrawl.Gallery [--group NAME ...] [--out DIR] [--frames N] [--list]");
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
    var path = Path.Combine(outDir, group.Name + ".png");
    window.Run(host, frames, null, path);
    Console.WriteLine($"{group.Name}: {path}");
}
return 0;
