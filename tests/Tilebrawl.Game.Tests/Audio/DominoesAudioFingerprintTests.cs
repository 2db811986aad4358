/*
 * Guards the dominoes sounds against unintended change by hashing each clip and comparing it with
 * a recorded fingerprint. Effects are rendered afresh from the sound bank, while songs come
 * already rendered from the shared ShippedSongs fixture. When a comparison fails, the message
 * lists the whole current table in the syntax of the dictionaries here, so the entries for an
 * intended change can be copied across.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Tilebrawl.Game.Audio;

namespace Tilebrawl.Game.Tests.Audio;

/// <summary>
/// The dominoes effects and songs, sample for sample. The synthesiser is shared with the tank runner: a change made
/// for the runner's sounds must not move a single sample of the dominoes ones. A fingerprint is SHA-256 over the
/// clip's 32-bit float samples as stored in memory (little-endian), so it holds on the machines the suite runs on.
/// </summary>
public class DominoesAudioFingerprintTests : IClassFixture<ShippedSongs>
{
    private readonly ShippedSongs shipped;

    /// <summary>
    /// xUnit builds a new test class instance per test but passes in the same fixture, so the songs
    /// are rendered once for this class.
    /// </summary>
    public DominoesAudioFingerprintTests(ShippedSongs shipped) => this.shipped = shipped;

    /// <summary>
    /// Keyed by clip name. The values are upper-case hex, as Convert.ToHexString writes them, and
    /// the comparison is case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, string> EffectPrints = new(StringComparer.Ordinal)
    {
        ["click"] = "0CAA3A72F7A16B5859D7C8D69238DAB0D3CAD7A57B0C106690DA9411EF4C132F",
        ["domino1"] = "79C027342A2B2EB93708D5B4DA38893F4C88FE98150379868BA02F6667AE5B35",
        ["domino2"] = "38963B23965768FDDF0CA7F97D76993C10A358FB351B153CFB39D36DFE531269",
        ["domino3"] = "7C669BAAB3EDC0F836F09A90B68C3E423B8E1757201DFAF57BB9CAA9C3BDACCD",
        ["domino4"] = "221E600B4BBE8A197303274CEE58AA91B42D0DAF7D6385FA7208E49A788B4E41",
        ["domino5"] = "2DA42C5FF882DD1186F3C43E1DF0E2CE8BA534F942431A4C65F5DDBF8215822D",
        ["win"] = "5C56088023A80DE721E91D3037E331D728EC97F03A941380509892ACAF0CA9E8",
        ["cash"] = "D1712A63ED8F79E6F9D37F0A18479DDAF96CC41E523DCEAA446EE9E5E7B91199",
        ["match"] = "6F0056897C86ED26C18EB3A9B6A461C7D1CC56BBFACF1FE385339965C2F45E14",
        ["locked"] = "A7DAE996A47EAAA91F6C5A38318E4F17DA10B95B9EE639A78145C67481122DDD",
        ["hint"] = "E782366FC501FD9855D6C25C846EA5489D651FC08B9578A15DE78096363CB6B5",
    };

    /// <summary>
    /// Keyed by file name with its extension, not by title, so renaming a song file fails the test
    /// even if its sound stays the same.
    /// </summary>
    private static readonly Dictionary<string, string> SongPrints = new(StringComparer.Ordinal)
    {
        ["01-cafe-bossa.json"] = "5D98EAAE25F3553035B7D87E71A152A833BC3A06012FB450979B9C54698FA70A",
        ["02-pixel-picnic.json"] = "6181E40636E1CE892B0969979AE4295DC333D59282C6DAA6605E73FF9A14DCF9",
        ["03-evening-lounge.json"] = "67453EB293952AA57C324C682F37A87FA54F7F34D7E100F9229E2182828A852C",
    };

    /// <summary>
    /// Views the floats as raw bytes, four per sample, without copying or rounding. A difference in
    /// the last bit of one sample therefore changes the hash.
    /// </summary>
    internal static string Fingerprint(float[] samples) =>
        Convert.ToHexString(SHA256.HashData(MemoryMarshal.AsBytes(samples.AsSpan())));

    [Fact]
    public void Every_dominoes_effect_keeps_its_samples()
    {
        var actual = SoundBank.CreateAll().All.ToDictionary(c => c.Name, c => Fingerprint(c.Samples));
        // Equal counts plus a match for each recorded name means the two sets are the same. A new
        // effect fails on the count, and a missing or renamed one looks up as null, which equals
        // no fingerprint.
        Assert.True(EffectPrints.Count == actual.Count && EffectPrints.All(p => actual.GetValueOrDefault(p.Key) == p.Value),
            "effects changed:\n" + string.Join("\n", actual.Select(p => $"[\"{p.Key}\"] = \"{p.Value}\",")));
    }

    [Fact]
    public void Every_dominoes_song_keeps_its_samples()
    {
        var actual = new Dictionary<string, string>(StringComparer.Ordinal);
        // Songs and Clips run in parallel, so index i pairs a song with its own samples.
        // GetFileName drops any folder prefix, so that the key fits the table.
        for (int i = 0; i < shipped.Library.Count; i++)
            actual[Path.GetFileName(shipped.Library.Songs[i].FileName)] = Fingerprint(shipped.Clips[i].Samples);
        Assert.True(SongPrints.Count == actual.Count && SongPrints.All(p => actual.GetValueOrDefault(p.Key) == p.Value),
            "songs changed:\n" + string.Join("\n", actual.Select(p => $"[\"{p.Key}\"] = \"{p.Value}\",")));
    }
}
