using System.Collections.Concurrent;

namespace Tilebrawl.Game.Audio;

/// <summary>
/// Music tracks by name (the file name without ".json"), played as loops (<see cref="Sequencer.RenderLoop"/>). Loading
/// reads the song files only; a track is rendered once, on a worker thread by <see cref="Prepare"/> or on the calling
/// thread by <see cref="GetClip"/>, and kept. Rendering is pure computation on the song's own data, so it is safe off
/// the main thread; <see cref="TryGetReady"/> never blocks.
/// </summary>
public sealed class TrackLibrary
{
    private readonly Dictionary<string, Song> songs;
    private readonly Dictionary<string, Lazy<SynthClip>> clips = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, double> renderMilliseconds = new(StringComparer.Ordinal);

    public TrackLibrary(IReadOnlyDictionary<string, Song> songs)
    {
        ArgumentNullException.ThrowIfNull(songs);
        this.songs = new Dictionary<string, Song>(songs, StringComparer.Ordinal);
        foreach ((string name, Song song) in this.songs)
        {
            clips[name] = new Lazy<SynthClip>(() =>
            {
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                SynthClip clip = Sequencer.RenderLoop(song);
                renderMilliseconds[name] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                return new SynthClip(name, clip.Samples, clip.SampleRate);
            }, LazyThreadSafetyMode.ExecutionAndPublication);
        }
    }

    /// <summary>
    /// Reads every *.json of <paramref name="folder"/>; a file that fails is logged, naming
    /// <paramref name="resourceFolder"/>/file and the field, and left out.
    /// </summary>
    public static TrackLibrary Load(string folder, string resourceFolder, Action<string>? log = null)
    {
        var songs = new Dictionary<string, Song>(StringComparer.Ordinal);
        string[] files;
        try
        {
            files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.json") : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"{resourceFolder}: cannot be listed: {e.Message}");
            files = [];
        }
        if (files.Length == 0)
            log?.Invoke($"{resourceFolder}: no track files");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string path in files)
        {
            string file = resourceFolder + "/" + Path.GetFileName(path);
            try
            {
                if (SongLoader.TryParse(File.ReadAllText(path), file, out Song? song, out string error))
                    songs[Path.GetFileNameWithoutExtension(path)] = song;
                else
                    log?.Invoke(error);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log?.Invoke($"{file}: cannot be read: {e.Message}");
            }
        }
        return new TrackLibrary(songs);
    }

    public IReadOnlyCollection<string> Names => songs.Keys;

    public bool Has(string name) => songs.ContainsKey(name);

    public Song Song(string name) => songs[name];

    /// <summary>Seconds of one pass of the loop, known without rendering it.</summary>
    public double Length(string name) => songs[name].MusicSeconds;

    public bool IsRendered(string name) => clips.TryGetValue(name, out var c) && c.IsValueCreated;

    /// <summary>The track if it has been rendered, else null; never renders.</summary>
    public SynthClip? TryGetReady(string name) => clips.TryGetValue(name, out var c) && c.IsValueCreated ? c.Value : null;

    /// <summary>The track; renders it now (blocking) if nobody has yet.</summary>
    public SynthClip GetClip(string name) => clips[name].Value;

    /// <summary>Milliseconds the render of <paramref name="name"/> took, once it has been rendered.</summary>
    public double? RenderMilliseconds(string name) => renderMilliseconds.TryGetValue(name, out double ms) ? ms : null;

    /// <summary>Starts rendering a track on a worker thread, if not already done.</summary>
    public Task Prepare(string name)
    {
        if (!clips.TryGetValue(name, out var clip) || clip.IsValueCreated)
            return Task.CompletedTask;
        return Task.Run(() => _ = clip.Value);
    }
}
