/*
 * Checks the synthesised game sounds without playing them. Effects are fetched one at a time by
 * name or all at once as a set, and each clip a test wants heard goes through AssertPlayable,
 * which holds the shared rules on sample rate, range, loudness and a silent ending. The other
 * tests cover unknown names, repeatable synthesis and tile clacks that differ from one another.
 */
using Tilebrawl.Game.Audio;

namespace Tilebrawl.Game.Tests.Audio;

public class SoundBankTests
{
    internal static void AssertPlayable(SynthClip clip, double minPeak)
    {
        Assert.Equal(44100, clip.SampleRate);
        Assert.NotEmpty(clip.Samples);
        foreach (float s in clip.Samples)
        {
            // The finite check is needed because NaN compares false with both bounds and would
            // otherwise pass as in range.
            if (!float.IsFinite(s) || s < -1f || s > 1f)
                Assert.Fail($"{clip.Name}: sample {s} is outside [-1, 1]");
        }
        Assert.True(clip.Peak() >= minPeak, $"{clip.Name}: peak {clip.Peak()} is too quiet");
        // The last sample is faded to silence so that a clip never ends with a click.
        Assert.True(MathF.Abs(clip.Samples[^1]) < 1e-3f, $"{clip.Name} ends on {clip.Samples[^1]}");
    }

    [Theory]
    [InlineData("click", 0.02, 0.2)]
    [InlineData("domino", 0.05, 0.4)]
    [InlineData("win", 1.2, 2.0)]
    [InlineData("cash", 0.2, 1.2)]
    [InlineData("match", 0.3, 1.5)]
    [InlineData("locked", 0.2, 1.0)]
    [InlineData("hint", 0.2, 1.2)]
    public void Every_named_effect_is_audible_in_range_and_of_its_length(string name, double minSeconds, double maxSeconds)
    {
        Assert.Contains(name, SoundBank.EffectNames);
        SynthClip? clip = SoundBank.Create(name);
        Assert.NotNull(clip);
        AssertPlayable(clip, 0.3);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
    }

    [Fact]
    public void Unknown_effect_name_gives_no_clip()
    {
        // A near miss: "dominoes" must not fall back to "domino", and an unknown name gives null,
        // not an exception.
        Assert.Null(SoundBank.Create("dominoes"));
        Assert.Null(SoundBank.Create(""));
    }

    [Fact]
    public void Effects_are_the_same_on_every_call()
    {
        SynthClip[] first = [.. SoundBank.CreateAll().All];
        SynthClip[] second = [.. SoundBank.CreateAll().All];
        Assert.Equal(first.Length, second.Length);
        for (int i = 0; i < first.Length; i++)
        {
            Assert.Equal(first[i].Name, second[i].Name);
            // Samples are compared exactly, without tolerance, so any unseeded noise in the
            // synthesis shows up here.
            Assert.True(first[i].Samples.AsSpan().SequenceEqual(second[i].Samples), $"{first[i].Name} differs between two calls");
        }
    }

    [Fact]
    public void Tile_clacks_are_several_and_distinct()
    {
        SoundSet set = SoundBank.CreateAll();
        Assert.True(set.DominoTouch.Length >= 4);
        foreach (SynthClip clack in set.DominoTouch)
            AssertPlayable(clack, 0.3);
        for (int a = 0; a < set.DominoTouch.Length; a++)
        {
            // Starting b at a + 1 compares each pair once: four clacks give six comparisons.
            for (int b = a + 1; b < set.DominoTouch.Length; b++)
                Assert.False(set.DominoTouch[a].Samples.AsSpan().SequenceEqual(set.DominoTouch[b].Samples), $"clacks {a} and {b} are the same");
        }
        // Every effect has its own clip name, so the player and the log can tell them apart.
        Assert.Equal(set.All.Count(), set.All.Select(c => c.Name).Distinct().Count());
    }
}
