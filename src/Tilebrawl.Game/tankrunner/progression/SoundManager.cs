using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// The tank runner's sound service: one source for effects (one-shots that overlap) and one for music (a looping
/// track at <see cref="MusicVolume"/>, faded in and out on the engine's game clock), and the two switches stored as
/// preferences (1 on, 0 off, created with 1). A switch that is off mutes its source; the music source still plays,
/// pauses and resumes underneath, so that switching music on again mid-track is heard at once.
/// The sources live on an object that outlasts scene loads; the clips are synthesised by <see cref="TankRunnerAudio"/>.
/// </summary>
public sealed class SoundManager : ITankRunnerSound
{
    /// <summary>Volume of the music at the end of a fade-in.</summary>
    public const float MusicVolume = 0.3f;

    /// <summary>One-shots the effect source sounds at once; the oldest gives way to a new one past this.</summary>
    public const int EffectVoices = 16;

    private readonly Engine engine;
    private readonly TankRunnerAudio audio;
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private GameObject holder = null!;
    private Fade fade;
    private PendingTrack? pending;
    private bool duckedDominoes;
    private bool dominoesWasMuted;

    private enum FadeKind
    {
        None,
        In,
        OutThenStop,
        OutThenPause,
    }

    private struct Fade
    {
        public FadeKind kind;
        public double startedAt;
        public float seconds;
        public float from;
    }

    /// <summary>A track asked for before its render was done: it starts the frame it is ready.</summary>
    private sealed class PendingTrack
    {
        public string name = "";
        public float fadeSeconds;
        public bool paused;
    }

    private SoundManager(Engine engine)
    {
        this.engine = engine;
        if (!engine.Prefs.HasKey(PreferenceKeys.PPK_SOUND))
        {
            engine.Prefs.SetInt(PreferenceKeys.PPK_SOUND, 1);
        }
        if (!engine.Prefs.HasKey(PreferenceKeys.PPK_MUSIC))
        {
            engine.Prefs.SetInt(PreferenceKeys.PPK_MUSIC, 1);
        }
        audio = TankRunnerAudio.For(engine.Resources.Root);
        foreach (var problem in audio.Problems)
        {
            engine.Log.Write(LogLevel.Warning, "Tank runner sound: " + problem);
        }
        MakeSources();
        engine.SceneLoaded += OnSceneLoaded;
        _ = audio.PrepareEffects();
        _ = audio.PrepareTracks(NextLevelTrack());
    }

    /// <summary>The source every effect plays on.</summary>
    public AudioSource soundSource { get; private set; } = null!;

    /// <summary>The source of the level's music.</summary>
    public AudioSource musicSource { get; private set; } = null!;

    /// <summary>The clips and tracks this service plays.</summary>
    public TankRunnerAudio Audio => audio;

    /// <summary>Name of the track the music source holds or waits for; empty when none was asked for.</summary>
    public string CurrentTrack { get; private set; } = "";

    /// <summary>True while a track was asked for and is still being rendered.</summary>
    public bool IsTrackPending => pending is not null;

    public AudioClip? Button => audio.Effect("button");
    public AudioClip? CollectCoinItem => audio.Effect("collectCoinItem");
    public AudioClip? EnableMagnetMode => audio.Effect("enableMagnetMode");
    public AudioClip? EnableShieldMode => audio.Effect("enableShieldMode");
    public AudioClip? CollectBooster => audio.Effect("collectBooster");
    public AudioClip? ObjectTakeDamage => audio.Effect("objectTakeDamage");
    public AudioClip? ObjectExploded => audio.Effect("objectExploded");
    public AudioClip? TouchingTank => audio.Effect("touchingTank");
    public AudioClip? MergingTank => audio.Effect("mergingTank");
    public AudioClip? PlayerExploded => audio.Effect("playerExploded");
    public AudioClip? LevelCompleted => audio.Effect("levelCompleted");
    public AudioClip? LevelFailed => audio.Effect("levelFailed");
    public AudioClip? Rewarded => audio.Effect("rewarded");
    public AudioClip? Tick => audio.Effect("tick");
    public AudioClip? Unlock => audio.Effect("unlock");
    public AudioClip? CollectBulletItem => audio.Effect("collectBulletItem");
    public AudioClip? ShootBullet => audio.Effect("shootBullet");
    public AudioClip? TowerBodyExploded => audio.Effect("towerBodyExploded");
    public AudioClip? PlayerTurned => audio.Effect("playerTurned");

