using System.Diagnostics;

namespace Tilebrawl.Game.Audio;

/// <summary>
/// Writes every effect and every song as WAV files into a folder, to listen to them or to
/// check them with a tool such as sox. Returns one line per file with its length, peak,
/// RMS and the time it took to synthesise.
/// </summary>
public static class AudioExport
{
    public static List<string> WriteAll(string folder, string musicDir, Action<string>? log = null)
    {
        Directory.CreateDirectory(folder);
        var report = new List<string>();

        long t0 = Stopwatch.GetTimestamp();
        SoundSet set = SoundBank.CreateAll();
        double effectsMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        foreach (SynthClip clip in set.All)
            report.Add(Write(clip, folder, "effect", double.NaN));
        report.Add($"effects: all synthesised in {effectsMs:0.0} ms");

        MusicLibrary library = MusicLibrary.Load(musicDir, log);
        double totalMs = 0;
        for (int i = 0; i < library.Count; i++)
        {
            long t = Stopwatch.GetTimestamp();
            SynthClip clip = library.GetClip(i);
            double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            totalMs += ms;
            string file = Path.GetFileNameWithoutExtension(library.Songs[i].FileName);
            report.Add(Write(new SynthClip(file, clip.Samples, clip.SampleRate), folder, "song", ms));
        }
        report.Add($"songs: {library.Count} rendered in {totalMs:0} ms");
        return report;
    }

    private static string Write(SynthClip clip, string folder, string kind, double ms)
    {
        string path = Path.Combine(folder, clip.Name + ".wav");
        WavWriter.Write(clip, path);
        string timing = double.IsNaN(ms) ? "" : $" render {ms:0} ms";
        return $"{kind} {clip.Name}: {clip.Length:0.000} s peak {clip.Peak():0.000} rms {clip.Rms():0.0000}{timing}";
    }
}
