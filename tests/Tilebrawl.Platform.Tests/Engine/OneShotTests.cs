/*
 * Tests one-shot sounds on an AudioSource: how voices are handed out, stolen, paused, ended and
 * mixed. MirrorAudio takes the place of the device and records what the engine tells it, so a test
 * can compare two views, the source's own list of one-shots and what the device was asked to
 * sound. Time moves only when a test steps the host, at 64 frames a second, which makes every clip
 * end on a countable frame. A test must install its backend before it creates the source, and the
 * Source helper does both in that order.
 */
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Platform.Tests.Engine;

/// <summary>
/// A device stand-in that keeps what the engine told it: per source its own clip (voice -1) and each one-shot voice,
/// with volume and state. It never ends a sound by itself; the engine's clock decides that.
/// </summary>
public sealed class MirrorAudio : IAudioBackend
{
    public enum State
    {
        Playing,
        Paused,
        Stopped,
    }

    /// <summary>
    /// Volume and State change in place as calls come in, whereas a new clip on the same voice gets
    /// a new object.
    /// </summary>
    public sealed class Sounding(AudioClip clip, float volume)
    {
        public AudioClip Clip { get; } = clip;

        public float Volume { get; set; } = volume;

        public State State { get; set; } = State.Playing;
    }

    /// <summary>
    /// Below zero, so the source's own clip can't collide with one-shot voices, which count from 0.
    /// </summary>
    public const int Own = -1;

    /// <summary>
    /// Stopped entries stay here so that tests can look at their state; a new sound on the same key
    /// replaces them and Forget removes them.
    /// </summary>
    private readonly Dictionary<(AudioSource, int), Sounding> sounds = new();

    /// <summary>
    /// False plays a machine without sound; the engine is then expected to make no calls at all.
    /// </summary>
    public bool Available { get; init; } = true;

    /// <summary>
    /// Playback calls in order, as text that tests match by prefix. Volume changes and Update are
    /// not logged.
    /// </summary>
    public List<string> Calls { get; } = new();

    /// <summary>
    /// Null if the voice was never used or the source has been forgotten; a stopped voice is still
    /// returned.
    /// </summary>
    public Sounding? At(AudioSource source, int voice) => sounds.GetValueOrDefault((source, voice));

    /// <summary>Clip names of the one-shot voices the device is sounding, by voice.</summary>
    public string[] PlayingOneShots(AudioSource source) => sounds
        .Where(p => p.Key.Item1 == source && p.Key.Item2 >= 0 && p.Value.State == State.Playing)
        .OrderBy(p => p.Key.Item2)
        .Select(p => p.Value.Clip.name)
        .ToArray();

    /// <summary>
    /// The source's own clip and its one-shots together, which is why Stop, Pause and Resume below
    /// reach both.
    /// </summary>
    private IEnumerable<Sounding> Of(AudioSource source) => sounds.Where(p => p.Key.Item1 == source).Select(p => p.Value);

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        Calls.Add("play " + clip.name);
        // Replaces whatever the source's own slot held; the loop flag is not kept.
        sounds[(source, Own)] = new Sounding(clip, volume);
    }

    public void Stop(AudioSource source)
    {
        Calls.Add("stop");
        foreach (var s in Of(source))
        {
            s.State = State.Stopped;
        }
    }

    public void Pause(AudioSource source)
    {
        Calls.Add("pause");
        // Stopped sounds are passed over; marking them paused would let a later Resume bring them
        // back.
        foreach (var s in Of(source).Where(s => s.State == State.Playing))
        {
            s.State = State.Paused;
        }
    }

    public void Resume(AudioSource source)
    {
        Calls.Add("resume");
        foreach (var s in Of(source).Where(s => s.State == State.Paused))
        {
            s.State = State.Playing;
        }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        // Touches the own clip only, so the engine has to send one-shot volumes through
        // SetOneShotVolume; an unknown source is ignored.
        if (At(source, Own) is { } s)
        {
            s.Volume = volume;
        }
    }

    public void Forget(AudioSource source)
    {
        Calls.Add("forget");
        // The keys are copied to a list first because the loop removes entries from the dictionary
        // it would otherwise be walking.
        foreach (var key in sounds.Keys.Where(k => k.Item1 == source).ToList())
        {
            sounds.Remove(key);
        }
    }

    public void Update()
    {
    }

    public void PlayOneShot(AudioSource source, int voice, AudioClip clip, float volume)
    {
        Calls.Add($"shot {voice} {clip.name}");
        // Overwrites the voice, so taking it from an older sound needs no stop call first.
        sounds[(source, voice)] = new Sounding(clip, volume);
    }

    public void StopOneShot(AudioSource source, int voice)
    {
        Calls.Add($"stop shot {voice}");
        if (At(source, voice) is { } s)
        {
            s.State = State.Stopped;
        }
    }

    public void SetOneShotVolume(AudioSource source, int voice, float volume)
    {
        if (At(source, voice) is { } s)
        {
            s.Volume = volume;
        }
    }
}