    public bool IsSoundOff() => engine.Prefs.GetInt(PreferenceKeys.PPK_SOUND, 1) == 0;

    public bool IsMusicOff() => engine.Prefs.GetInt(PreferenceKeys.PPK_MUSIC, 1) == 0;

    /// <summary>Flips the sound switch and mutes or unmutes the effect source with it.</summary>
    public void ToggleSound()
    {
        var off = !IsSoundOff();
        engine.Prefs.SetInt(PreferenceKeys.PPK_SOUND, off ? 0 : 1);
        EnsureSources();
        soundSource.mute = off;
    }

    /// <summary>Flips the music switch and mutes or unmutes the music source with it.</summary>
    public void ToggleMusic()
    {
        var off = !IsMusicOff();
        engine.Prefs.SetInt(PreferenceKeys.PPK_MUSIC, off ? 0 : 1);
        EnsureSources();
        musicSource.mute = off;
    }

    /// <summary>
    /// Plays one clip by event name ("button", "collectCoinItem" …) over whatever sounds; nothing while sound is off.
    /// When another sound service is installed on the engine (a test's recorder), the request goes to it instead, as
    /// the level's own requests do through <see cref="TankRunnerServices.Sound"/>.
    /// </summary>
    public void PlaySound(string clip)
    {
        if (engine.GetService<ITankRunnerSound>() is { } installed && !ReferenceEquals(installed, this))
        {
            installed.PlaySound(clip);
            return;
        }
        if (IsSoundOff())
        {
            return;
        }
        var c = audio.Effect(clip);
        if (c is null)
        {
            WarnOnce("sound:" + clip, $"Tank runner sound: no clip named '{clip}'");
            return;
        }
        EnsureSources();
        soundSource.PlayOneShot(c);
    }

    /// <summary>Plays a clip (one of the properties above, say) once over whatever sounds; nothing while sound is off.</summary>
    public void PlaySound(AudioClip? clip)
    {
        if (clip is null || IsSoundOff())
        {
            return;
        }
        EnsureSources();
        soundSource.PlayOneShot(clip);
    }

    /// <summary>
    /// Starts <paramref name="track"/> looping, fading in from silence to <see cref="MusicVolume"/> over
    /// <paramref name="fadeSeconds"/>. With music off nothing plays and the music source is left stopped. A track
    /// still being rendered starts, with its whole fade, the frame it is ready.
    /// </summary>
    public void PlayMusic(string track, float fadeSeconds)
    {
        EnsureSources();
        if (IsMusicOff())
        {
            pending = null;
            fade.kind = FadeKind.None;
            musicSource.Stop();
            UnduckDominoes();
            return;
        }
        if (track.Length == 0)
        {
            // A level configured without music plays none.
            return;
        }
        if (!audio.Tracks.Has(track))
        {
            WarnOnce("music:" + track, $"Tank runner sound: no music track named '{track}'");
            return;
        }
        CurrentTrack = track;
        var clip = audio.TryGetTrack(track);
        if (clip is null)
        {
            // Not rendered yet: the music that was playing stops now, the new track follows when ready.
            musicSource.Stop();
            fade.kind = FadeKind.None;
            pending = new PendingTrack { name = track, fadeSeconds = fadeSeconds };
            engine.Log.Write(LogLevel.Info, $"music: {track} is still being prepared; it starts when ready");
            _ = audio.PrepareTracks(track);
            return;
        }
        pending = null;
        StartTrack(clip, fadeSeconds);
    }

