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
    private readonly AudioClip?[] clips;

    private MusicPlaylist(int count, Func<int, double> length, Func<int, AudioClip> render, Func<int, Task>? prepare)
    {
        Count = count;
        this.length = length;
        this.render = render;
        this.prepare = prepare;
        clips = new AudioClip?[count];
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

    /// <summary>The songs of a folder of song files, shared by every game in the process.</summary>
    public static MusicPlaylist ForFolder(string folder, Action<string>? log = null) =>
        byFolder.GetOrAdd(Path.GetFullPath(folder), dir =>
        {
            var library = MusicLibrary.Load(dir, log);
            return new MusicPlaylist(library.Count, library.Length, i => EffectClips.Clip(library.GetClip(i)), library.Prepare);
        });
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

    private IEnumerator NextSong(float wait)
    {
        yield return new WaitForSeconds(wait);
        co = null;
        PlayMusic();
    }
}
