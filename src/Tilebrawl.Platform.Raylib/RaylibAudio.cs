using Raylib_cs;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Platform.Raylib;

/// <summary>
/// Plays engine sources on the default output device through Raylib. Each clip is loaded once as a 16-bit sound;
/// each source plays an alias of it, so several sources can sound the same clip at once.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly Dictionary<int, Sound> clips = new();
    private readonly Dictionary<AudioSource, Voice> voices = new();

    private sealed class Voice
    {
        public Sound Alias;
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

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        if (!voices.TryGetValue(source, out var v) || v.ClipId != clip.id)
        {
            if (v is not null)
            {
                Raylib_cs.Raylib.StopSound(v.Alias);
                Raylib_cs.Raylib.UnloadSoundAlias(v.Alias);
            }
            v = new Voice { Alias = Raylib_cs.Raylib.LoadSoundAlias(BaseSound(clip)), ClipId = clip.id };
            voices[source] = v;
        }
        v.Loop = loop;
        v.Paused = false;
        Raylib_cs.Raylib.SetSoundVolume(v.Alias, volume);
        Raylib_cs.Raylib.PlaySound(v.Alias);
    }

    public void Stop(AudioSource source)
    {
        if (voices.TryGetValue(source, out var v))
        {
            v.Loop = false;
            Raylib_cs.Raylib.StopSound(v.Alias);
        }
    }

    public void Pause(AudioSource source)
    {
        if (voices.TryGetValue(source, out var v))
        {
            v.Paused = true;
            Raylib_cs.Raylib.PauseSound(v.Alias);
        }
    }

    public void Resume(AudioSource source)
    {
        if (voices.TryGetValue(source, out var v))
        {
            v.Paused = false;
            Raylib_cs.Raylib.ResumeSound(v.Alias);
        }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (voices.TryGetValue(source, out var v))
        {
            Raylib_cs.Raylib.SetSoundVolume(v.Alias, volume);
        }
    }

    public void Forget(AudioSource source)
    {
        if (voices.Remove(source, out var v))
        {
            Raylib_cs.Raylib.StopSound(v.Alias);
            Raylib_cs.Raylib.UnloadSoundAlias(v.Alias);
        }
    }

    public void Update()
    {
        foreach (var v in voices.Values)
        {
            if (v.Loop && !v.Paused && !Raylib_cs.Raylib.IsSoundPlaying(v.Alias))
            {
                Raylib_cs.Raylib.PlaySound(v.Alias);
            }
        }
    }

    public void Dispose()
    {
        foreach (var v in voices.Values)
        {
            Raylib_cs.Raylib.UnloadSoundAlias(v.Alias);
        }
        voices.Clear();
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
