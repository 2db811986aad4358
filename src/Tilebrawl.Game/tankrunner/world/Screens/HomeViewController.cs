/*
 * Lays out the home screen once in Build, wiring each button to a handler on the same instance,
 * then keeps it current while it is visible. OnShow slides the panels in, reads the saved level,
 * switches and daily reward state, and ends by calling Update, which follows the coin and sats
 * totals from then on. OnClose parks the panels off their resting places, which is where the next
 * OnShow starts its slide. The widget fields are empty until Build has run, and the other methods
 * use them unchecked, so an instance has to come from Build. Sound and music state stays in
 * SoundManager; the screen re-reads it after each toggle.
 */
using System.Numerics;
using Tilebrawl.Game.Rewards;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// The tank runner's home screen, over the showcase of the home scene: level, coins and sats at the top, PLAY and the
/// feature buttons at the bottom, the sound and music switches in a panel that slides in from the left.
/// </summary>
public sealed class HomeViewController : BaseViewController
{
    /// <summary>The scene of the character screen; until it exists the character button opens that screen here.</summary>
    public const string CharacterScene = "Character";

    /// <summary>Where the rewards layer keeps its withdrawal panel, when the scene has one at that path.</summary>
    public const string WithdrawalPanelPath = "PlayFab/Canvas/WithdrawalPanel";

    /// <summary>
    /// These references start as null and are assigned in Build. OnShow, OnClose and Update use
    /// them without a null check, so a widget dropped from Build breaks those methods as well.
    /// </summary>
    internal RectTransform topPanelTrans = null!;
    internal RectTransform bottomPanelTrans = null!;
    internal RectTransform leftPanelTrans = null!;
    internal RectTransform gameNameTrans = null!;
    internal RectTransform soundOnButtonTrans = null!;
    internal RectTransform soundOffButtonTrans = null!;
    internal RectTransform musicOnButtonTrans = null!;
    internal RectTransform musicOffButtonTrans = null!;
    internal RectTransform warningSignTrans = null!;
    internal Text currentLevelText = null!;
    internal Text totalCoinsText = null!;
    public Text MainMenuSatsTxt = null!;
    /// <summary>
    /// The sign holds the state of the settings panel: 1 means closed and -1 means open.
    /// OnClickSettingButton flips it, and OnShow puts it back to 1.
    /// </summary>
    internal int settingButtonTurn = 1;

    /// <summary>
    /// int.MinValue stands for "nothing written yet". It differs from a real total, zero included,
    /// so the first Update writes both texts.
    /// </summary>
    private int shownCoins = int.MinValue;
    private int shownSats = int.MinValue;