    /// <summary>Fades the music out from its volume now to silence over <paramref name="fadeSeconds"/>, then stops it.</summary>
    public void StopMusic(float fadeSeconds)
    {
        EnsureSources();
        pending = null;
        FadeOut(FadeKind.OutThenStop, fadeSeconds);
    }

    /// <summary>Fades the music out over <paramref name="fadeSeconds"/>, then pauses it and puts its volume back.</summary>
    public void PauseMusic(float fadeSeconds)
    {
        EnsureSources();
        if (pending is not null)
        {
            pending.paused = true;
            return;
        }
        FadeOut(FadeKind.OutThenPause, fadeSeconds);
    }

    /// <summary>
    /// Un-pauses the music and fades it in from silence over <paramref name="fadeSeconds"/>. It does so with music
    /// off too: the source is muted then, and the track goes on underneath.
    /// </summary>
    public void ResumeMusic(float fadeSeconds)
    {
        EnsureSources();
        if (pending is not null)
        {
            pending.paused = false;
            pending.fadeSeconds = fadeSeconds;
            return;
        }
        musicSource.UnPause();
        musicSource.volume = 0f;
        Begin(FadeKind.In, fadeSeconds, 0f);
    }

    /// <summary>The engine's sound service, made on first use; should its object be destroyed, the next request makes new sources.</summary>
    public static SoundManager Of(Engine engine)
    {
        var s = engine.GetService<SoundManager>();
        if (s is null)
        {
            s = new SoundManager(engine);
            engine.SetService(s);
        }
        return s;
    }

    private void StartTrack(AudioClip clip, float fadeSeconds)
    {
        engine.Log.Write(LogLevel.Info, FormattableString.Invariant($"music: {clip.name} ({clip.length:0.#} s loop, fade in {fadeSeconds:0.##} s)"));
        DuckDominoes();
        musicSource.clip = clip;
        musicSource.loop = true;
        musicSource.volume = 0f;
        musicSource.Play();
        Begin(FadeKind.In, fadeSeconds, 0f);
    }

    private void FadeOut(FadeKind kind, float seconds)
    {
        if (!musicSource.isPlaying)
        {
            // Nothing sounding (stopped, paused or never started): a stop still ends a pause.
            fade.kind = FadeKind.None;
            if (kind == FadeKind.OutThenStop)
            {
                musicSource.Stop();
                UnduckDominoes();
            }
            return;
        }
        Begin(kind, seconds, musicSource.volume);
    }

    private void Begin(FadeKind kind, float seconds, float from)
    {
        fade = new Fade { kind = kind, startedAt = engine.Time.timeAsDouble, seconds = seconds, from = from };
        Step();
    }

    /// <summary>One frame of the fade and of a track waiting for its render.</summary>
    internal void Step()
    {
        if (pending is { } p && audio.TryGetTrack(p.name) is { } ready)
        {
            pending = null;
            if (IsMusicOff())
            {
                return;
            }
            if (p.paused)
            {
                DuckDominoes();
                musicSource.clip = ready;
                musicSource.loop = true;
                musicSource.volume = MusicVolume;
                musicSource.Play();
                musicSource.Pause();
                return;
            }
            StartTrack(ready, p.fadeSeconds);
            return;
        }
        if (fade.kind == FadeKind.None)
        {
            return;
        }
        var elapsed = engine.Time.timeAsDouble - fade.startedAt;
        var done = !(fade.seconds > 0) || elapsed >= fade.seconds;
        var part = done ? 1f : (float)(elapsed / fade.seconds);
        switch (fade.kind)
        {
            case FadeKind.In:
                musicSource.volume = MusicVolume * part;
                break;
            case FadeKind.OutThenStop:
                musicSource.volume = fade.from * Math.Clamp(1f - part, 0f, 1f);
                if (done)
                {
                    musicSource.Stop();
                    UnduckDominoes();
                }
                break;
            case FadeKind.OutThenPause:
                musicSource.volume = fade.from * Math.Clamp(1f - part, 0f, 1f);
                if (done)
                {
                    musicSource.Pause();
                    musicSource.volume = fade.from;
                }
                break;
        }
        if (done)
        {
            fade.kind = FadeKind.None;
        }
    }

