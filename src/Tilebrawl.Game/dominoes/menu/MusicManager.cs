using System.Collections;
using System.Collections.Concurrent;
using Tilebrawl.Game.Audio;
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Dominoes.Menu;

/// <summary>
/// The songs the music player goes through, in order. A song is rendered the first time it is needed and kept for
/// the rest of the process; while one plays, the next is rendered on a worker thread so that starting it does not
/// stall a frame.
/// </summary>
public sealed class MusicPlaylist
{
    private static readonly ConcurrentDictionary<string, MusicPlaylist> byFolder = new();

    private readonly Func<int, double> length;
    private readonly Func<int, AudioClip> render;
    private readonly Func<int, Task>? prepare;
    private readonly Func<int, bool>? rendered;
    private readonly AudioClip?[] clips;

    private MusicPlaylist(int count, Func<int, double> length, Func<int, AudioClip> render, Func<int, Task>? prepare, Func<int, bool>? rendered = null)
    {
        Count = count;
        this.length = length;
        this.render = render;
        this.prepare = prepare;
        this.rendered = rendered;
        clips = new AudioClip?[count];
    }

    /// <summary>The song can be had without rendering it on the caller's thread.</summary>
    public bool IsReady(int index) => clips[index] is not null || rendered is null || rendered(index);

    /// <summary>Starts rendering every song that is not ready, each on a worker thread.</summary>
    public void PrepareAll()
    {
        for (var i = 0; i < Count; i++)
        {
            Prepare(i);
        }
    }

    public int Count { get; }

    /// <summary>Seconds of song <paramref name="index"/>, known without rendering it.</summary>
    public double Length(int index) => length(index);

    /// <summary>The clip of a song; renders it now if it is not ready.</summary>
    public AudioClip this[int index] => clips[index] ??= render(index);

    /// <summary>Starts rendering a song in the background if it is not ready.</summary>
    public void Prepare(int index)
    {
        if (clips[index] is null)
        {
            prepare?.Invoke(index);
        }
    }

    /// <summary>A play list of ready clips (tests, or songs made elsewhere).</summary>
    public static MusicPlaylist FromClips(IReadOnlyList<AudioClip> songs) =>
        new(songs.Count, i => songs[i].length, i => songs[i], null);

    /// <summary>A play list of clips that count as ready only once <paramref name="ready"/> says so (songs still being made elsewhere).</summary>
    public static MusicPlaylist Deferred(IReadOnlyList<AudioClip> songs, Func<int, bool> ready) =>
        new(songs.Count, i => songs[i].length, i => songs[i], null, ready);

    /// <summary>The songs of a folder of song files, shared by every game in the process.</summary>
    public static MusicPlaylist ForFolder(string folder, Action<string>? log = null) =>
        byFolder.GetOrAdd(Path.GetFullPath(folder), dir =>
        {
            var library = MusicLibrary.Load(dir, log);
            return new MusicPlaylist(library.Count, library.Length, i => EffectClips.Clip(library.GetClip(i)), library.Prepare, library.IsRendered);
        });

    /// <summary>
    /// The game's songs start rendering on worker threads when the app starts, long before the dominoes menu needs
    /// one: switching to the menu then never waits for a song to be made on the game thread.
    /// </summary>
    public static void PrepareInBackground(Engine engine, Action<string>? log = null) =>
        ForFolder(Path.Combine(engine.Resources.Root, "Music"), log).PrepareAll();
}

/// <summary>
/// The dominoes music: one player for the whole run that plays the songs of its list one after another, a second
/// after each other, wrapping round. It starts at a random song and obeys the music switch.
/// </summary>
public sealed class MusicManager : MonoBehaviour
{
    private static MusicManager? current;

    /// <summary>The live player; null before a dominoes scene has made one.</summary>
    public static MusicManager? Instance => current is { isDestroyed: false } && Engine.HasCurrent && current.gameObject.engine == Engine.Current ? current : null;

    public static MusicManager? instance => Instance;

    /// <summary>Silence between the end of a song and the start of the next, in seconds.</summary>
    public const float GapBetweenSongs = 1f;

    public MusicPlaylist clips = MusicPlaylist.FromClips(Array.Empty<AudioClip>());

    public float volume = 0.4f;

    public AudioSource AS = null!;

    /// <summary>Index of the song that plays next.</summary>
    public int currentClip;

    /// <summary>The pending next-song routine.</summary>
    public Coroutine? co;

    /// <summary>Creates the player unless one exists already (the first one wins).</summary>
    public static void Ensure()
    {
        if (Instance is null)
        {
            new GameObject("MusicManager").AddComponent<MusicManager>();
        }
    }

    protected override void Awake()
    {
        if (!PersistentSingleton.Claim(ref current, this))
        {
            return;
        }
        if (PlayerPrefs.HasKey("nomusic"))
        {
            StaticData.hasMusic = false;
        }
        clips = MusicPlaylist.ForFolder(Path.Combine(engine.Resources.Root, "Music"), m => Debug.LogWarning(m));
        AS = gameObject.AddComponent<AudioSource>();
        AS.loop = false;
        AS.volume = volume;
    }

    protected override void OnDestroy()
    {
        if (current == this)
        {
            current = null;
        }
    }

    protected override void Start()
    {
        currentClip = clips.Count > 0 ? Rand.Range(0, clips.Count) : 0;
        PlayMusic();
    }

    /// <summary>Plays the next song and schedules the one after it; nothing while music is off.</summary>
    public void PlayMusic()
    {
        if (!StaticData.hasMusic || clips.Count == 0)
        {
            return;
        }
        StopCoroutine(co);
        co = null;
        currentClip = Math.Clamp(currentClip, 0, clips.Count - 1);
        if (!clips.IsReady(currentClip))
        {
            // Still being made on a worker: wait for it frame by frame instead of making it here.
            clips.Prepare(currentClip);
            co = StartCoroutine(PlayWhenReady());
            return;
        }
        AS.clip = clips[currentClip];
        AS.volume = volume;
        AS.Play();
        var length = AS.clip.length;
        currentClip = (currentClip + 1) % clips.Count;
        clips.Prepare(currentClip);
        co = StartCoroutine(NextSong(length + GapBetweenSongs));
    }

    public void StopMusic()
    {
        AS.Stop();
        StopCoroutine(co);
        co = null;
    }

    private IEnumerator PlayWhenReady()
    {
        while (!clips.IsReady(currentClip))
        {
            yield return null;
        }
        co = null;
        PlayMusic();
    }

    private IEnumerator NextSong(float wait)
    {
        yield return new WaitForSeconds(wait);
        co = null;
        PlayMusic();
    }
}