    /// <summary>
    /// Objects are named with nameof of their handler or field, so renaming one of those members
    /// also renames the object in the scene, which matters to any lookup by name.
    /// </summary>
    public static HomeViewController Build(Transform parent)
    {
        var s = ScreenKit.Screen<HomeViewController>(parent, ViewType.HOME_VIEW);
        var root = s.transform;
        var tx = TankTexts.Of(s.gameObject.engine);

        var top = ScreenKit.Panel(root, nameof(topPanelTrans), ScreenKit.Top, Vector2.Zero, new Vector2(600, 170));
        s.topPanelTrans = top;
        UiKit.IconButton(top, nameof(OnClickHome), "Art/Home", new Vector2(-252, -48), 64, s.OnClickHome);
        UiKit.IconButton(top, nameof(WalletBttnClicked), "Art/Wallet", new Vector2(-178, -48), 64, s.WalletBttnClicked);
        s.totalCoinsText = ScreenKit.CountPill(top, "CoinsPill", nameof(totalCoinsText), "Art/Coin", new Vector2(10, -48), new Vector2(180, 56), UiKit.Accent);
        s.MainMenuSatsTxt = ScreenKit.CountPill(top, "SatsPill", nameof(MainMenuSatsTxt), RewardsArt.Bolt, new Vector2(200, -48), new Vector2(180, 56), Color.white);
        // The sats text carries a suffix and so runs longer than the coins text; the range from 22
        // down to 14 gives it room to shrink inside the 180 wide pill.
        s.MainMenuSatsTxt.fontSize = 22;
        s.MainMenuSatsTxt.minFontSize = 14;
        UiKit.IconButton(top, nameof(OnClickSettingButton), ScreenArt.Settings, new Vector2(-252, -122), 58, s.OnClickSettingButton, new Color(0.85f, 0.9f, 1f));
        // Level 1 is just a first text for the label; OnShow replaces it with the saved level.
        s.currentLevelText = ScreenKit.Shadowed(UiKit.Label(top, nameof(currentLevelText), tx.Count(TankText.Level, 1), 34, Color.white, new Vector2(0, -122), new Vector2(320, 50), style: FontStyle.Bold));

        var title = UiKit.Node(root, nameof(gameNameTrans), Vector2.Zero, new Vector2(560, 150));
        UiKit.Anchor(title, ScreenKit.Top, new Vector2(0, -262));
        s.gameNameTrans = title.rectTransform;
        ScreenKit.Shadowed(UiKit.Label(title.transform, "Title", tx[TankText.GameTitle], 74, Color.white, new Vector2(0, 32), new Vector2(560, 88), style: FontStyle.Bold), 0.5f);
        ScreenKit.Shadowed(UiKit.Label(title.transform, "Subtitle", tx[TankText.GameSubtitle], 44, UiKit.Accent, new Vector2(0, -36), new Vector2(560, 56), style: FontStyle.Bold), 0.5f);

        var bottom = ScreenKit.Panel(root, nameof(bottomPanelTrans), ScreenKit.Bottom, Vector2.Zero, new Vector2(600, 300));
        s.bottomPanelTrans = bottom;
        var play = UiKit.Button(bottom, nameof(OnClickPlayButton), tx[TankText.Play], new Vector2(0, 222), new Vector2(300, 100), UiKit.Positive, s.OnClickPlayButton, 44, icon: ScreenArt.Play);
        _ = play;
        // The order here is the order on screen from left to right, and the loop below also relies
        // on the daily reward being the first entry.
        var row = new (string handler, string icon, string caption, Color color, Action act)[]
        {
            (nameof(OnClickRewardButton), ScreenArt.Gift, tx[TankText.CaptionDaily], new Color(0.95f, 0.45f, 0.55f), s.OnClickRewardButton),
            (nameof(OnClickCharacterButton), ScreenArt.Garage, tx[TankText.CaptionTanks], new Color(0.35f, 0.7f, 0.45f), s.OnClickCharacterButton),
            (nameof(OnClickLeaderboardButton), ScreenArt.Trophy, tx[TankText.CaptionRanks], new Color(0.3f, 0.55f, 0.9f), s.OnClickLeaderboardButton),
            (nameof(OnClickRateAppButton), "Art/Star", tx[TankText.CaptionRate], new Color(0.95f, 0.65f, 0.2f), s.OnClickRateAppButton),
            (nameof(OnClickShareButton), "Art/Share", tx[TankText.CaptionShare], new Color(0.2f, 0.65f, 0.85f), s.OnClickShareButton),
            (nameof(OnClickRemoveAdsButton), ScreenArt.NoAds, tx[TankText.CaptionNoAds], new Color(0.55f, 0.45f, 0.85f), s.OnClickRemoveAdsButton),
        };
        for (var i = 0; i < row.Length; i++)
        {
            var r = row[i];
            // Buttons stand 96 apart around the centre: i = 0 gives x = -240, i = 2 gives -48, i =
            // 3 gives 48 and i = 5 gives 240. A seventh would land at 336, past the panel's half
            // width of 300, so adding one means changing the start and the step.
            var b = ScreenKit.Round(bottom, r.handler, r.icon, r.caption, new Vector2(-240 + i * 96, 92), 78, r.color, r.act);
            // The warning sign is tied to position 0, not to the handler. Moving the daily reward
            // entry would leave the sign on another button, while OnShow would still switch it by
            // the reward timer.
            if (i == 0)
            {
                var badge = UiKit.Image(b.transform, nameof(warningSignTrans), new Vector2(28, 28), new Vector2(26, 26), UiKit.Danger, "Art/Circle");
                // The badge overlaps the button it sits on; with raycasts off it does not take the
                // touches meant for that button.
                badge.raycastTarget = false;
                UiKit.Label(badge.transform, "Mark", "!", 20, Color.white, Vector2.Zero, new Vector2(26, 26), style: FontStyle.Bold);
                s.warningSignTrans = badge.rectTransform;
            }
        }

        // x = -150 is the closed position. OnClose and OnClickSettingButton use the same number,
        // so the three have to change together.
        var left = ScreenKit.Panel(root, nameof(leftPanelTrans), ScreenKit.Left, new Vector2(-150, 60), new Vector2(120, 250));
        s.leftPanelTrans = left;
        var back = UiKit.Card(left, "Backdrop", Vector2.Zero, new Vector2(120, 250), new Color(0, 0, 0, 0.45f));
        back.rectTransform.Stretch();
        // Both sides of a switch share one place and one handler: sound at y = 60, music at y =
        // -60. ShowSoundPair and ShowMusicPair leave one side of each pair active, so the two
        // never compete for a touch.
        s.soundOnButtonTrans = Switch(left, nameof(soundOnButtonTrans), nameof(OnClickSoundButton), ScreenArt.Sound, 60, UiKit.Positive, s.OnClickSoundButton);
        s.soundOffButtonTrans = Switch(left, nameof(soundOffButtonTrans), nameof(OnClickSoundButton), ScreenArt.SoundOff, 60, new Color(0.5f, 0.5f, 0.55f), s.OnClickSoundButton);
        s.musicOnButtonTrans = Switch(left, nameof(musicOnButtonTrans), nameof(OnClickMusicButton), ScreenArt.Music, -60, UiKit.Positive, s.OnClickMusicButton);
        s.musicOffButtonTrans = Switch(left, nameof(musicOffButtonTrans), nameof(OnClickMusicButton), ScreenArt.MusicOff, -60, new Color(0.5f, 0.5f, 0.55f), s.OnClickMusicButton);
        ScreenKit.PinChildren(top);
        ScreenKit.PinChildren(bottom);
        return s;
    }

