/*
 * Runs the revive offer as a race between a timer, a rewarded ad and a refusal. Build makes the
 * objects and wires the buttons; OnShow resets the offer and starts three coroutines, for the
 * button's pulse, the ring and the number, and OnClose puts the visuals back for the next showing.
 * The ring's coroutine alone ends the level on time-out, while the number only follows the same
 * wait. A revive passes from the click to the ad's reward callback, which checks the level's state
 * before the game continues.
 */
using System.Collections;
using System.Numerics;
using Tilebrawl.Game.Rewards;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// The revive offer after a death on the track: a countdown of the level's revive wait, after which the level is
/// lost, and a button that plays a rewarded ad; the revive is taken only when the ad grants its reward. With no ad to
/// show the button says so and the countdown runs on. The countdown is game time, so it stands still while an ad is
/// on screen (the ad stops the game clock).
/// </summary>
public sealed class ReviveViewController : BaseViewController
{
    public const string ReviveLabel = "REVIVE";
    public const string NoAdLabel = "NO AD AVAILABLE";

    /// <summary>The wait before the countdown starts moving, in seconds.</summary>
    public const float StartDelay = 0.75f;

    /// <summary>
    /// Build fills these right after adding the component, so OnShow and OnClose may rely on them
    /// without null checks.
    /// </summary>
    internal CanvasGroup canvasGroup = null!;
    internal RectTransform reviveButtonTrans = null!;
    internal Image reviveSlider = null!;
    internal Text countDownText = null!;
    internal Text reviveButtonText = null!;

    /// <summary>
    /// Set once an ad has been accepted for showing, so that further taps do not ask for a second
    /// one.
    /// </summary>
    private bool adOnScreen;

    public static ReviveViewController Build(Transform parent)
    {
        var s = ScreenKit.Screen<ReviveViewController>(parent, ViewType.REVIVE_VIEW);
        var root = s.transform;
        var tx = TankTexts.Of(s.gameObject.engine);
        s.canvasGroup = s.gameObject.AddComponent<CanvasGroup>();
        var dim = root.gameObject.AddComponent<Image>();
        dim.color = new Color(0, 0, 0, 0.6f);

        var middle = UiKit.Node(root, "Middle", Vector2.Zero, new Vector2(520, 620));
        UiKit.Anchor(middle, ScreenKit.Centre, new Vector2(0, 20));
        var m = middle.transform;
        ScreenKit.Shadowed(UiKit.Label(m, "Title", tx[TankText.ReviveTitle], 52, Color.white, new Vector2(0, 250), new Vector2(500, 70), style: FontStyle.Bold), 0.5f);
        var ring = UiKit.Image(m, "Ring", new Vector2(0, 70), new Vector2(230, 230), new Color(0, 0, 0, 0.4f), "Art/Circle");
        ring.raycastTarget = false;
        s.reviveSlider = UiKit.Image(ring.transform, nameof(reviveSlider), Vector2.Zero, new Vector2(220, 220), UiKit.Accent, "Art/Circle");
        s.reviveSlider.raycastTarget = false;
        s.reviveSlider.type = ImageType.Filled;
        s.reviveSlider.fillMethod = FillMethod.Radial360;
        // Covers the middle of the filled disc, which leaves the countdown visible as a band 22
        // units wide: (220 - 176) / 2.
        var inner = UiKit.Image(ring.transform, "Inner", Vector2.Zero, new Vector2(176, 176), new Color(0.12f, 0.14f, 0.2f), "Art/Circle");
        inner.raycastTarget = false;
        s.countDownText = ScreenKit.Shadowed(UiKit.Label(inner.transform, nameof(countDownText), "5", 96, Color.white, Vector2.Zero, new Vector2(170, 130), style: FontStyle.Bold));

        var revive = UiKit.Button(m, nameof(OnClickReviveButton), tx[TankText.Revive], new Vector2(0, -128), new Vector2(340, 100), UiKit.Positive, s.OnClickReviveButton, 34, icon: ScreenArt.Film);
        s.reviveButtonTrans = revive.rectTransform;
        // Relies on the button naming its caption child "Text"; the click handler rewrites this
        // caption when no ad can be shown.
        s.reviveButtonText = revive.transform.Find("Text")!.GetComponent<Text>()!;
        var close = UiKit.Button(m, nameof(OnClickCloseButton), tx[TankText.NoThanks], new Vector2(0, -252), new Vector2(240, 64), new Color(0.45f, 0.47f, 0.55f), s.OnClickCloseButton, 24);
        _ = close;
        return s;
    }

