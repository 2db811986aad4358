/*
 * Shows how a level ended and hands out what it earned. Build lays out both outcomes in the same
 * places, and OnShow picks one from the state of the current IngameManager, asks for the token,
 * starts the animations and shows the coin row only if there is something to claim. While the
 * screen is open, Update copies the shown counts of CoinManager into the texts, which is how a
 * claim becomes visible. The buttons leave for another scene or open another view, and OnClose
 * puts the panels and fades back to where the next OnShow expects them.
 */
using System.Collections;
using System.Numerics;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// The end of a level, won or lost: the result, the level to play next, the coins of the level to claim, and the
/// ways on (next level or replay, characters, home). Each finished level earns the player one reward token here.
/// </summary>
public sealed class EndGameViewController : BaseViewController
{
    public const string TokenReason = "Adding 1 Pelmar";

    /// <summary>Degrees per second of each running sunburst rotation.</summary>
    public const float SunburstSpeed = 75f;

    internal CanvasGroup mainCanvasGroup = null!;
    internal CanvasGroup collectedCoinsCanvasGroup = null!;
    internal RectTransform topPanelTrans = null!;
    internal RectTransform bottomPanelTrans = null!;
    internal RectTransform levelCompletedTextTrans = null!;
    internal RectTransform levelFailedTextTrans = null!;
    internal RectTransform nextLevelButtonTrans = null!;
    internal RectTransform replayLevelButtonTrans = null!;
    internal RectTransform doubleCoinButtonTrans = null!;
    internal RectTransform sunbrustImageTrans = null!;
    internal Text currentLevelText = null!;
    internal Text totalCoinsText = null!;
    internal Text collectedCoinsText = null!;

    /// <summary>
    /// The counts last written to the texts. OnShow sets them back to int.MinValue, which no real
    /// count equals, so that both texts are written anew.
    /// </summary>
    private int shownTotal = int.MinValue;
    private int shownCollected = int.MinValue;

    // The level whose token has been asked for: a second showing for the same level asks for none.
    private IngameManager? tokenLevel;

    public static EndGameViewController Build(Transform parent)
    {
        var s = ScreenKit.Screen<EndGameViewController>(parent, ViewType.ENDGAME_VIEW);
        var root = s.transform;
        var tx = TankTexts.Of(s.gameObject.engine);
        s.mainCanvasGroup = s.gameObject.AddComponent<CanvasGroup>();
        var dim = root.gameObject.AddComponent<Image>();
        dim.color = new Color(0.03f, 0.05f, 0.1f, 0.72f);

        var top = ScreenKit.Panel(root, nameof(topPanelTrans), ScreenKit.Top, Vector2.Zero, new Vector2(600, 420));
        s.topPanelTrans = top;
        s.totalCoinsText = ScreenKit.CountPill(top, "CoinsPill", nameof(totalCoinsText), "Art/Coin", new Vector2(180, -44), new Vector2(190, 56), UiKit.Accent);
        // Level 1 is only a first text; OnShow replaces it with the saved level.
        s.currentLevelText = ScreenKit.Shadowed(UiKit.Label(top, nameof(currentLevelText), tx.Count(TankText.Level, 1), 34, Color.white, new Vector2(-150, -44), new Vector2(260, 50), TextAnchor.MiddleLeft, FontStyle.Bold));
        var sun = UiKit.Image(top, nameof(sunbrustImageTrans), new Vector2(0, -250), new Vector2(420, 420), Color.white, ScreenArt.Sunburst);
        sun.raycastTarget = false;
        s.sunbrustImageTrans = sun.rectTransform;
        // Both banners lie at the same spot, so OnShow must keep exactly one of them active.
        s.levelCompletedTextTrans = Banner(top, nameof(levelCompletedTextTrans), tx[TankText.LevelCompleted], UiKit.Positive);
        s.levelFailedTextTrans = Banner(top, nameof(levelFailedTextTrans), tx[TankText.LevelFailed], UiKit.Danger);

        var bottom = ScreenKit.Panel(root, nameof(bottomPanelTrans), ScreenKit.Bottom, Vector2.Zero, new Vector2(600, 400));
        s.bottomPanelTrans = bottom;
        // The coin count and the claim button are children of this node, so hiding or fading it
        // takes both along.
        var coins = UiKit.Node(bottom, nameof(collectedCoinsCanvasGroup), new Vector2(-60, 340), new Vector2(440, 80));
        s.collectedCoinsCanvasGroup = coins.AddComponent<CanvasGroup>();
        UiKit.Image(coins.transform, "Coin", new Vector2(-190, 0), new Vector2(56, 56), Color.white, "Art/Coin").raycastTarget = false;
        s.collectedCoinsText = ScreenKit.Shadowed(UiKit.Label(coins.transform, nameof(collectedCoinsText), "0", 44, UiKit.Accent, new Vector2(-100, 0), new Vector2(120, 70), TextAnchor.MiddleLeft, FontStyle.Bold));
        UiKit.Button(coins.transform, nameof(OnClickClaimButton), tx[TankText.Claim], new Vector2(100, 0), new Vector2(200, 72), UiKit.Accent, s.OnClickClaimButton, 28, icon: "Art/Coin");
        // A child of the bottom panel and not of the coin row, so hiding the row does not hide
        // this button; OnShow switches it separately.
        var doubled = UiKit.Button(bottom, nameof(OnClickDoubleCoinButton), "x2", new Vector2(225, 340), new Vector2(130, 72), new Color(0.55f, 0.45f, 0.85f), s.OnClickDoubleCoinButton, 28, icon: ScreenArt.Film);
        s.doubleCoinButtonTrans = doubled.rectTransform;
        // The next and replay buttons share one place and one handler and differ only in text,
        // colour and icon. OnShow activates the one that fits the result.
        var next = UiKit.Node(bottom, nameof(nextLevelButtonTrans), new Vector2(0, 220), new Vector2(320, 100));
        UiKit.Button(next.transform, nameof(OnClickPlayButton), tx[TankText.NextLevel], Vector2.Zero, new Vector2(320, 100), UiKit.Positive, s.OnClickPlayButton, 36, icon: ScreenArt.Play);
        s.nextLevelButtonTrans = next.rectTransform;
        var replay = UiKit.Node(bottom, nameof(replayLevelButtonTrans), new Vector2(0, 220), new Vector2(320, 100));
        UiKit.Button(replay.transform, nameof(OnClickPlayButton), tx[TankText.TryAgain], Vector2.Zero, new Vector2(320, 100), UiKit.Primary, s.OnClickPlayButton, 36, icon: ScreenArt.Replay);
        s.replayLevelButtonTrans = replay.rectTransform;
        ScreenKit.Round(bottom, nameof(OnClickHomeButton), "Art/Home", tx[TankText.CaptionHome], new Vector2(-130, 84), 80, new Color(0.3f, 0.55f, 0.9f), s.OnClickHomeButton);
        ScreenKit.Round(bottom, nameof(OnClickCharacterButton), ScreenArt.Garage, tx[TankText.CaptionTanks], new Vector2(0, 84), 80, new Color(0.35f, 0.7f, 0.45f), s.OnClickCharacterButton);
        ScreenKit.Round(bottom, nameof(OnClickRateAppButton), "Art/Star", tx[TankText.CaptionRate], new Vector2(130, 84), 80, new Color(0.95f, 0.65f, 0.2f), s.OnClickRateAppButton);
        // Comes after the last child has been added, as the call is given nothing but the panel
        // and works on what is in it by then.
        ScreenKit.PinChildren(top);
        ScreenKit.PinChildren(bottom);
        return s;
    }