    // One side of a switch: a holder named after its field with the button in it.
    private static RectTransform Switch(Transform parent, string field, string handler, string icon, float y, Color color, Action act)
    {
        // The holder is what gets returned and later switched on or off; hiding it hides the
        // button inside, so the button itself needs no field.
        var holder = UiKit.Node(parent, field, new Vector2(0, y), new Vector2(90, 90));
        UiKit.Button(holder.transform, handler, "", Vector2.Zero, new Vector2(88, 88), color, act, icon: icon);
        return holder.rectTransform;
    }

    public override void OnShow()
    {
        leaving = false;
        // The slide starts from the panel's current position, which OnClose left at y = 200 for
        // the top and -300 for the bottom, and ends at y = 0. x is carried over unchanged.
        MoveRect(topPanelTrans, topPanelTrans.anchoredPosition, new Vector2(topPanelTrans.anchoredPosition.X, 0), 0.5f);
        MoveRect(bottomPanelTrans, bottomPanelTrans.anchoredPosition, new Vector2(bottomPanelTrans.anchoredPosition.X, 0), 0.5f);
        ScaleRect(gameNameTrans, Vector2.Zero, Vector2.One, 1f);
        // OnClose put the settings panel back at its closed place, so the sign has to return to
        // closed too; left at -1, the next press would move a closed panel to where it already is.
        settingButtonTurn = 1;
        currentLevelText.text = TankTexts.Of(engine).Count(TankText.Level, LevelData.ReadSavedLevel(engine));
        ShowSoundPair();
        ShowMusicPair();
        // The sign appears when no time is left until the next reward. This is worked out when the
        // screen is shown, not each frame.
        warningSignTrans.gameObject.SetActive(DailyRewardManager.Of(engine).TimeRemainsTillNextReward() == 0);
        // Forgetting the shown numbers makes the Update below write both texts even if the totals
        // did not change, so the screen opens with current values without waiting for a frame.
        shownCoins = int.MinValue;
        shownSats = int.MinValue;
        Update();
    }

    /// <summary>
    /// Sets the start positions of the next OnShow directly, without animation, as the object is
    /// switched off at the end. The title shrinks to zero because OnShow scales it up from there.
    /// </summary>
    public override void OnClose()
    {
        topPanelTrans.anchoredPosition = new Vector2(topPanelTrans.anchoredPosition.X, 200);
        bottomPanelTrans.anchoredPosition = new Vector2(bottomPanelTrans.anchoredPosition.X, -300);
        leftPanelTrans.anchoredPosition = new Vector2(-150, leftPanelTrans.anchoredPosition.Y);
        gameNameTrans.localScale = Vector3.Zero;
        gameObject.SetActive(false);
    }

