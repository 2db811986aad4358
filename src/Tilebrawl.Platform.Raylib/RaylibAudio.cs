using Raylib_cs;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Platform.Raylib;

/// <summary>
/// Plays engine sources on the default output device through Raylib. Each clip is loaded once as a 16-bit sound; what
/// plays is always an alias of it (its own playback state over the same samples), so one clip can sound many times at
/// once: a source's own clip is one alias, each of its one-shot voices another. An alias a voice no longer needs is
/// kept for the next voice that plays the same clip, so once every clip has been heard a few times, playing allocates
/// nothing, managed or native.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly Dictionary<int, Sound> clips = new();
    private readonly Dictionary<AudioSource, Voice> voices = new();
    private readonly Dictionary<AudioSource, Voice[]> oneShots = new();
    private readonly Dictionary<int, Stack<Sound>> spareAliases = new();

    private sealed class Voice
    {
        public Sound Alias;

        /// <summary>Id of the clip <see cref="Alias"/> belongs to; 0 while the voice holds no alias.</summary>
        public int ClipId;
        public bool Loop;
        public bool Paused;
    }

    public RaylibAudio()
    {
        // On Linux, asking ALSA for a device that is not there floods standard error; look first.
        if (OperatingSystem.IsLinux() && !LinuxHasOutput())
        {
            Available = false;
            return;
        }
        Raylib_cs.Raylib.InitAudioDevice();
        Available = Raylib_cs.Raylib.IsAudioDeviceReady();
    }

    private static bool LinuxHasOutput()
    {
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.GetFiles("/dev/snd", "pcm*").Length > 0)
            {
                return true;
            }
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            return Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 }
                || (runtime is not null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))));
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    public bool Available { get; }

    private Sound BaseSound(AudioClip clip)
    {
        if (clips.TryGetValue(clip.id, out var s))
        {
            return s;
        }
        var pcm = new short[clip.samples.Length];
        for (var i = 0; i < pcm.Length; i++)
        {
            pcm[i] = (short)Math.Clamp((int)MathF.Round(clip.samples[i] * 32767f), short.MinValue, short.MaxValue);
        }
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.frequency, SampleSize = 16, Channels = 1, Data = p };
            s = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        }
        clips[clip.id] = s;
        return s;
    }

    private Sound TakeAlias(AudioClip clip)
    {
        if (spareAliases.TryGetValue(clip.id, out var spare) && spare.TryPop(out var alias))
        {
            return alias;
        }
        return Raylib_cs.Raylib.LoadSoundAlias(BaseSound(clip));
    }

    /// <summary>Points <paramref name="v"/> at an alias of <paramref name="clip"/>, handing back the one it held.</summary>
    private void Hold(Voice v, AudioClip clip)
    {
        if (v.ClipId == clip.id)
        {
            return;
        }
        Release(v);
        v.Alias = TakeAlias(clip);
        v.ClipId = clip.id;
    }

    private void Release(Voice v)
    {
        if (v.ClipId == 0)
        {
            return;
        }
        Raylib_cs.Raylib.StopSound(v.Alias);
        if (!spareAliases.TryGetValue(v.ClipId, out var spare))
        {
            spare = new Stack<Sound>();
            spareAliases[v.ClipId] = spare;
        }
        spare.Push(v.Alias);
        v.ClipId = 0;
        v.Loop = false;
        v.Paused = false;
    }

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        if (!voices.TryGetValue(source, out var v))
        {
            v = new Voice();
            voices[source] = v;
        }
        Hold(v, clip);
        v.Loop = loop;
        v.Paused = false;
        Raylib_cs.Raylib.SetSoundVolume(v.Alias, volume);
        Raylib_cs.Raylib.PlaySound(v.Alias);
    }

    public void PlayOneShot(AudioSource source, int voice, AudioClip clip, float volume)
    {
        if (voice < 0)
        {
            return;
        }
        if (!oneShots.TryGetValue(source, out var slots) || slots.Length <= voice)
        {
            var grown = new Voice[Math.Max(voice + 1, AudioSource.DefaultOneShotVoices)];
            for (var i = 0; i < grown.Length; i++)
            {
                grown[i] = slots is not null && i < slots.Length ? slots[i] : new Voice();
            }
            slots = grown;
            oneShots[source] = slots;
        }
        var v = slots[voice];
        Hold(v, clip);
        v.Paused = false;
        Raylib_cs.Raylib.SetSoundVolume(v.Alias, volume);
        // From the start, cutting what this voice held.
        Raylib_cs.Raylib.PlaySound(v.Alias);
    }

    public void StopOneShot(AudioSource source, int voice)
    {
        if (OneShot(source, voice) is { } v)
        {
            Raylib_cs.Raylib.StopSound(v.Alias);
        }
    }

    public void SetOneShotVolume(AudioSource source, int voice, float volume)
    {
        if (OneShot(source, voice) is { } v)
        {
            Raylib_cs.Raylib.SetSoundVolume(v.Alias, volume);
        }
    }

    private Voice? OneShot(AudioSource source, int voice) =>
        oneShots.TryGetValue(source, out var slots) && voice >= 0 && voice < slots.Length && slots[voice].ClipId != 0 ? slots[voice] : null;

    public void Stop(AudioSource source)
    {
        if (voices.TryGetValue(source, out var v) && v.ClipId != 0)
        {
            v.Loop = false;
            Raylib_cs.Raylib.StopSound(v.Alias);
        }
        if (oneShots.TryGetValue(source, out var slots))
        {
            foreach (var s in slots)
            {
                if (s.ClipId != 0)
                {
                    Raylib_cs.Raylib.StopSound(s.Alias);
                }
            }
        }
    }

    public void Pause(AudioSource source)
    {
        if (voices.TryGetValue(source, out var v) && v.ClipId != 0)
        {
            v.Paused = true;
            Raylib_cs.Raylib.PauseSound(v.Alias);
        }
        if (oneShots.TryGetValue(source, out var slots))
        {
            foreach (var s in slots)
            {
                if (s.ClipId != 0)
                {
                    Raylib_cs.Raylib.PauseSound(s.Alias);
                }
            }
        }
    }

    public void Resume(AudioSource source)
    {
        if (voices.TryGetValue(source, out var v) && v.ClipId != 0)
        {
            v.Paused = false;
            Raylib_cs.Raylib.ResumeSound(v.Alias);
        }
        if (oneShots.TryGetValue(source, out var slots))
        {
            // A voice that ran out or was stopped stays silent: resuming only lifts the pause.
            foreach (var s in slots)
            {
                if (s.ClipId != 0)
                {
                    Raylib_cs.Raylib.ResumeSound(s.Alias);
                }
            }
        }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (voices.TryGetValue(source, out var v) && v.ClipId != 0)
        {
            Raylib_cs.Raylib.SetSoundVolume(v.Alias, volume);
        }
    }

    public void Forget(AudioSource source)
    {
        if (voices.Remove(source, out var v))
        {
            Release(v);
        }
        if (oneShots.Remove(source, out var slots))
        {
            foreach (var s in slots)
            {
                Release(s);
            }
        }
    }

    public void Update()
    {
        foreach (var v in voices.Values)
        {
            if (v.Loop && !v.Paused && v.ClipId != 0 && !Raylib_cs.Raylib.IsSoundPlaying(v.Alias))
            {
                Raylib_cs.Raylib.PlaySound(v.Alias);
            }
        }
    }

    public void Dispose()
    {
        foreach (var v in voices.Values)
        {
            Release(v);
        }
        voices.Clear();
        foreach (var slots in oneShots.Values)
        {
            foreach (var s in slots)
            {
                Release(s);
            }
        }
        oneShots.Clear();
        // Aliases share their clip's samples: they go before the clips do.
        foreach (var spare in spareAliases.Values)
        {
            foreach (var alias in spare)
            {
                Raylib_cs.Raylib.UnloadSoundAlias(alias);
            }
        }
        spareAliases.Clear();
        foreach (var s in clips.Values)
        {
            Raylib_cs.Raylib.UnloadSound(s);
        }
        clips.Clear();
        if (Available)
        {
            Raylib_cs.Raylib.CloseAudioDevice();
        }
    }
}