    private void MakeSources()
    {
        var previous = Engine.HasCurrent ? Engine.Current : null;
        Engine.Current = engine;
        try
        {
            holder = new GameObject("TankRunnerSound");
            GameObject.DontDestroyOnLoad(holder);
            holder.AddComponent<SoundClock>().owner = this;
            soundSource = holder.AddComponent<AudioSource>();
            soundSource.playOnAwake = false;
            soundSource.maxOneShotVoices = EffectVoices;
            soundSource.mute = IsSoundOff();
            musicSource = holder.AddComponent<AudioSource>();
            musicSource.playOnAwake = false;
            musicSource.loop = true;
            musicSource.volume = MusicVolume;
            musicSource.mute = IsMusicOff();
        }
        finally
        {
            if (previous is not null)
            {
                Engine.Current = previous;
            }
        }
    }

    private void EnsureSources()
    {
        if (holder.isDestroyed)
        {
            // Something destroyed the persistent object (a test tearing a scene down, say): start over, silent.
            pending = null;
            fade.kind = FadeKind.None;
            MakeSources();
        }
    }

    /// <summary>
    /// Leaving the level scene ends its music at once: the home and character screens have none of their own, and
    /// a level left half way (the hub button) must not take its music along.
    /// </summary>
    private void OnSceneLoaded(Scene scene)
    {
        if (scene.name == SceneNames.TankIngame || holder.isDestroyed)
        {
            return;
        }
        pending = null;
        fade.kind = FadeKind.None;
        if (musicSource.clip is not null)
        {
            musicSource.Stop();
        }
        UnduckDominoes();
    }

    // The dominoes play list goes on across the hub and into the tank runner; while a level's music plays it is
    // muted, so that two tunes never sound together, and it is heard again when the level's music ends.
    private void DuckDominoes()
    {
        if (duckedDominoes || Tilebrawl.Game.Dominoes.Menu.MusicManager.Instance is not { } dominoes || dominoes.AS is null)
        {
            return;
        }
        duckedDominoes = true;
        dominoesWasMuted = dominoes.AS.mute;
        dominoes.AS.mute = true;
    }

    private void UnduckDominoes()
    {
        if (!duckedDominoes)
        {
            return;
        }
        duckedDominoes = false;
        if (Tilebrawl.Game.Dominoes.Menu.MusicManager.Instance is { AS: not null } dominoes)
        {
            dominoes.AS.mute = dominoesWasMuted;
        }
    }

    /// <summary>The track the next level asks for, so that it is rendered first.</summary>
    private string? NextLevelTrack()
    {
        try
        {
            return LevelData.Load(engine.Resources).LevelFor(LevelData.ReadSavedLevel(engine), _ => { }).backgroundMusicClip;
        }
        catch (Exception ex) when (ex is DataAssetException or IOException or InvalidOperationException)
        {
            // The level data is checked at start-up; without it the tracks are simply rendered in name order.
            return null;
        }
    }

    private void WarnOnce(string key, string message)
    {
        if (warned.Add(key))
        {
            engine.Log.Write(LogLevel.Warning, message);
        }
    }

    /// <summary>Runs the fades once a frame, on the object that holds the sources.</summary>
    private sealed class SoundClock : MonoBehaviour
    {
        public SoundManager? owner;

        protected override void Update() => owner?.Step();
    }
}
