using BenchmarkDotNet.Attributes;
using Tilebrawl.Game.Audio;

/// <summary>
/// Synthesis of the tank runner's sounds: one theme track as a loop (rendered on a worker thread ahead of the level
/// that plays it), and every effect at once (rendered on a worker thread when the sound service starts).
/// </summary>
[MemoryDiagnoser]
public class TankRunnerAudioBenchmarks
{
    private static string Resources => Path.Combine(AppContext.BaseDirectory, "Resources");

    private TrackLibrary tracks = null!;
    private List<ClipRecipe> recipes = null!;

    [Params("forest_theme", "desert_theme", "cemetery_theme", "snowy_theme", "spring_theme")]
    public string Track { get; set; } = "forest_theme";

    [GlobalSetup]
    public void Setup()
    {
        tracks = TrackLibrary.Load(Path.Combine(Resources, "TankRunner", "Music"), "TankRunner/Music");
        recipes = new List<ClipRecipe>();
        foreach (var file in Directory.GetFiles(Path.Combine(Resources, "TankRunner", "Sounds"), "*.json").Order(StringComparer.Ordinal))
        {
            if (ClipRecipe.TryParse(File.ReadAllText(file), Path.GetFileName(file), out var recipe, out var error))
            {
                recipes.Add(recipe);
            }
            else
            {
                throw new InvalidOperationException(error);
            }
        }
    }

    [Benchmark]
    public int RenderTrackLoop() => Sequencer.RenderLoop(tracks.Song(Track)).Samples.Length;

    [Benchmark]
    public int RenderEveryEffect()
    {
        var n = 0;
        foreach (var r in recipes)
        {
            n += r.Render().Samples.Length;
        }
        return n;
    }
}