    private static RectTransform Banner(Transform parent, string name, string text, Color color)
    {
        var plate = UiKit.Image(parent, name, new Vector2(0, -250), new Vector2(520, 110), color, "Art/Pill", sliced: true);
        // The plate is only decoration and must not catch presses.
        plate.raycastTarget = false;
        // One line on the plate in every language: a longer text takes smaller letters.
        ScreenKit.Shadowed(UiKit.Label(plate.transform, "Text", text, 48, Color.white, Vector2.Zero, new Vector2(500, 100), style: FontStyle.Bold), 0.35f).minFontSize = 30;
        return plate.rectTransform;
    }

    public override void OnShow()
    {
        // The same screen object can be shown again, so a departure marked in an earlier showing
        // must not carry over into this one.
        leaving = false;
        FadeInGroup(mainCanvasGroup, 0.75f, 0f);
        // Both panels move from where they stand to y = 0 and keep their x; OnClose has put them
        // at 250 and -300 for this.
        MoveRect(topPanelTrans, topPanelTrans.anchoredPosition, new Vector2(topPanelTrans.anchoredPosition.X, 0), 0.5f);
        MoveRect(bottomPanelTrans, bottomPanelTrans.anchoredPosition, new Vector2(bottomPanelTrans.anchoredPosition.X, 0), 0.5f);
        StartCoroutine(CRRotateSunburst());
        AskForToken();
        Debug.Log("end game");
        // Without a manager the comparison is with null and gives false, so a missing level is
        // shown as lost, like every state other than Ingame_CompleteLevel.
        var won = IngameManager.Instance?.IngameState == IngameState.Ingame_CompleteLevel;
        levelCompletedTextTrans.gameObject.SetActive(won);
        nextLevelButtonTrans.gameObject.SetActive(won);
        levelFailedTextTrans.gameObject.SetActive(!won);
        replayLevelButtonTrans.gameObject.SetActive(!won);
        Debug.Log(won ? "end win" : "end fail");
        var coins = CoinManager.Of(engine);
        // With nothing collected there is nothing to claim or double, so the row and the x2 button
        // are both switched off; they may still be on from an earlier showing.
        if (coins.CollectedCoins >= 1)
        {
            collectedCoinsCanvasGroup.gameObject.SetActive(true);
            FadeInGroup(collectedCoinsCanvasGroup, 0.5f, 0.75f);
            doubleCoinButtonTrans.gameObject.SetActive(true);
            // A second rotation beside the one started above. Each adds its own turn per frame, so
            // with coins to claim the sunburst spins at 2 × 75 = 150 degrees per second.
            StartCoroutine(CRRotateSunburst());
        }
        else
        {
            collectedCoinsCanvasGroup.gameObject.SetActive(false);
            doubleCoinButtonTrans.gameObject.SetActive(false);
        }
        currentLevelText.text = TankTexts.Of(engine).Count(TankText.Level, LevelData.ReadSavedLevel(engine));
        shownTotal = shownCollected = int.MinValue;
        // Fills the texts right away, so the screen does not show old counts until the next frame.
        Update();
    }

