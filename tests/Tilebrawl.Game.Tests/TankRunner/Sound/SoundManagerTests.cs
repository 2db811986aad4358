/*
 * Exercises the sound manager through its stored switches, overlapping effects and music that
 * fades, pauses, resumes and gives way to other requests. A test builds a SoundKit, makes requests
 * on Sound, advances the game clock with Run and then reads the two audio sources, because fades
 * move only as frames pass. Preferences go into the engine before SoundManager.Of is called, since
 * the manager applies them at start. Expected volumes follow from a full music volume of 0.3 and a
 * linear fade.
 */
using Krellwick;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.TankRunner.Sound;

/// <summary>
/// The sound service over a scratch folder with one short track and two small effects, so that every test renders
/// in milliseconds and waits for nothing but its own frames (0.1 s each, on the engine's game clock).
/// </summary>
internal sealed class SoundKit : IDisposable
{
    /// <summary>
    /// The name is at once the JSON file's name, the argument of PlayMusic and the clip name that
    /// tests compare. A second track lets a test tell replaced music from music that merely went
    /// on.
    /// </summary>
    public const string Track = "test_theme";
    public const string OtherTrack = "other_theme";

    private readonly TankRunnerKit kit;

    /// <summary>
    /// A null backend leaves the engine's own in place. Pass renderFirst as false only to test a
    /// request made before its track is ready; the other tests check isPlaying right after
    /// PlayMusic and need the track rendered.
    /// </summary>
    public SoundKit(Action<PreferenceStore>? prefs = null, IAudioBackend? backend = null, bool renderFirst = true)
    {
        kit = TankRunnerKit.Scratch();
        foreach (var name in new[] { Track, OtherTrack })
        {
            kit.Write($"TankRunner/Music/{name}.json", $$"""
                { "title": "{{name}}", "key": "A minor", "tempo": 120,
                  "instruments": { "bass": { "wave": "sine", "low": 40 } },
                  "sections": { "A": { "chords": "Am | E7", "bass": "1:2 5:2" } },
                  "form": ["A"] }
                """);
        }
        foreach (var name in new[] { "button", "collectCoinItem" })
        {
            kit.Write($"TankRunner/Sounds/{name}.json", """
                { "length": 0.2, "peak": 0.5, "layers": [ { "kind": "tone", "length": 0.15, "from": 880, "wave": "sine", "amp": 0.5, "decay": 0.2 } ] }
                """);
        }
        if (backend is not null)
        {
            Engine.Audio.UseBackend(backend);
        }
        // Must run before SoundManager.Of, which reads the switches and stores the missing ones;
        // values set later would miss the mutes it applies at start.
        prefs?.Invoke(Engine.Prefs);
        Sound = SoundManager.Of(Engine);
        // Render the tracks now, so that a request finds them ready.
        if (renderFirst)
        {
            Sound.Audio.PrepareTracks().Wait();
        }
    }

    public Engine Engine => kit.Engine;

    public SoundManager Sound { get; }

    public AudioSource Music => Sound.musicSource;

    /// <summary>
    /// Rounds before the cast because 0.3 / 0.1 is 2.9999999999999996 in doubles, which a bare cast
    /// would cut to 2 frames. Keep test times to multiples of 0.1, as the frame count is whole.
    /// </summary>
    public void Run(double seconds)
    {
        for (var i = 0; i < (int)Math.Round(seconds / 0.1); i++)
        {
            Engine.Frame(0.1f);
        }
    }

    public IEnumerable<string> Warnings => Engine.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    public void Dispose() => kit.Dispose();
}

public class SoundManagerTests
{
    /// <summary>
    /// A null leaves the switch unwritten, so the manager must store 1 itself. Reading back with -1
    /// as the fallback tells a missing key from a stored 0.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, false)]
    [InlineData(0, 1, true, false)]
    [InlineData(1, 0, false, true)]
    [InlineData(0, 0, true, true)]
    public void Start_creates_missing_switches_with_1_and_mutes_each_source_that_is_off(int? sound, int? music, bool soundMuted, bool musicMuted)
    {
        using var kit = new SoundKit(p =>
        {
            if (sound is { } s)
            {
                p.SetInt(PreferenceKeys.PPK_SOUND, s);
            }
            if (music is { } m)
            {
                p.SetInt(PreferenceKeys.PPK_MUSIC, m);
            }
        });
        Assert.Equal(sound ?? 1, kit.Engine.Prefs.GetInt(PreferenceKeys.PPK_SOUND, -1));
        Assert.Equal(music ?? 1, kit.Engine.Prefs.GetInt(PreferenceKeys.PPK_MUSIC, -1));
        Assert.Equal(soundMuted, kit.Sound.IsSoundOff());
        Assert.Equal(musicMuted, kit.Sound.IsMusicOff());
        Assert.Equal(soundMuted, kit.Sound.soundSource.mute);
        Assert.Equal(musicMuted, kit.Music.mute);
        Assert.Equal(SoundManager.MusicVolume, kit.Music.volume);
    }