public sealed class OneShotTests
{
    // A frame of 1/64 s adds up exactly, so a clip ends on a known frame.
    private const int Fps = 64;

    /// <summary>
    /// xUnit makes a new instance for each test case, so host and device start fresh every time.
    /// </summary>
    private readonly GameHost host = TestGame.Create(fps: Fps);
    private readonly MirrorAudio device = new();

    /// <summary>
    /// One sample per frame: 0.5 s becomes 32 samples and ends on the 32nd step. Lengths that don't
    /// come out whole are cut down, 0.1 s to 6 samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * Fps)], Fps);

    private AudioSource Source(IAudioBackend? backend = null)
    {
        // The backend goes in before the component exists, so the source never meets another one.
        host.Engine.Audio.UseBackend(backend ?? device);
        return new GameObject("effects").AddComponent<AudioSource>();
    }

    private static List<OneShotVoice> Shots(AudioSource source)
    {
        var list = new List<OneShotVoice>();
        // Every look at the voices also checks that the count property agrees with the list.
        Assert.Equal(source.GetOneShots(list), source.activeOneShotCount);
        return list;
    }

    /// <summary>
    /// The tests below expect the list from oldest to newest, not by voice number.
    /// </summary>
    private static string[] Names(AudioSource source) => Shots(source).Select(v => v.clip.name).ToArray();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_one_shots_overlap_and_each_ends_with_its_own_clip_with_or_without_a_device(bool hasDevice)
    {
        var backend = new MirrorAudio { Available = hasDevice };
        var source = Source(backend);
        // Effects run on real time: a slowed game does not stretch them.
        host.Engine.Time.timeScale = 0.25f;
        source.PlayOneShot(Clip("shot", 0.5f));
        host.Step(8);
        source.PlayOneShot(Clip("boom", 1f), 0.6f);

        Assert.Equal(new[] { "shot", "boom" }, Names(source));
        if (hasDevice)
        {
            Assert.Equal(new[] { "shot", "boom" }, backend.PlayingOneShots(source));
            Assert.Equal(0.6f, backend.At(source, 1)!.Volume);
        }
        else
        {
            Assert.Empty(backend.Calls);
        }
        // Without a device the engine says so once, even though two sounds were asked for.
        Assert.Equal(hasDevice ? 0 : 1, host.Log.Lines.Count(l => l.Message.StartsWith("No audio device", StringComparison.Ordinal)));

        // "shot" has now run 8 + 23 = 31 of its 32 frames and ends on the next step; "boom" needs
        // 39 more after that to reach 63 of 64, and one last step ends it.
        host.Step(23);
        Assert.Equal(new[] { 31 / 64f, 23 / 64f }, Shots(source).Select(v => v.time));
        host.Step();
        Assert.Equal(new[] { "boom" }, Names(source));
        Assert.Equal(24 / 64f, Shots(source)[0].time);
        host.Step(39);
        Assert.Equal(1, source.activeOneShotCount);
        host.Step();
        Assert.Equal(0, source.activeOneShotCount);
        // A sound that runs out is dropped by the engine without telling the device to stop.
        Assert.DoesNotContain(backend.Calls, c => c.StartsWith("stop", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(7)]
    public void One_more_one_shot_than_voices_takes_the_voice_of_the_oldest(int voices)
    {
        var source = Source();
        source.maxOneShotVoices = voices;
        for (var i = 0; i <= voices; i++)
        {
            source.PlayOneShot(Clip("s" + i, 2f));
            // A step between sounds gives each a different age, so the oldest is never in doubt.
            host.Step();
        }

        var expected = Enumerable.Range(1, voices).Select(i => "s" + i).ToArray();
        Assert.Equal(expected, Names(source));
        // The newest sounds in the first voice, which held the oldest; the others were left alone.
        Assert.Equal("s" + voices, device.At(source, 0)!.Clip.name);
        // OrderBy is stable: the newest moves to the front, as voice 0, and the rest keep their
        // order. Four voices give s4, s1, s2, s3.
        Assert.Equal(expected.OrderBy(n => n == "s" + voices ? 0 : 1).ToArray(), device.PlayingOneShots(source));
    }

    [Fact]
    public void A_free_voice_is_used_before_one_is_stolen_and_the_oldest_goes_whatever_its_voice()
    {
        var source = Source();
        Assert.Equal(AudioSource.DefaultOneShotVoices, source.maxOneShotVoices);
        source.PlayOneShot(Clip("a", 3f));
        host.Step();
        source.PlayOneShot(Clip("b", 0.25f));
        host.Step();
        source.PlayOneShot(Clip("c", 3f));
        host.Step();
        source.PlayOneShot(Clip("d", 3f));
        // "b" lasts 16 frames and is over by now, which leaves voice 1 free while a, c and d sound
        // on in 0, 2 and 3.
        host.Step(16);

        source.PlayOneShot(Clip("e", 3f));
        Assert.Equal(new[] { "a", "c", "d", "e" }, Names(source));
        Assert.Equal("e", device.At(source, 1)!.Clip.name);
        host.Step();
        source.PlayOneShot(Clip("f", 3f));
        host.Step();
        source.PlayOneShot(Clip("g", 3f));
        Assert.Equal(new[] { "d", "e", "f", "g" }, Names(source));
        // By voice: f took 0 from "a", the oldest, and g took 2 from "c", the next oldest.
        Assert.Equal(new[] { "f", "e", "g", "d" }, device.PlayingOneShots(source));

        // Fewer voices: the ones past the new count fall silent, and stealing keeps to the rest.
        source.maxOneShotVoices = 2;
        Assert.Equal(new[] { "e", "f" }, Names(source));
        Assert.Equal(new[] { "f", "e" }, device.PlayingOneShots(source));
        source.PlayOneShot(Clip("h", 3f));
        Assert.Equal(new[] { "f", "h" }, Names(source));
        Assert.Equal(new[] { "f", "h" }, device.PlayingOneShots(source));

        // The count is held between 1 and MostOneShotVoices; going down to 1 leaves only voice 0,
        // where f sounds.
        source.maxOneShotVoices = 0;
        Assert.Equal(1, source.maxOneShotVoices);
        Assert.Equal(new[] { "f" }, Names(source));
        source.maxOneShotVoices = 1000;
        Assert.Equal(AudioSource.MostOneShotVoices, source.maxOneShotVoices);
    }

    [Fact]
    public void One_shots_leave_the_sources_own_clip_playing_untouched()
    {
        var source = Source();
        var music = Clip("music", 2f);
        source.clip = music;
        source.loop = true;
        source.volume = 0.5f;
        source.Play();
        host.Step(10);
        var shot = Clip("shot", 0.25f);
        // Six sounds of 16 frames, one per frame, overrun the default voices, so stealing is going
        // on while the music plays.
        for (var i = 0; i < 6; i++)
        {
            source.PlayOneShot(shot, 0.3f);
            host.Step();
        }

        Assert.Same(music, source.clip);
        Assert.True(source.loop);
        Assert.Equal(0.5f, source.volume);
        Assert.True(source.isPlaying);
        // 10 steps before the loop and 6 in it: the music's clock ran on undisturbed.
        Assert.Equal(16 / 64f, source.time);
        Assert.Equal(MirrorAudio.State.Playing, device.At(source, MirrorAudio.Own)!.State);
        Assert.Equal(0.5f, device.At(source, MirrorAudio.Own)!.Volume);
        // Scale 0.3 times source volume 0.5.
        Assert.Equal(0.15f, device.At(source, 0)!.Volume, 5);
        Assert.Single(device.Calls, c => c.StartsWith("play", StringComparison.Ordinal));
        Assert.Equal(4, source.activeOneShotCount);

        // Longer than the 128 frames of the music, so it still plays only because its loop
        // survived.
        host.Step(200);
        Assert.Equal(0, source.activeOneShotCount);
        Assert.True(source.isPlaying);
        Assert.Same(music, source.clip);
    }

    [Theory]
    // scale, source volume, master volume, mute, heard
    [InlineData(1f, 1f, 1f, false, 1f)]
    [InlineData(0.5f, 0.5f, 1f, false, 0.25f)]
    [InlineData(0.5f, 0.8f, 0.5f, false, 0.2f)]
    [InlineData(1f, 0.8f, 0.5f, true, 0f)]
    // A scale past 1 is held at 1, below 0 at 0.
    [InlineData(3f, 0.5f, 1f, false, 0.5f)]
    [InlineData(-1f, 1f, 1f, false, 0f)]
    public void A_one_shot_is_heard_at_its_scale_times_the_source_and_master_volume_and_follows_them(
        float scale, float volume, float master, bool mute, float heard)
    {
        var source = Source();
        // One sound starts before the settings change and one after, to show that running voices
        // are updated as well as new ones.
        source.PlayOneShot(Clip("before", 2f), scale);
        host.Step();
        source.volume = volume;
        source.mute = mute;
        host.Engine.Audio.volume = master;
        source.PlayOneShot(Clip("after", 2f), scale);

        Assert.Equal(heard, device.At(source, 0)!.Volume, 5);
        Assert.Equal(heard, device.At(source, 1)!.Volume, 5);
        // The voice reports its own clamped scale, without the source or master volume mixed in.
        Assert.Equal(Math.Clamp(scale, 0f, 1f), Shots(source)[0].volumeScale);

        // The scale must have been kept apart from the mute: in the muted row both voices come
        // back from 0 to 1 × 0.8.
        source.mute = false;
        host.Engine.Audio.volume = 1f;
        var unmuted = Math.Clamp(scale, 0f, 1f) * volume;
        Assert.Equal(unmuted, device.At(source, 0)!.Volume, 5);
        Assert.Equal(unmuted, device.At(source, 1)!.Volume, 5);
    }

    public enum Ending
    {
        Stop,
        Disable,
        Deactivate,
        Destroy,
    }

    [Theory]
    [InlineData(Ending.Stop, true)]
    [InlineData(Ending.Stop, false)]
    [InlineData(Ending.Disable, true)]
    [InlineData(Ending.Disable, false)]
    [InlineData(Ending.Deactivate, false)]
    [InlineData(Ending.Destroy, true)]
    public void Stopping_disabling_or_destroying_the_source_ends_its_one_shots_too(Ending how, bool withMusic)
    {
        var source = Source();
        if (withMusic)
        {
            source.clip = Clip("music", 5f);
            source.Play();
        }
        for (var i = 0; i < 3; i++)
        {
            source.PlayOneShot(Clip("s" + i, 2f));
        }
        host.Step();

        switch (how)
        {
            case Ending.Stop:
                source.Stop();
                break;
            case Ending.Disable:
                source.enabled = false;
                break;
            case Ending.Deactivate:
                source.gameObject.SetActive(false);
                break;
            case Ending.Destroy:
                GameObject.Destroy(source.gameObject);
                // Destruction takes effect by the next step, and the device must then have dropped
                // the source altogether. The checks after the switch would use a destroyed
                // component, hence the return.
                host.Step();
                Assert.Null(device.At(source, 0));
                Assert.Contains("forget", device.Calls);
                return;
        }

        Assert.Equal(0, source.activeOneShotCount);
        Assert.False(source.isPlaying);
        Assert.Empty(device.PlayingOneShots(source));
        // Without music the device never had an own clip, so there is no entry and the state is
        // null.
        Assert.Equal(withMusic ? MirrorAudio.State.Stopped : null, device.At(source, MirrorAudio.Own)?.State);
        // A later one-shot starts afresh in the first voice.
        source.PlayOneShot(Clip("again", 1f));
        Assert.Equal(new[] { "again" }, Names(source));
        Assert.Equal("again", device.At(source, 0)!.Clip.name);
    }

    [Theory]
    // Own clip playing, resumed by Play instead of UnPause.
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Pausing_the_source_holds_its_one_shots_where_they_are(bool withMusic, bool resumeByPlay)
    {
        var source = Source();
        if (withMusic)
        {
            source.clip = Clip("music", 5f);
            source.Play();
        }
        source.PlayOneShot(Clip("a", 0.5f));
        host.Step(8);
        source.PlayOneShot(Clip("b", 1f));
        host.Step(8);

        source.Pause();
        // Voices 0 and 1 are paused on the device too, not merely held by the engine's clock.
        Assert.Equal(new[] { MirrorAudio.State.Paused, MirrorAudio.State.Paused }, new[] { 0, 1 }.Select(v => device.At(source, v)!.State));
        host.Step(64);
        // 64 paused frames would have ended both; they stay at 8 + 8 and 8 frames.
        Assert.Equal(new[] { 16 / 64f, 8 / 64f }, Shots(source).Select(v => v.time));

        // Asked for while paused, a one-shot waits at its start; one stolen meanwhile does not come back.
        source.PlayOneShot(Clip("c", 0.25f));
        source.PlayOneShot(Clip("d", 0.25f));
        source.PlayOneShot(Clip("e", 0.25f));
        // c and d take the free voices 2 and 3, then e steals voice 0 from "a", the oldest.
        Assert.Equal(new[] { "b", "c", "d", "e" }, Names(source));
        Assert.Equal(0f, Shots(source)[3].time);
        Assert.Equal(MirrorAudio.State.Stopped, device.At(source, 0)!.State);
        // The device hears nothing of a sound asked for during a pause; it starts on resume.
        Assert.DoesNotContain(device.Calls, c => c.StartsWith("shot", StringComparison.Ordinal) && c.EndsWith(" c", StringComparison.Ordinal));
        host.Step(64);

        if (resumeByPlay)
        {
            source.Play();
        }
        else
        {
            source.UnPause();
        }
        // Listed by voice: e in 0, then b, c and d. Either way of resuming must bring back the
        // one-shots too.
        Assert.Equal(new[] { "e", "b", "c", "d" }, device.PlayingOneShots(source));
        Assert.Equal(withMusic, source.isPlaying);
        if (withMusic && !resumeByPlay)
        {
            Assert.Equal(16 / 64f, source.time);
        }

        // c, d and e last 16 frames and end here. b reaches 8 + 16 = 24 of 64, so 39 more leave it
        // on its last frame.
        host.Step(16);
        Assert.Equal(new[] { "b" }, Names(source));
        host.Step(39);
        Assert.Equal(1, source.activeOneShotCount);
        host.Step();
        Assert.Equal(0, source.activeOneShotCount);
    }

    [Fact]
    public void Pausing_a_source_with_nothing_sounding_changes_nothing()
    {
        var source = Source();
        // Must not leave a pause behind: the sound asked for next has to start at once, and the
        // device is not told of any pause.
        source.Pause();
        source.PlayOneShot(Clip("a", 0.25f));
        Assert.Equal(new[] { "a" }, device.PlayingOneShots(source));
        host.Step(16);
        Assert.Equal(0, source.activeOneShotCount);
        Assert.DoesNotContain("pause", device.Calls);
    }

    [Fact]
    public void Once_warm_a_one_shot_allocates_nothing()
    {
        // MirrorAudio would allocate a string and an object for each sound and spoil the count.
        var source = Source(new SilentAudio());
        // Clips and the list are made up front, the list with room for the most voices, so the
        // loop itself adds no allocations.
        var clips = new[] { Clip("shot", 0.1f), Clip("hit", 0.2f), Clip("boom", 0.7f), Clip("coin", 0.05f), Clip("long", 3f) };
        var seen = new List<OneShotVoice>(AudioSource.MostOneShotVoices);
        var heard = 0;
        var before = 0L;
        for (var i = 0; i < 3000; i++)
        {
            // The first 500 rounds are left out so that buffers can grow and first-use costs fall
            // before the measurement.
            if (i == 500)
            {
                before = GC.GetAllocatedBytesForCurrentThread();
            }
            source.PlayOneShot(clips[i % clips.Length], 0.5f + i % 5 * 0.1f);
            source.volume = 0.5f + i % 3 * 0.25f;
            if (i % 97 == 0)
            {
                source.Pause();
                source.UnPause();
            }
            heard += source.GetOneShots(seen);
            // Stepping every third round puts three sounds in one frame, so free, shared and
            // stolen voices all come up.
            if (i % 3 == 0)
            {
                host.Step();
            }
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against an empty success: on average more than two voices must have been
        // sounding, or zero bytes would prove nothing.
        Assert.True(heard > 3000 * 2, $"{heard} voices seen");
        Assert.Equal(0, host.Log.ErrorCount);
    }
}
