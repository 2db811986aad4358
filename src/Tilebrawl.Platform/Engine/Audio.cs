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

    // The one-shot members do nothing unless a backend gives them a body: a backend written without them still
    // builds and plays music, it just leaves one-shots silent (the engine keeps their state all the same).

    /// <summary>
    /// Sounds <paramref name="clip"/> once in one-shot voice <paramref name="voice"/> of a source (0 up to the source's
    /// voice count), cutting whatever that voice held; the source's own clip and its other voices go on. A voice ends
    /// by itself when its clip does. <see cref="Stop"/>, <see cref="Pause"/>, <see cref="Resume"/> and
    /// <see cref="Forget"/> of the source apply to its voices as well.
    /// </summary>
    void PlayOneShot(AudioSource source, int voice, AudioClip clip, float volume)
    {
    }

    /// <summary>Silences one one-shot voice of a source.</summary>
    void StopOneShot(AudioSource source, int voice)
    {
    }

    /// <summary>Volume of one one-shot voice, already multiplied by the source's and the master volume.</summary>
    void SetOneShotVolume(AudioSource source, int voice, float volume)
    {
    }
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

/// <summary>A one-shot sounding on a source: its clip, the scale it was played at, and seconds into it.</summary>
public readonly record struct OneShotVoice(AudioClip clip, float volumeScale, float time);

/// <summary>
/// Plays its own clip (<see cref="Play"/>: music, loops) and, over it, short effects (<see cref="PlayOneShot"/>) in a
/// few voices of its own. Positions, "is playing" and the voices follow real (unscaled) time and are kept here, so a
/// run without an audio device behaves exactly like one with it.
/// </summary>
public sealed class AudioSource : MonoBehaviour
{
    /// <summary>One-shot voices a source has unless told otherwise.</summary>
    public const int DefaultOneShotVoices = 4;

    /// <summary>Most one-shot voices one source may have.</summary>
    public const int MostOneShotVoices = 32;

    private float volumeValue = 1f;
    private bool muteValue;
    private double startedAt;
    private double pausedAt;
    private bool paused;
    private bool playing;
    private int voiceLimit = DefaultOneShotVoices;

    // Made at the first one-shot and kept: a one-shot after that allocates nothing.
    private OneShot[] shots = Array.Empty<OneShot>();
    private long shotsStarted;

    private struct OneShot
    {
        /// <summary>Null while the voice is free.</summary>
        public AudioClip? clip;
        public float scale;

        /// <summary>Engine real time the voice started at, moved on by every pause like the source's own clip.</summary>
        public double startedAt;

        /// <summary>Larger is newer; the smallest live one is stolen first.</summary>
        public long order;

        /// <summary>Asked for while the source was paused: the backend hears of it when the source resumes.</summary>
        public bool held;
    }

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

    /// <summary>
    /// How many one-shots can sound at once on this source, 1 to <see cref="MostOneShotVoices"/>. When all are busy a new
    /// one-shot takes the voice of the oldest. Lowering it silences the voices past the new count.
    /// </summary>
    public int maxOneShotVoices
    {
        get => voiceLimit;
        set
        {
            var limit = Math.Clamp(value, 1, MostOneShotVoices);
            for (var i = limit; i < Math.Min(voiceLimit, shots.Length); i++)
            {
                if (shots[i].clip is not null)
                {
                    EndShot(i, tellBackend: true);
                }
            }
            voiceLimit = limit;
        }
    }

    /// <summary>One-shots that have neither run to the end of their clip nor been stopped (paused ones count).</summary>
    public int activeOneShotCount
    {
        get
        {
            var count = 0;
            for (var i = 0; i < shots.Length; i++)
            {
                if (Live(i))
                {
                    count++;
                }
            }
            return count;
        }
    }

    private AudioSystem Audio => engine.Audio;

    private double Clock => paused ? pausedAt : Audio.Now;

    /// <summary>Seconds into the source's own clip (one-shots aside).</summary>
    public float time
    {
        get
        {
            if (!playing || clip is null)
            {
                return 0f;
            }
            var t = Clock - startedAt;
            return loop ? (float)(t % Math.Max(clip.length, 1e-6f)) : (float)Math.Min(t, clip.length);
        }
    }