    [Fact]
    public void Toggles_flip_the_stored_switch_and_mute_only_their_own_source()
    {
        using var kit = new SoundKit();
        kit.Sound.ToggleSound();
        Assert.Equal(0, kit.Engine.Prefs.GetInt(PreferenceKeys.PPK_SOUND, -1));
        Assert.True(kit.Sound.soundSource.mute);
        Assert.False(kit.Music.mute);
        // The count of 0 shows that PlaySound drops the request while sound is off, instead of
        // playing it unheard on the muted source.
        kit.Sound.PlaySound("button");
        Assert.Equal(0, kit.Sound.soundSource.activeOneShotCount);

        kit.Sound.ToggleSound();
        Assert.Equal(1, kit.Engine.Prefs.GetInt(PreferenceKeys.PPK_SOUND, -1));
        Assert.False(kit.Sound.soundSource.mute);

        kit.Sound.ToggleMusic();
        Assert.Equal(0, kit.Engine.Prefs.GetInt(PreferenceKeys.PPK_MUSIC, -1));
        Assert.True(kit.Music.mute);
        Assert.False(kit.Sound.soundSource.mute);
        kit.Sound.ToggleMusic();
        Assert.Equal(1, kit.Engine.Prefs.GetInt(PreferenceKeys.PPK_MUSIC, -1));
        Assert.False(kit.Music.mute);
    }

    [Fact]
    public void Effects_overlap_on_the_one_effect_source_and_leave_the_music_alone()
    {
        using var kit = new SoundKit();
        kit.Sound.PlayMusic(SoundKit.Track, 0.5f);
        kit.Sound.PlaySound("button");
        kit.Sound.PlaySound("collectCoinItem");
        // This overload takes the clip itself. No frame has run since the first request, so three
        // one-shots are counted, and the repeated button adds a voice instead of restarting the
        // first.
        kit.Sound.PlaySound(kit.Sound.Button);
        Assert.Equal(3, kit.Sound.soundSource.activeOneShotCount);
        Assert.True(kit.Music.isPlaying);
        Assert.Equal(0, kit.Music.activeOneShotCount);
        Assert.Same(kit.Sound.Button, kit.Sound.Audio.Effect("button"));
    }

    [Fact]
    public void With_music_off_PlayMusic_stays_silent_and_stopped_and_ResumeMusic_still_unpauses_on_the_muted_source()
    {
        using var kit = new SoundKit();
        kit.Sound.PlayMusic(SoundKit.Track, 0.5f);
        kit.Run(1);
        kit.Sound.PauseMusic(0.5f);
        kit.Run(1);
        Assert.False(kit.Music.isPlaying);
        var pausedAt = kit.Music.time;

        // Switching off while paused separates two paths: ResumeMusic lets the track run on under
        // the mute, while PlayMusic starts nothing and leaves the source stopped at time 0.
        kit.Sound.ToggleMusic();
        kit.Sound.ResumeMusic(0.5f);
        Assert.True(kit.Music.isPlaying);
        Assert.True(kit.Music.mute);
        kit.Run(0.5);
        Assert.Equal(SoundManager.MusicVolume, kit.Music.volume, 1e-4);
        Assert.True(kit.Music.time > pausedAt, "the track went on from where it was paused");

        kit.Sound.PlayMusic(SoundKit.OtherTrack, 0.5f);
        kit.Run(1);
        Assert.False(kit.Music.isPlaying);
        Assert.Equal(0, kit.Music.time);
    }

    /// <summary>
    /// The fade gives 0.3 × 1 / 2 = 0.15 after ten frames and 0.3 after twenty. The last 3 s check
    /// that the volume holds once the fade is over.
    /// </summary>
    [Fact]
    public void A_two_second_fade_in_is_at_half_volume_after_one_second_and_full_after_two()
    {
        using var kit = new SoundKit();
        kit.Sound.PlayMusic(SoundKit.Track, 2f);
        Assert.True(kit.Music.isPlaying);
        Assert.True(kit.Music.loop);
        Assert.Equal(0f, kit.Music.volume);
        kit.Run(1);
        Assert.Equal(0.15f, kit.Music.volume, 1e-4);
        kit.Run(1);
        Assert.Equal(0.3f, kit.Music.volume, 1e-4);
        kit.Run(3);
        Assert.Equal(0.3f, kit.Music.volume, 1e-4);
        Assert.True(kit.Music.isPlaying, "the track loops");
    }

