using Tilebrawl.Game.Audio;

namespace Tilebrawl.Game.Tests.Audio;

public class AudioExportTests
{
    /// <summary>
    /// Writes every effect and every song as WAV. With TILEBRAWL_AUDIO_EXPORT set to a folder,
    /// the shipped play list is written there and kept, to be listened to or measured:
    /// <c>TILEBRAWL_AUDIO_EXPORT=/tmp/wav dotnet test --filter AudioExport</c>, then
    /// <c>sox /tmp/wav/01-cafe-bossa.wav -n stat</c>. Without it, a one-song folder is written
    /// to a temporary folder and removed.
    /// </summary>
    [Fact]
    public void AudioExport_writes_every_effect_and_song_as_wav()
    {
        string? keep = Environment.GetEnvironmentVariable("TILEBRAWL_AUDIO_EXPORT");
        string scratch = Path.Combine(Path.GetTempPath(), "tilebrawl-export-" + Guid.NewGuid().ToString("N"));
        string folder = string.IsNullOrEmpty(keep) ? Path.Combine(scratch, "out") : keep;
        string musicDir = MusicLibrary.DefaultMusicDir;
        try
        {
            if (string.IsNullOrEmpty(keep))
            {
                musicDir = Path.Combine(scratch, "music");
                Directory.CreateDirectory(musicDir);
                File.WriteAllText(Path.Combine(musicDir, "01-short.json"), """
                    { "title": "Short", "key": "A minor", "tempo": 100,
                      "instruments": { "bass": { "wave": "sine", "low": 40 } },
                      "sections": { "A": { "chords": "Am | E7", "bass": "1:2 5:2" } },
                      "form": ["A"] }
                    """);
            }
            var log = new List<string>();
            List<string> report = AudioExport.WriteAll(folder, musicDir, log.Add);
            Assert.Empty(log);

            string[] songs = Directory.GetFiles(musicDir, "*.json").Select(Path.GetFileNameWithoutExtension).ToArray()!;
            string[] expected = [.. SoundBank.CreateAll().All.Select(c => c.Name), .. songs];
            foreach (string name in expected)
            {
                string path = Path.Combine(folder, name + ".wav");
                Assert.True(File.Exists(path), $"{path} was not written");
                Assert.True(new FileInfo(path).Length > 44, $"{path} holds no samples");
            }
            Assert.Contains(report, line => line.StartsWith($"songs: {songs.Length} rendered", StringComparison.Ordinal));
        }
        finally
        {
            if (Directory.Exists(scratch))
                Directory.Delete(scratch, true);
        }
    }
}
