using System.Diagnostics;
using Krellwick;
using Tilebrawl.Game.Audio;
using Tilebrawl.Game.Tests.Audio;
using Tilebrawl.Platform.Engine;
using Xunit.Abstractions;

namespace Tilebrawl.Game.Tests.TankRunner.Sound;

/// <summary>The shipped tank-runner effects and tracks, rendered once for the tests that measure them.</summary>
public sealed class ShippedTankRunnerSounds
{
    public ShippedTankRunnerSounds()
    {
        Audio = TankRunnerAudio.For(DataAssetProbe.ShippedFolder);
        foreach ((string name, ClipRecipe recipe) in Audio.Recipes)
        {
            long t0 = Stopwatch.GetTimestamp();
            Effects[name] = recipe.Render();
            EffectMs[name] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        foreach (string name in Audio.Tracks.Names)
        {
            long t0 = Stopwatch.GetTimestamp();
            Tracks[name] = Audio.Tracks.GetClip(name);
            TrackMs[name] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
    }

    public TankRunnerAudio Audio { get; }
    public Dictionary<string, SynthClip> Effects { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, double> EffectMs { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, SynthClip> Tracks { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, double> TrackMs { get; } = new(StringComparer.Ordinal);
}

public class ShippedSoundTests : IClassFixture<ShippedTankRunnerSounds>
{
    private readonly ShippedTankRunnerSounds shipped;
    private readonly ITestOutputHelper output;

    public ShippedSoundTests(ShippedTankRunnerSounds shipped, ITestOutputHelper output)
    {
        this.shipped = shipped;
        this.output = output;
    }

    // Every event the game plays, and the four configured ones nothing plays yet, with the length each may have:
    // the frequent ones (hits, ticks, buttons) must be short, or they pile up into a drone.
    [Theory]
    [InlineData("button", 0.04, 0.15)]
    [InlineData("tick", 0.02, 0.1)]
    [InlineData("collectCoinItem", 0.15, 0.5)]
    [InlineData("enableMagnetMode", 0.3, 1.0)]
    [InlineData("enableShieldMode", 0.3, 1.2)]
    [InlineData("collectBooster", 0.3, 1.0)]
    [InlineData("objectTakeDamage", 0.05, 0.25)]
    [InlineData("objectExploded", 0.4, 1.2)]
    [InlineData("touchingTank", 0.05, 0.25)]
    [InlineData("mergingTank", 0.3, 1.0)]
    [InlineData("playerExploded", 0.8, 2.0)]
    [InlineData("levelCompleted", 1.2, 3.0)]
    [InlineData("levelFailed", 1.2, 3.0)]
    [InlineData("rewarded", 0.3, 1.0)]
    [InlineData("unlock", 0.5, 2.0)]
    [InlineData("collectBulletItem", 0.1, 0.4)]
    [InlineData("shootBullet", 0.05, 0.3)]
    [InlineData("towerBodyExploded", 0.4, 1.5)]
    [InlineData("playerTurned", 0.1, 0.5)]
    public void Every_event_has_an_audible_clip_of_its_length_below_full_scale(string name, double minSeconds, double maxSeconds)
    {
        Assert.Empty(shipped.Audio.Problems);
        Assert.True(shipped.Effects.TryGetValue(name, out SynthClip? clip), $"no clip for {name}");
        SoundBankTests.AssertPlayable(clip, 0.3);
        Assert.True(clip.Peak() < 0.96f, $"{name}: peak {clip.Peak()} is at full scale");
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        // The first sample too: a clip that starts on a step clicks.
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.05f, $"{name} starts on {clip.Samples[0]}");
        output.WriteLine(FormattableString.Invariant($"{name}: {clip.Length:0.000} s, peak {clip.Peak():0.000}, rms {clip.Rms():0.0000}, {shipped.EffectMs[name]:0.0} ms"));
    }

    [Fact]
    public void Clips_are_distinct_and_the_same_on_every_render()
    {
        var prints = shipped.Effects.ToDictionary(p => p.Key, p => DominoesAudioFingerprintTests.Fingerprint(p.Value.Samples));
        Assert.Equal(prints.Count, prints.Values.Distinct().Count());
        foreach ((string name, ClipRecipe recipe) in shipped.Audio.Recipes)
        {
            Assert.Equal(prints[name], DominoesAudioFingerprintTests.Fingerprint(recipe.Render().Samples));
        }
    }

    [Fact]
    public void Every_theme_of_the_levels_has_its_own_track()
    {
        var levels = LevelData.Load(new ResourceStore(DataAssetProbe.ShippedFolder));
        var themes = levels.listLevelConfiguration.Select(c => c.backgroundMusicClip).Distinct().ToList();
        Assert.True(themes.Count >= 3);
        foreach (string theme in themes)
        {
            Assert.True(shipped.Tracks.ContainsKey(theme), $"no track for {theme}");
        }
        // One track per theme, and no two themes sound alike: each has its own key or tempo, and its own samples.
        var songs = themes.Select(shipped.Audio.Tracks.Song).ToList();
        Assert.Equal(themes.Count, songs.Select(s => (s.Key, s.Tempo)).Distinct().Count());
        Assert.Equal(themes.Count, themes.Select(t => DominoesAudioFingerprintTests.Fingerprint(shipped.Tracks[t].Samples)).Distinct().Count());
    }

    [Fact]
    public void Every_track_loops_without_a_click_below_full_scale_at_the_shared_loudness()
    {
        Assert.NotEmpty(shipped.Tracks);
        foreach ((string name, SynthClip clip) in shipped.Tracks)
        {
            float[] s = clip.Samples;
            Song song = shipped.Audio.Tracks.Song(name);
            Assert.InRange(clip.Length, 45, 120);
            Assert.Equal(song.MusicSeconds, clip.Length, 0.01);
            Assert.True(clip.Peak() <= Sequencer.LoopCeiling + 1e-6f, $"{name}: peak {clip.Peak()}");
            foreach (float v in s)
            {
                Assert.True(float.IsFinite(v), $"{name}: a sample is not a number");
            }
            // Where the loop comes round the step from the last sample to the first is no bigger than a step inside
            // the track: 99.9 % of the steps inside are larger than it could be as a click.
            var steps = new float[s.Length - 1];
            for (int i = 1; i < s.Length; i++)
            {
                steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
            }
            Array.Sort(steps);
            float typical = steps[(int)(steps.Length * 0.999)];
            float seam = MathF.Abs(s[0] - s[^1]);
            Assert.True(seam <= typical, $"{name}: the loop point jumps by {seam}, steps inside reach {typical}");
            Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f, $"{name}: ends at {s[0]} and {s[^1]}");
            // The music is not all at the start: the last quarter is as busy as the first.
            int q = s.Length / 4;
            double first = Effects.Loudness(s[..q]), last = Effects.Loudness(s[^q..]);
            Assert.InRange(last / first, 0.5, 2.0);
            Assert.Equal(Sequencer.TargetLoudness, Effects.Loudness(s), 0.02);
            output.WriteLine(FormattableString.Invariant($"{name}: {clip.Length:0.00} s, peak {clip.Peak():0.000}, loudness {Effects.Loudness(s):0.0000}, render {shipped.TrackMs[name]:0} ms, seam {seam:0.00000}"));
        }
    }
}

public class TankRunnerAudioExportTests
{
    /// <summary>
    /// Writes every tank-runner effect and track as WAV. With TILEBRAWL_AUDIO_EXPORT set to a folder they are kept
    /// there to be listened to: <c>TILEBRAWL_AUDIO_EXPORT=/tmp/wav dotnet test --filter TankRunnerAudioExport</c>.
    /// Without it, a scratch folder with one effect and one track is written to a temporary folder and removed.
    /// </summary>
    [Fact]
    public void Export_writes_every_effect_and_track_as_wav()
    {
        string? keep = Environment.GetEnvironmentVariable("TILEBRAWL_AUDIO_EXPORT");
        using var kit = TankRunnerKit.Scratch();
        string root = kit.Root;
        if (string.IsNullOrEmpty(keep))
        {
            kit.Write("TankRunner/Sounds/tick.json", """{ "length": 0.05, "peak": 0.4, "layers": [ { "kind": "ring", "freq": 3200, "amp": 0.4, "decay": 0.02 } ] }""");
            kit.Write("TankRunner/Music/short_theme.json", """
                { "title": "Short", "key": "A minor", "tempo": 100,
                  "instruments": { "bass": { "wave": "sine", "low": 40 } },
                  "sections": { "A": { "chords": "Am | E7", "bass": "1:2 5:2" } },
                  "form": ["A"] }
                """);
        }
        else
        {
            root = DataAssetProbe.ShippedFolder;
        }
        string folder = string.IsNullOrEmpty(keep) ? Path.Combine(kit.Root, "out") : keep;
        var audio = TankRunnerAudio.For(root);
        Assert.Empty(audio.Problems);
        var report = audio.Export(folder);
        foreach (string name in audio.EffectNames.Concat(audio.Tracks.Names))
        {
            var path = Path.Combine(folder, name + ".wav");
            Assert.True(File.Exists(path) && new FileInfo(path).Length > 44, $"{path} holds no samples");
        }
        Assert.Equal(audio.EffectNames.Count + audio.Tracks.Names.Count, report.Count);
    }
}