    /// <summary>
    /// The stop comes halfway through the fade in, at 0.15, and half of its own second later 0.15 ×
    /// 0.5 = 0.075 is left. A fade that began at full volume would show 0.15 there.
    /// </summary>
    [Fact]
    public void StopMusic_fades_from_the_volume_it_finds_and_stops_at_the_end()
    {
        using var kit = new SoundKit();
        kit.Sound.PlayMusic(SoundKit.Track, 2f);
        kit.Run(1);
        kit.Sound.StopMusic(1f);
        kit.Run(0.5);
        Assert.Equal(0.075f, kit.Music.volume, 1e-4);
        Assert.True(kit.Music.isPlaying);
        kit.Run(0.5);
        Assert.False(kit.Music.isPlaying);
        Assert.Equal(0f, kit.Music.volume, 1e-4);
    }

    [Fact]
    public void PauseMusic_fades_out_then_pauses_with_the_volume_put_back_and_ResumeMusic_fades_in_from_there()
    {
        using var kit = new SoundKit();
        kit.Sound.PlayMusic(SoundKit.Track, 0.5f);
        kit.Run(1);
        kit.Sound.PauseMusic(0.5f);
        kit.Run(0.2);
        // 0.2 s of a 0.5 s fade is 40 %, which leaves 60 % of 0.3, or 0.18. The resume below
        // climbs from 0 and reaches the same 0.18 after 0.3 s.
        Assert.Equal(0.3f * 0.6f, kit.Music.volume, 1e-4);
        kit.Run(0.3);
        Assert.False(kit.Music.isPlaying);
        // A finished pause puts the volume back to full, whereas a finished stop leaves it at 0.
        Assert.Equal(SoundManager.MusicVolume, kit.Music.volume, 1e-4);
        var at = kit.Music.time;
        kit.Run(2);
        Assert.Equal(at, kit.Music.time);

        kit.Sound.ResumeMusic(0.5f);
        Assert.True(kit.Music.isPlaying);
        Assert.Equal(0f, kit.Music.volume);
        kit.Run(0.3);
        Assert.Equal(0.3f * 0.6f, kit.Music.volume, 1e-4);
        kit.Run(0.2);
        Assert.Equal(SoundManager.MusicVolume, kit.Music.volume, 1e-4);
    }

    [Fact]
    public void A_new_request_replaces_the_fade_under_way()
    {
        using var kit = new SoundKit();
        kit.Sound.PlayMusic(SoundKit.Track, 0.5f);
        kit.Run(1);
        kit.Sound.StopMusic(1f);
        kit.Run(0.5);
        // The stop has 0.5 s left here, so the 2 s that follow run well past the moment at which
        // it would have ended the music.
        kit.Sound.PlayMusic(SoundKit.OtherTrack, 0.5f);
        kit.Run(2);
        // The stop asked for earlier must not end the music that followed it.
        Assert.True(kit.Music.isPlaying);
        Assert.Equal(SoundKit.OtherTrack, kit.Music.clip!.name);
        Assert.Equal(SoundManager.MusicVolume, kit.Music.volume, 1e-4);

        // A stop on paused music ends it at once: there is nothing to fade.
        kit.Sound.PauseMusic(0.5f);
        kit.Run(1);
        kit.Sound.StopMusic(0.5f);
        // No frame runs between these two calls, so the source stays stopped only if StopMusic
        // ended the paused music without waiting for a fade.
        kit.Sound.ResumeMusic(0.5f);
        Assert.False(kit.Music.isPlaying);
    }

    [Fact]
    public async Task Music_asked_for_while_its_track_renders_starts_when_ready_and_keeps_a_pause_asked_for_meanwhile()
    {
        // Right after start the tracks are still being rendered on a worker thread: whether the request waits or
        // finds its track ready, the music does what was asked, in order, and the game thread never waits.
        using var kit = new SoundKit(renderFirst: false);
        kit.Sound.PlayMusic(SoundKit.Track, 0.5f);
        kit.Sound.PauseMusic(0.5f);
        // Awaiting covers the rendering alone. The frames run afterwards let the manager take up
        // the finished track and carry out the pause.
        await kit.Sound.Audio.PrepareTracks();
        kit.Run(1);
        Assert.False(kit.Sound.IsTrackPending);
        Assert.False(kit.Music.isPlaying);
        kit.Sound.ResumeMusic(0.5f);
        kit.Run(0.5);
        Assert.True(kit.Music.isPlaying);
        Assert.Equal(SoundKit.Track, kit.Music.clip!.name);
        Assert.Equal(SoundManager.MusicVolume, kit.Music.volume, 1e-4);
    }

