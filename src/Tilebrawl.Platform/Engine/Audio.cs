namespace Tilebrawl.Platform.Engine;

/// <summary>A sound as mono 32-bit float samples in −1..1.</summary>
public sealed class AudioClip
{
    private static int nextId;

    public AudioClip(string name, float[] samples, int frequency)
    {
        if (frequency <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), "sample rate must be positive");
        }
        this.name = name;
        this.samples = samples;
        this.frequency = frequency;
        id = Interlocked.Increment(ref nextId);
    }

    public int id { get; }

    public string name { get; }

    public float[] samples { get; }

    public int frequency { get; }

    public float length => samples.Length / (float)frequency;
}

/// <summary>
/// Where sources are heard. The engine keeps every source's state itself (clip, volume, playing, position), so a
/// device that is missing or fails changes nothing the game can observe; a backend only mirrors that state.
/// </summary>
public interface IAudioBackend
{
    /// <summary>False when no output device exists; the engine then runs silently.</summary>
    bool Available { get; }

    void Play(AudioSource source, AudioClip clip, float volume, bool loop);

    void Stop(AudioSource source);

    void Pause(AudioSource source);

    void Resume(AudioSource source);

    void SetVolume(AudioSource source, float volume);

    void Forget(AudioSource source);

    /// <summary>Called once per frame on the game thread (restarts looping sounds, feeds streams).</summary>
    void Update();
}

/// <summary>The backend of headless runs and of machines without an audio device.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public bool Available => false;

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
    }

    public void Stop(AudioSource source)
    {
    }

    public void Pause(AudioSource source)
    {
    }

    public void Resume(AudioSource source)
    {
    }

    public void SetVolume(AudioSource source, float volume)
    {
    }

    public void Forget(AudioSource source)
    {
    }

    public void Update()
    {
    }
}

/// <summary>The engine's audio: the backend, the master volume and every live source.</summary>
public sealed class AudioSystem
{
    private readonly Engine engine;
    private float masterVolume = 1f;

    internal AudioSystem(Engine engine)
    {
        this.engine = engine;
    }

    public IAudioBackend Backend { get; private set; } = new SilentAudio();

    internal readonly List<AudioSource> sources = new();

    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>Installs a backend; one that has no device is replaced by silence with one warning.</summary>
    public void UseBackend(IAudioBackend backend)
    {
        if (!backend.Available)
        {
            engine.Log.Write(LogLevel.Warning, "No audio device: sound and music are silent in this run");
            Backend = new SilentAudio();
            return;
        }
        Backend = backend;
    }

    /// <summary>Volume of everything, 0..1 (the rewarded-ad player turns it down and up again).</summary>
    public float volume
    {
        get => masterVolume;
        set
        {
            masterVolume = Math.Clamp(value, 0f, 1f);
            foreach (var s in sources)
            {
                s.PushVolume();
            }
        }
    }

    internal double Now => engine.Time.unscaledTimeAsDouble;

    internal void Update()
    {
        Backend.Update();
    }
}

/// <summary>Plays one clip at a time. Position and "is playing" follow real (unscaled) time.</summary>
public sealed class AudioSource : MonoBehaviour
{
    private float volumeValue = 1f;
    private bool muteValue;
    private double startedAt;
    private double pausedAt;
    private bool paused;
    private bool playing;

    public AudioClip? clip { get; set; }

    public bool loop { get; set; }

    public bool playOnAwake { get; set; }

    public float volume
    {
        get => volumeValue;
        set
        {
            volumeValue = Math.Clamp(value, 0f, 1f);
            PushVolume();
        }
    }

    public bool mute
    {
        get => muteValue;
        set
        {
            muteValue = value;
            PushVolume();
        }
    }

    private AudioSystem Audio => engine.Audio;

    /// <summary>Seconds into the clip.</summary>
    public float time
    {
        get
        {
            if (!playing || clip is null)
            {
                return 0f;
            }
            var t = (paused ? pausedAt : Audio.Now) - startedAt;
            return loop ? (float)(t % Math.Max(clip.length, 1e-6f)) : (float)Math.Min(t, clip.length);
        }
    }

    /// <summary>True from <see cref="Play"/> until the clip has run out (never, for a loop) or it is stopped; false while paused.</summary>
    public bool isPlaying
    {
        get
        {
            if (!playing || paused || clip is null)
            {
                return false;
            }
            if (loop)
            {
                return true;
            }
            if (Audio.Now - startedAt >= clip.length)
            {
                playing = false;
                return false;
            }
            return true;
        }
    }

    protected internal override void Awake()
    {
        Audio.sources.Add(this);
        if (playOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDestroy()
    {
        Audio.Backend.Forget(this);
        Audio.sources.Remove(this);
    }

    protected internal override void OnDisable()
    {
        if (playing)
        {
            Stop();
        }
    }

    /// <summary>Starts the clip from the beginning (restarting it when already playing).</summary>
    public void Play()
    {
        if (clip is null)
        {
            return;
        }
        playing = true;
        paused = false;
        startedAt = Audio.Now;
        Audio.Backend.Play(this, clip, EffectiveVolume, loop);
    }

    public void Stop()
    {
        playing = false;
        paused = false;
        Audio.Backend.Stop(this);
    }

    public void Pause()
    {
        if (!playing || paused)
        {
            return;
        }
        paused = true;
        pausedAt = Audio.Now;
        Audio.Backend.Pause(this);
    }

    public void UnPause()
    {
        if (!paused)
        {
            return;
        }
        paused = false;
        startedAt += Audio.Now - pausedAt;
        Audio.Backend.Resume(this);
    }

    public void PlayOneShot(AudioClip oneShot, float scale = 1f)
    {
        clip = oneShot;
        volume = scale;
        Play();
    }

    internal float EffectiveVolume => muteValue ? 0f : volumeValue * Audio.volume;

    internal void PushVolume()
    {
        if (owner() is not null && playing)
        {
            Audio.Backend.SetVolume(this, EffectiveVolume);
        }
    }

    private GameObject? owner()
    {
        try
        {
            return gameObject;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}

/// <summary>Static access to the master volume.</summary>
public static class AudioListener
{
    public static float volume
    {
        get => Engine.Current.Audio.volume;
        set => Engine.Current.Audio.volume = value;
    }
}
