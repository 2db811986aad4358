namespace Tilebrawl.Game.Audio;

/// <summary>
/// The play list: the songs of Resources/Music in file-name order. Loading parses the song
/// files only (a few milliseconds); a song is rendered the first time it is asked for and
/// then kept. Rendering one song takes a few hundred milliseconds, too long for one frame,
/// so a player should call <see cref="Prepare"/> for the song it will need next: the render
/// then runs on a worker thread and <see cref="GetClip"/> finds it done.
/// Rendering is pure computation on the song's own data, so it is safe off the main thread.
/// </summary>
public sealed class MusicLibrary
{
    private readonly IReadOnlyList<Song> songs;
    private readonly Lazy<SynthClip>[] clips;

    public MusicLibrary(IReadOnlyList<Song> songs)
    {
        ArgumentNullException.ThrowIfNull(songs);
        this.songs = songs;
        clips = new Lazy<SynthClip>[songs.Count];
        for (int i = 0; i < clips.Length; i++)
        {
            Song song = songs[i];
            clips[i] = new Lazy<SynthClip>(() => Sequencer.Render(song), LazyThreadSafetyMode.ExecutionAndPublication);
        }
    }

    public static string DefaultMusicDir => Path.Combine(AppContext.BaseDirectory, "Resources", "Music");

    /// <summary>Reads every song file of <paramref name="musicDir"/>; files that fail are logged and left out.</summary>
    public static MusicLibrary Load(string musicDir, Action<string>? log = null) =>
        new(SongLoader.LoadFolder(musicDir, log));

    public int Count => songs.Count;

    public IReadOnlyList<Song> Songs => songs;

    /// <summary>Length in seconds of song <paramref name="index"/>, known without rendering it.</summary>
    public double Length(int index) => songs[index].Length;

    /// <summary>The clip of song <paramref name="index"/>; renders it now (blocking) if nobody has yet.</summary>
    public SynthClip GetClip(int index) => clips[index].Value;

    public bool IsRendered(int index) => clips[index].IsValueCreated;

    /// <summary>Starts rendering song <paramref name="index"/> on a worker thread, if not already done.</summary>
    public Task Prepare(int index)
    {
        Lazy<SynthClip> clip = clips[index];
        return clip.IsValueCreated ? Task.CompletedTask : Task.Run(() => _ = clip.Value);
    }
}