    [Fact]
    public void Leaving_the_level_scene_ends_its_music_and_the_dominoes_music_is_muted_only_while_it_plays()
    {
        using var kit = new SoundKit();
        kit.Engine.RegisterScene(SceneNames.TankIngame, () => { });
        kit.Engine.RegisterScene(SceneNames.TankHome, () => { });
        // Ensure comes first because Instance is nullable and is dereferenced on the next line.
        Tilebrawl.Game.Dominoes.Menu.MusicManager.Ensure();
        var dominoes = Tilebrawl.Game.Dominoes.Menu.MusicManager.Instance!.AS;
        kit.Engine.LoadScene(SceneNames.TankIngame);
        kit.Sound.PlayMusic(SoundKit.Track, 0.5f);
        Assert.True(dominoes.mute);
        kit.Sound.StopMusic(0.5f);
        kit.Run(0.2);
        // At 0.2 s of a 0.5 s fade the level music is still sounding, so the dominoes music stays
        // muted; at 0.7 s the fade is over and the mute is lifted.
        Assert.True(dominoes.mute);
        kit.Run(0.5);
        Assert.False(dominoes.mute);

        kit.Sound.PlayMusic(SoundKit.Track, 0.5f);
        kit.Run(1);
        kit.Engine.LoadScene(SceneNames.TankHome);
        // No frame runs after LoadScene, so the load itself ends the music, without a fade.
        Assert.False(kit.Music.isPlaying);
        Assert.False(dominoes.mute);
    }

    [Fact]
    public void Unknown_names_warn_once_each_and_change_nothing()
    {
        using var kit = new SoundKit();
        kit.Sound.PlaySound("kazoo");
        kit.Sound.PlaySound("kazoo");
        kit.Sound.PlayMusic("kazoo_theme", 0.5f);
        kit.Sound.PlayMusic("kazoo_theme", 0.5f);
        Assert.Equal(2, kit.Warnings.Count());
        Assert.Equal(0, kit.Sound.soundSource.activeOneShotCount);
        Assert.False(kit.Music.isPlaying);
    }

    /// <summary>
    /// Reports no device and throws from its other members, so a call that reaches it despite
    /// Available being false raises an exception instead of passing unnoticed.
    /// </summary>
    private sealed class NoDevice : IAudioBackend
    {
        public bool Available => false;

        public void Play(AudioSource source, AudioClip clip, float volume, bool loop) => throw new InvalidOperationException("no device");

        public void Stop(AudioSource source) => throw new InvalidOperationException("no device");

        public void Pause(AudioSource source) => throw new InvalidOperationException("no device");

        public void Resume(AudioSource source) => throw new InvalidOperationException("no device");

        public void SetVolume(AudioSource source, float volume) => throw new InvalidOperationException("no device");

        public void Forget(AudioSource source) => throw new InvalidOperationException("no device");

        public void Update() => throw new InvalidOperationException("no device");
    }

    [Fact]
    public void Without_an_audio_device_everything_runs_silently_after_one_warning()
    {
        using var kit = new SoundKit(backend: new NoDevice());
        kit.Sound.PlayMusic(SoundKit.Track, 0.5f);
        kit.Sound.PlaySound("button");
        kit.Run(1);
        kit.Sound.PauseMusic(0.5f);
        kit.Run(1);
        kit.Sound.ResumeMusic(0.5f);
        kit.Sound.StopMusic(0.5f);
        kit.Run(1);
        Assert.Single(kit.Warnings);
        Assert.DoesNotContain(kit.Engine.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_level_reaches_the_sound_service_unless_a_test_installs_its_own()
    {
        using var kit = new SoundKit();
        Assert.Same(kit.Sound, TankRunnerServices.Sound(kit.Engine));
        Assert.Same(kit.Sound, SoundManager.Of(kit.Engine));
        // From here the service lookup returns the installed recorder, and the manager passes its
        // requests on to it; if it also played them, its own source would hold a one-shot.
        var own = World.Requests.Install(kit.Engine);
        Assert.Same(own, TankRunnerServices.Sound(kit.Engine));
        // The screens' clicks go through the sound manager: they reach the installed service too.
        kit.Sound.PlaySound("button");
        Assert.Equal(["sound button"], own.Made);
        Assert.Equal(0, kit.Sound.soundSource.activeOneShotCount);
    }
}