    /// <summary>
    /// True from <see cref="Play"/> until the clip has run out (never, for a loop) or it is stopped; false while paused.
    /// Only the source's own clip counts: see <see cref="activeOneShotCount"/> for the one-shots.
    /// </summary>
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
        Array.Clear(shots);
    }

    protected internal override void OnDisable()
    {
        if (playing || activeOneShotCount > 0)
        {
            Stop();
        }
    }

    /// <summary>
    /// Starts the source's own clip from the beginning (restarting it when already playing). A paused source is no
    /// longer paused: its one-shots go on too.
    /// </summary>
    public void Play()
    {
        if (clip is null)
        {
            return;
        }
        if (paused)
        {
            Resume();
        }
        playing = true;
        startedAt = Audio.Now;
        Audio.Backend.Play(this, clip, EffectiveVolume, loop);
    }

    /// <summary>
    /// Sounds <paramref name="oneShot"/> once over whatever this source is playing; its own clip and volume are left
    /// alone. The one-shot is heard at <paramref name="volumeScale"/> (0..1) times the source's volume, follows later
    /// changes of that volume, of <see cref="mute"/> and of the master volume, and frees its voice when the clip ends.
    /// On a paused source it waits, paused, for <see cref="UnPause"/>. An empty clip sounds nothing.
    /// </summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || oneShot.length <= 0f)
        {
            return;
        }
        if (shots.Length < voiceLimit)
        {
            Array.Resize(ref shots, voiceLimit);
        }
        var slot = FreeOrOldestVoice();
        if (paused && shots[slot].clip is not null && !shots[slot].held)
        {
            // The stolen voice is paused in the backend; it must not come back for a moment on resume.
            Audio.Backend.StopOneShot(this, slot);
        }
        shots[slot] = new OneShot
        {
            clip = oneShot,
            scale = float.IsNaN(volumeScale) ? 0f : Math.Clamp(volumeScale, 0f, 1f),
            startedAt = Clock,
            order = ++shotsStarted,
            held = paused,
        };
        if (!paused)
        {
            Audio.Backend.PlayOneShot(this, slot, oneShot, VoiceVolume(slot));
        }
    }

    /// <summary>Fills <paramref name="into"/> with the live one-shots, oldest first, and returns how many there are.</summary>
    public int GetOneShots(List<OneShotVoice> into)
    {
        into.Clear();
        var after = long.MinValue;
        while (true)
        {
            var next = -1;
            for (var i = 0; i < shots.Length; i++)
            {
                if (shots[i].order > after && Live(i) && (next < 0 || shots[i].order < shots[next].order))
                {
                    next = i;
                }
            }
            if (next < 0)
            {
                return into.Count;
            }
            ref var s = ref shots[next];
            into.Add(new OneShotVoice(s.clip!, s.scale, (float)(Clock - s.startedAt)));
            after = s.order;
        }
    }

    /// <summary>Stops the source's own clip and every one-shot on it.</summary>
    public void Stop()
    {
        playing = false;
        paused = false;
        for (var i = 0; i < shots.Length; i++)
        {
            EndShot(i, tellBackend: false);
        }
        Audio.Backend.Stop(this);
    }

    /// <summary>Pauses the source's own clip and its one-shots; nothing happens when neither is sounding.</summary>
    public void Pause()
    {
        if (paused || (!playing && activeOneShotCount == 0))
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
        Resume();
    }

    private void Resume()
    {
        var gap = Audio.Now - pausedAt;
        paused = false;
        startedAt += gap;
        for (var i = 0; i < shots.Length; i++)
        {
            shots[i].startedAt += gap;
        }
        Audio.Backend.Resume(this);
        for (var i = 0; i < shots.Length; i++)
        {
            if (shots[i].held && shots[i].clip is { } c)
            {
                shots[i].held = false;
                Audio.Backend.PlayOneShot(this, i, c, VoiceVolume(i));
            }
        }
    }

    internal float EffectiveVolume => muteValue ? 0f : volumeValue * Audio.volume;

    private float VoiceVolume(int slot) => shots[slot].scale * EffectiveVolume;

    internal void PushVolume()
    {
        if (owner() is null)
        {
            return;
        }
        if (playing)
        {
            Audio.Backend.SetVolume(this, EffectiveVolume);
        }
        for (var i = 0; i < shots.Length; i++)
        {
            if (!shots[i].held && Live(i))
            {
                Audio.Backend.SetOneShotVolume(this, i, VoiceVolume(i));
            }
        }
    }

    /// <summary>Whether voice <paramref name="slot"/> still sounds; frees it once its clip has run out.</summary>
    private bool Live(int slot)
    {
        ref var s = ref shots[slot];
        if (s.clip is null)
        {
            return false;
        }
        if (Clock - s.startedAt < s.clip.length)
        {
            return true;
        }
        s.clip = null;
        return false;
    }

    private int FreeOrOldestVoice()
    {
        var oldest = 0;
        for (var i = 0; i < voiceLimit; i++)
        {
            if (!Live(i))
            {
                return i;
            }
            if (shots[i].order < shots[oldest].order)
            {
                oldest = i;
            }
        }
        return oldest;
    }

    private void EndShot(int slot, bool tellBackend)
    {
        var wasHeld = shots[slot].held;
        shots[slot] = default;
        if (tellBackend && !wasHeld)
        {
            Audio.Backend.StopOneShot(this, slot);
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
