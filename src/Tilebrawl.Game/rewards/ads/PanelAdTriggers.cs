using System.Numerics;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards.Ads;

/// <summary>
/// Puts the ad triggers on the dominoes table's end panels once the table scene is built: the end-of-hand panel
/// gets a trigger with a confetti burst for a won hand; the end-of-game panel gets a container named
/// "EndGameContainer" with the trigger, falling confetti, the rewarded-ad offer and its skip button.
/// </summary>
public static class PanelAdTriggers
{
    public const string EndOfHandPanel = "EndOfHandContainer";
    public const string EndOfGamePanel = "EndOfGameContainer";

    public static void Attach(Scene scene)
    {
        if (scene.name != SceneNames.DominoesTable)
        {
            return;
        }
        var engine = Engine.Current;
        if (engine.Find(EndOfHandPanel, includeInactive: true) is { } hand && Ready(hand))
        {
            var trigger = hand.AddComponent<PanelAdTrigger>();
            trigger.Particle = Effect(hand.transform, ParticleShape.Burst, new Vector2(0, 160), new Vector2(600, 600), 70);
        }
        if (engine.Find(EndOfGamePanel, includeInactive: true) is { } game && Ready(game) && game.transform.Find(PanelAdTrigger.EndGameContainerName) is null)
        {
            var container = UiKit.Fill(game.transform, PanelAdTrigger.EndGameContainerName);
            var trigger = container.AddComponent<PanelAdTrigger>();
            var rain = Effect(container.transform, ParticleShape.Rain, Vector2.Zero, Vector2.Zero, 90);
            rain.rectTransform.Stretch();
            trigger.Particle = rain;
            trigger.SkipBttn = Offer(container.transform, trigger);
        }
    }

    /// <summary>A panel takes a trigger only while it is closed: opening is what the trigger reacts to.</summary>
    private static bool Ready(GameObject panel)
    {
        if (panel.GetComponent<PanelAdTrigger>() is not null)
        {
            return false;
        }
        if (panel.activeSelf)
        {
            Debug.LogWarning($"Ad trigger: '{panel.name}' is open when the table is built; no ad trigger is attached");
            return false;
        }
        return true;
    }

    private static GameObject Effect(Transform parent, ParticleShape shape, Vector2 pos, Vector2 size, int count)
    {
        var go = UiKit.Node(parent, "Particle", pos, size);
        var fx = go.AddComponent<UiParticles>();
        fx.shape = shape;
        fx.count = count;
        go.SetActive(false);
        return go;
    }

    /// <summary>The rewarded offer above the card; returns its skip button, which closes the offer.</summary>
    private static GameObject Offer(Transform parent, PanelAdTrigger trigger)
    {
        var offer = UiKit.Node(parent, "AdOffer", Vector2.Zero, new Vector2(560, 90));
        // Between the table's top bar (86 units) and the card.
        UiKit.Anchor(offer, new Vector2(0.5f, 1f), new Vector2(0, -134));
        var watch = UiKit.Button(offer.transform, "Rewardedcall", "+15 STARS, PLAY AGAIN", new Vector2(-56, 0), new Vector2(420, 78), UiKit.Accent, trigger.Rewardedcall, 24, icon: "Art/Star");
        var badge = UiKit.Image(watch.transform, "AdBadge", new Vector2(188, 30), new Vector2(48, 26), UiKit.Ink, "Art/Pill", sliced: true);
        badge.raycastTarget = false;
        UiKit.Label(badge.transform, "Text", "AD", 15, Color.white, Vector2.Zero, new Vector2(46, 24), style: FontStyle.Bold);
        var skip = UiKit.Button(offer.transform, "SkipBttn", "Skip", new Vector2(222, 0), new Vector2(110, 62), new Color(0, 0, 0, 0.45f), () => offer.SetActive(false), 22);
        skip.gameObject.SetActive(false);
        return skip.gameObject;
    }
}
