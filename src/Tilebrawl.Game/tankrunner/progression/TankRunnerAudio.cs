using System.Collections.Concurrent;
using Tilebrawl.Game.Audio;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// The tank runner's sounds, made from data: one effect per file of Resources/TankRunner/Sounds (the clip's name is
/// the file's), one music loop per file of Resources/TankRunner/Music (named like a level's music clip). Both are
/// synthesised once per process and shared by every engine, on worker threads ahead of need: an effect asked for
/// before its turn is rendered at once (milliseconds), a track (most of a second) is never waited for
/// (<see cref="TryGetTrack"/> answers null until it is ready).
/// </summary>
public sealed class TankRunnerAudio
{
    public const string SoundsFolder = "TankRunner/Sounds";
    public const string MusicFolder = "TankRunner/Music";

    private static readonly ConcurrentDictionary<string, TankRunnerAudio> byRoot = new(StringComparer.Ordinal);

    private readonly Dictionary<string, ClipRecipe> recipes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Lazy<AudioClip>> effects = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, AudioClip> trackClips = new(StringComparer.Ordinal);
    private readonly List<string> problems = new();
    private Task? tracksPrepared;
    private Task? effectsPrepared;
    private readonly object gate = new();

    private TankRunnerAudio(string resourcesRoot)
    {
        string soundsDir = Path.Combine(resourcesRoot, SoundsFolder.Replace('/', Path.DirectorySeparatorChar));
        string[] files;
        try
        {
            files = Directory.Exists(soundsDir) ? Directory.GetFiles(soundsDir, "*.json") : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"{SoundsFolder}: cannot be listed: {e.Message}");
            files = [];
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string path in files)
        {
            string file = SoundsFolder + "/" + Path.GetFileName(path);
            try
            {
                if (ClipRecipe.TryParse(File.ReadAllText(path), file, out ClipRecipe? recipe, out string error))
                {
                    recipes[recipe.Name] = recipe;
                }
                else
                {
                    problems.Add(error);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add($"{file}: cannot be read: {e.Message}");
            }
        }
        foreach ((string name, ClipRecipe recipe) in recipes)
        {
            effects[name] = new Lazy<AudioClip>(() =>
            {
                SynthClip c = recipe.Render();
                return new AudioClip(name, c.Samples, c.SampleRate);
            }, LazyThreadSafetyMode.ExecutionAndPublication);
        }
        Tracks = TrackLibrary.Load(Path.Combine(resourcesRoot, MusicFolder.Replace('/', Path.DirectorySeparatorChar)), MusicFolder, problems.Add);
    }

    /// <summary>The sounds of the resources folder <paramref name="resourcesRoot"/>, read on the first call.</summary>
    public static TankRunnerAudio For(string resourcesRoot) => byRoot.GetOrAdd(Path.GetFullPath(resourcesRoot), root => new TankRunnerAudio(root));

    /// <summary>Files that could not be read or were refused, with the file and the field.</summary>
    public IReadOnlyList<string> Problems => problems;

    public IReadOnlyCollection<string> EffectNames => recipes.Keys;

    public IReadOnlyDictionary<string, ClipRecipe> Recipes => recipes;

    public TrackLibrary Tracks { get; }

    /// <summary>
    /// An effect by name; null for a name without a file. One not rendered yet is rendered now (a few milliseconds,
    /// only in the first moments before <see cref="PrepareEffects"/> has got to it).
    /// </summary>
    public AudioClip? Effect(string name) => effects.TryGetValue(name, out var clip) ? clip.Value : null;

    /// <summary>Starts rendering every effect on a worker thread, so that sounds do not wait for them.</summary>
    public Task PrepareEffects()
    {
        lock (gate)
        {
            return effectsPrepared ??= Task.Run(() =>
            {
                foreach (var clip in effects.Values)
                {
                    _ = clip.Value;
                }
            });
        }
    }

    /// <summary>
    /// Starts rendering the tracks on one worker thread, <paramref name="first"/> first (the one the next level asks
    /// for), then the others in name order. One thread, not one per track: the game keeps the other cores.
    /// </summary>
    public Task PrepareTracks(string? first = null)
    {
        lock (gate)
        {
            if (tracksPrepared is not null)
            {
                if (first is not null && !Tracks.IsRendered(first))
                {
                    _ = Tracks.Prepare(first);
                }
                return tracksPrepared;
            }
            var order = Tracks.Names.OrderBy(n => n == first ? 0 : 1).ThenBy(n => n, StringComparer.Ordinal).ToList();
            tracksPrepared = Task.Run(() =>
            {
                foreach (string name in order)
                {
                    _ = Tracks.GetClip(name);
                }
            });
            return tracksPrepared;
        }
    }

    /// <summary>
    /// Writes every effect and every track as a WAV file into <paramref name="folder"/> (to listen to them, or to
    /// measure them with a tool such as sox), rendering what is not rendered yet. One line per file: length, peak,
    /// RMS and, for a track, how long its render took.
    /// </summary>
    public List<string> Export(string folder)
    {
        Directory.CreateDirectory(folder);
        var report = new List<string>();
        foreach ((string name, ClipRecipe recipe) in recipes)
        {
            SynthClip clip = recipe.Render();
            WavWriter.Write(clip, Path.Combine(folder, name + ".wav"));
            report.Add(FormattableString.Invariant($"effect {name}: {clip.Length:0.000} s peak {clip.Peak():0.000} rms {clip.Rms():0.0000}"));
        }
        foreach (string name in Tracks.Names.Order(StringComparer.Ordinal))
        {
            SynthClip clip = Tracks.GetClip(name);
            WavWriter.Write(clip, Path.Combine(folder, name + ".wav"));
            report.Add(FormattableString.Invariant($"track {name}: {clip.Length:0.00} s peak {clip.Peak():0.000} rms {clip.Rms():0.0000} render {Tracks.RenderMilliseconds(name) ?? 0:0} ms"));
        }
        return report;
    }

    /// <summary>The engine clip of a track when it has been rendered, else null (and nothing waits).</summary>
    public AudioClip? TryGetTrack(string name)
    {
        if (trackClips.TryGetValue(name, out AudioClip? clip))
        {
            return clip;
        }
        SynthClip? ready = Tracks.TryGetReady(name);
        return ready is null ? null : trackClips.GetOrAdd(name, _ => new AudioClip(ready.Name, ready.Samples, ready.SampleRate));
    }
}