    /// <summary>
    /// One token per finished level: the screen shows once a level now that the first end is final, and a second
    /// showing for the same level still asks for none. An autoplayed level earns nothing.
    /// </summary>
    private void AskForToken()
    {
        var level = IngameManager.Instance;
        // An autoplayed level returns before tokenLevel is set. Levels are compared by reference,
        // so a new IngameManager counts as a new level even if it plays the same level number. A
        // null level skips the comparison and goes on to ask for a token.
        if (TankRunnerServices.IsAutoplay(engine) || (level is not null && ReferenceEquals(level, tokenLevel)))
        {
            return;
        }
        // Recorded before the wallet is called, so a showing during that call would already find
        // the level marked.
        tokenLevel = level;
        TankRunnerServices.Wallet(engine).AddPelmar(1, TokenReason, false);
    }

    public override void OnClose()
    {
        mainCanvasGroup.alpha = 0f;
        // The coin row has a fade of its own, which starts later than the main one, so it needs
        // its own reset to transparent.
        collectedCoinsCanvasGroup.alpha = 0f;
        // Moves the top panel up and the bottom panel down from their resting place at y = 0, so
        // that the next OnShow has a distance to slide them in from.
        topPanelTrans.anchoredPosition = new Vector2(topPanelTrans.anchoredPosition.X, 250);
        bottomPanelTrans.anchoredPosition = new Vector2(bottomPanelTrans.anchoredPosition.X, -300);
        gameObject.SetActive(false);
    }

    protected override void Update()
    {
        var coins = CoinManager.Of(engine);
        // The shown counts run up to the stored ones after a claim.
        if (coins.ShownTotalCoins != shownTotal)
        {
            shownTotal = coins.ShownTotalCoins;
            totalCoinsText.text = CountTexts.Of("", shownTotal, "");
        }
        // Compared separately from the total, so each text is rebuilt only when its own count
        // changes.
        if (coins.ShownCollectedCoins != shownCollected)
        {
            shownCollected = coins.ShownCollectedCoins;
            collectedCoinsText.text = CountTexts.Of("", shownCollected, "");
        }
    }

    private IEnumerator CRRotateSunburst()
    {
        while (true)
        {
            // Scaling by the frame time keeps the speed independent of the frame rate: a frame of
            // 0.02 s turns the image by 75 × 0.02 = 1.5 degrees. The loop has no end of its own.
            sunbrustImageTrans.localRotation *= Mathx.Euler(0, 0, SunburstSpeed * Time.deltaTime);
            yield return null;
        }
    }

    public void OnClickClaimButton()
    {
        ScreenKit.Click(engine);
        var coins = CoinManager.Of(engine);
        // Adds the stored count of the level, not the shown one, which may still be running
        // towards it.
        coins.AddTotalCoins(coins.CollectedCoins, 0.25f);
        // Takes the claim button away with the row; it comes back only if a later OnShow finds
        // coins again.
        collectedCoinsCanvasGroup.gameObject.SetActive(false);
    }

    public void OnClickDoubleCoinButton()
    {
        ScreenKit.Click(engine);
        doubleCoinButtonTrans.gameObject.SetActive(false);
    }

    /// <summary>The next level after a win, the same level again after a loss.</summary>
    public void OnClickPlayButton()
    {
        ScreenKit.Click(engine);
        // Win and loss load the same scene; this method passes no level on, so which one is played
        // is not decided here.
        Leave(SceneNames.TankIngame, 0.25f);
    }

    public void OnClickRateAppButton()
    {
        ScreenKit.Click(engine);
        RateAppManager.Of(engine).OpenAllUrl();
    }

    public void OnClickCharacterButton()
    {
        ScreenKit.Click(engine);
        if (engine.HasScene(HomeViewController.CharacterScene))
        {
            Leave(HomeViewController.CharacterScene, 0.25f);
        }
        else
        {
            // Until the character scene exists its screen opens over this one.
            TankRunnerServices.Views(engine).OnShowView(ViewType.CHARACTER_VIEW);
        }
    }

    public void OnClickHomeButton()
    {
        ScreenKit.Click(engine);
        Leave(SceneNames.TankHome, 0.25f);
    }
}