    protected override void Update()
    {
        // Written only when the number changes; the texts of a number are made once.
        var coins = CoinManager.Of(engine).ShownTotalCoins;
        if (coins != shownCoins)
        {
            shownCoins = coins;
            totalCoinsText.text = CountTexts.Of("", coins, "");
        }
        // Without a GameController the sats count as 0, so the pill reads "0 sats" and the screen
        // still works.
        var sats = GameController.Instance?.Totalsats ?? 0;
        if (sats != shownSats)
        {
            shownSats = sats;
            MainMenuSatsTxt.text = CountTexts.Of("", sats, " sats");
        }
    }

    private void ShowSoundPair()
    {
        var on = !SoundManager.Of(engine).IsSoundOff();
        soundOnButtonTrans.gameObject.SetActive(on);
        soundOffButtonTrans.gameObject.SetActive(!on);
    }

    private void ShowMusicPair()
    {
        var on = !SoundManager.Of(engine).IsMusicOff();
        musicOnButtonTrans.gameObject.SetActive(on);
        musicOffButtonTrans.gameObject.SetActive(!on);
    }

    public void OnClickPlayButton()
    {
        ScreenKit.Click(engine);
        Leave(SceneNames.TankIngame, 0.25f);
    }

    public void OnClickRewardButton()
    {
        ScreenKit.Click(engine);
        TankRunnerServices.Views(engine).OnShowView(ViewType.DAILY_REWARD_VIEW);
    }

    public void OnClickCharacterButton()
    {
        ScreenKit.Click(engine);
        if (engine.HasScene(CharacterScene))
        {
            Leave(CharacterScene, 0.25f);
        }
        else
        {
            TankRunnerServices.Views(engine).OnShowView(ViewType.CHARACTER_VIEW);
        }
    }

    public void OnClickSettingButton()
    {
        ScreenKit.Click(engine);
        // From 1 the press gives -1 and the target x = 10, which opens the panel; the next press
        // gives 1 and x = -150, which closes it. The move starts from the panel's present
        // position, and y is kept.
        settingButtonTurn = -settingButtonTurn;
        var y = leftPanelTrans.anchoredPosition.Y;
        MoveRect(leftPanelTrans, leftPanelTrans.anchoredPosition, new Vector2(settingButtonTurn < 0 ? 10 : -150, y), 0.5f);
    }

    public void OnClickShareButton() => ScreenKit.Click(engine);

    public void OnClickSoundButton()
    {
        ScreenKit.Click(engine);
        // The toggle has to come before ShowSoundPair, which asks SoundManager for the new state
        // and keeps no copy of its own.
        SoundManager.Of(engine).ToggleSound();
        ShowSoundPair();
    }

    public void OnClickMusicButton()
    {
        ScreenKit.Click(engine);
        SoundManager.Of(engine).ToggleMusic();
        ShowMusicPair();
    }

    public void OnClickLeaderboardButton()
    {
        ScreenKit.Click(engine);
        TankRunnerServices.Views(engine).OnShowView(ViewType.LEADERBOARD_VIEW);
    }

    public void OnClickRateAppButton()
    {
        ScreenKit.Click(engine);
        RateAppManager.Of(engine).OpenAllUrl();
    }

    public void OnClickRemoveAdsButton() => ScreenKit.Click(engine);

    /// <summary>Back to the hub, through the loading scene (no click).</summary>
    public void OnClickHome() => Leave(SceneNames.Hub, 0f);

    /// <summary>Opens the rewards layer's withdrawal panel over this screen (no click).</summary>
    public void WalletBttnClicked()
    {
        // The search includes inactive objects because a closed panel is an inactive one, which an
        // ordinary search would miss. The panel held by GameController is the second choice; if
        // neither exists, a warning is logged and nothing opens.
        var panel = engine.Find(WithdrawalPanelPath, includeInactive: true) ?? GameController.Instance?.WithdrawPanel;
        if (panel is null)
        {
            engine.Log.Write(LogLevel.Warning, "home screen: no withdrawal panel to open");
            return;
        }
        panel.SetActive(true);
    }
}
