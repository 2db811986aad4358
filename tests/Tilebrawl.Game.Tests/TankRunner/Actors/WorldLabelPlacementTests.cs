using Krellwick;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.TankRunner.Actors;

/// <summary>
/// World texts and bars are hidden by nearer geometry, so one placed inside its own model shows cut in half: a
/// target's count and a booster's amount float clear of the model they belong to (a cage roof, a floating sign).
/// </summary>
public sealed class WorldLabelPlacementTests
{
    private readonly Tilebrawl.Platform.Hosting.GameHost host = TilebrawlHost.CreateHeadless();

    public static TheoryData<string> Actors()
    {
        var data = new TheoryData<string>();
        foreach (var k in Enum.GetValues<TargetType>())
        {
            data.Add("target " + k);
        }
        foreach (var k in Enum.GetValues<BoosterType>())
        {
            data.Add("booster " + k);
        }
        return data;
    }

    private static Template TemplateOf(string actor)
    {
        var (set, kind) = (actor.Split(' ')[0], actor.Split(' ')[1]);
        return set == "target" ? ActorTemplates.Target(Enum.Parse<TargetType>(kind)) : ActorTemplates.Booster(Enum.Parse<BoosterType>(kind));
    }

    /// <summary>The highest point of the models under <paramref name="frame"/>, the label's parent.</summary>
    private static float TopOf(Transform frame) => frame.gameObject.GetComponentsInChildren<MeshRenderer>(true).Max(r => r.bounds.max.Y);

    [Theory]
    [MemberData(nameof(Actors))]
    public void The_label_floats_above_its_model(string actor)
    {
        var root = TemplateOf(actor).Instantiate();
        root.SetActive(true);
        var texts = root.GetComponentsInChildren<WorldText>(true);
        Assert.Single(texts);
        foreach (var t in texts)
        {
            var top = TopOf(t.transform.parent!);
            Assert.True(t.transform.position.Y - t.height / 2 > top, $"{actor}: text at {t.transform.position.Y} (height {t.height}) reaches into the model, top {top}");
        }
    }
}