    /// <summary>
    /// The level's own wait in seconds, or 5 when there is no level.
    /// </summary>
    private float WaitTime => IngameManager.Instance?.ReviveWaitTime ?? 5f;

    public override void OnShow()
    {
        adOnScreen = false;
        // An earlier offer may have left the no-ad message here, so the caption is set again on
        // each show.
        reviveButtonText.text = TankTexts.Of(engine)[TankText.Revive];
        FadeInGroup(canvasGroup, 1f, 0f);
        StartCoroutine(CRPulse());
        StartCoroutine(CRSlider());
        StartCoroutine(CRCountDown());
    }

    public override void OnClose()
    {
        canvasGroup.alpha = 0f;
        // CRSlider does not touch the ring during its start delay, so the ring looks full at the
        // next showing only because it is refilled here.
        reviveSlider.fillAmount = 1f;
        reviveButtonTrans.localScale = Vector3.One;
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Grows the button from 0.8 to full size in 0.25 s and shrinks it again, so one beat takes
    /// about half a second. The loop has no end of its own.
    /// </summary>
    private IEnumerator CRPulse()
    {
        while (true)
        {
            for (var t = 0f; t < 0.25f; t += Time.deltaTime)
            {
                SetButtonScale(0.8f + 0.2f * (t / 0.25f));
                yield return null;
            }
            for (var t = 0f; t < 0.25f; t += Time.deltaTime)
            {
                SetButtonScale(1f - 0.2f * (t / 0.25f));
                yield return null;
            }
        }
    }

    private void SetButtonScale(float k) => reviveButtonTrans.localScale = new Vector3(k, k, 1f);

    /// <summary>
    /// Empties the ring over the wait and then loses the level. The wait is read once, so one offer
    /// keeps one length; with 5 s and the 0.75 s delay, the level ends about 5.75 s after showing.
    /// </summary>
    private IEnumerator CRSlider()
    {
        var wait = WaitTime;
        countDownText.text = CountTexts.Of("", Whole(wait), "");
        yield return Wait.Seconds(StartDelay);
        var t = 0f;
        while (true)
        {
            t += Time.deltaTime;
            reviveSlider.fillAmount = 1f - Math.Clamp(t / wait, 0f, 1f);
            if (t >= wait)
            {
                IngameManager.Instance?.GameOver();
                // Leaving here keeps GameOver from being called again on the next frame.
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>
    /// Steps the number once a second after the same delay as the ring. From 5, the 4 appears at
    /// about 1.75 s and the 0 at about 5.75 s, when the ring runs out too.
    /// </summary>
    private IEnumerator CRCountDown()
    {
        var shown = Whole(WaitTime);
        countDownText.text = CountTexts.Of("", shown, "");
        yield return Wait.Seconds(StartDelay);
        while (shown > 0)
        {
            shown--;
            yield return Wait.Seconds(1f);
            countDownText.text = CountTexts.Of("", shown, "");
        }
    }

    /// <summary>
    /// Rounds up, so a wait of 4.5 s starts at 5 rather than hiding the half second.
    /// </summary>
    private static int Whole(float seconds) => (int)MathF.Ceiling(seconds);

    /// <summary>Plays a rewarded ad; the revive comes with its reward.</summary>
    public void OnClickReviveButton()
    {
        ScreenKit.Click(engine);
        if (adOnScreen)
        {
            return;
        }
        var ads = HomeScreen.instance;
        if (ads is not null && ads.ShowRewardedAd(OnReviveRewarded))
        {
            adOnScreen = true;
            return;
        }
        reviveButtonText.text = TankTexts.Of(engine)[TankText.NoAd];
        engine.Log.Write(LogLevel.Info, "revive: no rewarded ad to show; the countdown runs on");
    }

    private void OnReviveRewarded()
    {
        adOnScreen = false;
        var level = IngameManager.Instance;
        // The countdown or the close button may have ended the offer before the reward arrives;
        // continuing then would restart a level that is already lost.
        if (level is null || level.IngameState != IngameState.Ingame_Revive)
        {
            engine.Log.Write(LogLevel.Info, "revive: the ad's reward came after the offer ended; no revive");
            return;
        }
        level.SetContinueGame();
    }

    /// <summary>
    /// Declining ends the level at once, by the same call as the time-out.
    /// </summary>
    public void OnClickCloseButton()
    {
        ScreenKit.Click(engine);
        IngameManager.Instance?.GameOver();
    }
}
