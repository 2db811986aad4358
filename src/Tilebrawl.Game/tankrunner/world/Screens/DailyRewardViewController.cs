/*
 * Pays out one day's coins at a time and shows how long the player has to wait in between. Build
 * makes the object tree and wires the buttons; OnShow adds the tiles on the first showing,
 * subscribes to the reward manager and resets the remembered values. From then on Update runs
 * Refresh, which swaps the claim button with the countdown and keeps the coin total current. A
 * claim pays through CoinManager, then moves the reward manager on, after which the texts and
 * tiles are read again. ClockTexts supplies the countdown's strings from tables, so that a running
 * clock does not build new ones.
 */
using System.Numerics;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// The daily reward screen: one tile per day, the coins of the day to claim, CLAIM while a claim is possible and the
/// time left until the next one otherwise, and the coin total counting up after a claim.
/// </summary>
public sealed class DailyRewardViewController : BaseViewController
{
    private const float FadeSeconds = 0.75f;

    public CanvasGroup canvasGroup = null!;
    public RectTransform dailyrewardItemsPanelTrans = null!;
    public Button claimButton = null!;
    public Button freeCoinsButton = null!;
    public Text totalCoinsText = null!;
    public Text rewardCoinText = null!;

    /// <summary>The wait until the next claim, shown as hours:minutes:seconds in two texts (see <see cref="ClockTexts"/>).</summary>
    public GameObject nextRewardTimeText = null!;

    public DailyRewardItemController dailyRewardItemControllerTemplate = null!;
    /// <summary>
    /// Filled by the first OnShow and kept through later closings; its being empty is what tells
    /// OnShow to make the tiles.
    /// </summary>
    public List<DailyRewardItemController> listDailyRewardItemController = new();

    private Text hoursText = null!;
    private Text minutesSecondsText = null!;
    /// <summary>
    /// The wait last written to the texts. Refresh compares only waits above zero with it, so -1
    /// forces the next one to be written.
    /// </summary>
    private int shownSeconds = -1;
    private int shownTotal = -1;
    /// <summary>
    /// The manager whose CycleRestarted this screen listens to. It is kept so that the handler
    /// comes off that same manager, even if DailyRewardManager.Of later gives another one.
    /// </summary>
    private DailyRewardManager? subscribed;

    /// <summary>The wait as shown, e.g. "23:59:59"; empty while a claim is possible.</summary>
    public string NextRewardTime => nextRewardTimeText.activeSelf ? hoursText.text + minutesSecondsText.text : "";

    /// <summary>Makes the screen's whole object tree under <paramref name="parent"/>, inactive until shown.</summary>
    public static DailyRewardViewController Build(Transform parent)
    {
        var root = UiKit.Fill(parent, nameof(DailyRewardViewController));
        var tx = TankTexts.Of(root.engine);
        var dim = root.AddComponent<Image>();
        dim.color = new Color(0, 0, 0, 0.6f);
        var view = root.AddComponent<DailyRewardViewController>();
        view.viewType = ViewType.DAILY_REWARD_VIEW;
        view.canvasGroup = root.AddComponent<CanvasGroup>();

        var card = UiKit.Card(root.transform, "Panel", new Vector2(0, 0), new Vector2(560, 880), new Color(0.16f, 0.22f, 0.3f));
        var ct = card.transform;
        // The title stays clear of the close button: 400 wide, smaller letters for a longer name.
        var title = UiKit.Label(ct, "Title", tx[TankText.DailyRewardTitle], 44, Color.white, new Vector2(0, 385), new Vector2(400, 64), style: FontStyle.Bold);
        title.outline = new Color(0, 0, 0, 0.35f);
        title.minFontSize = 24;
        UiKit.IconButton(ct, nameof(OnClickCloseButton), "Art/Close", new Vector2(238, 398), 56, view.OnClickCloseButton);

        var pill = UiKit.Image(ct, "TotalCoins", new Vector2(0, 318), new Vector2(240, 56), new Color(0, 0, 0, 0.35f), "Art/Pill", sliced: true);
        UiKit.Image(pill.transform, "Coin", new Vector2(-88, 0), new Vector2(40, 40), Color.white, "Art/Coin").raycastTarget = false;
        // Starts just right of the coin: the coin spans -108 to -68 in the pill, and this text,
        // 170 wide around 18, begins at -67.
        view.totalCoinsText = UiKit.Label(pill.transform, nameof(totalCoinsText), "0", 30, Color.white, new Vector2(18, 0), new Vector2(170, 50), style: FontStyle.Bold);
        view.totalCoinsText.minFontSize = 16;

        view.dailyrewardItemsPanelTrans = UiKit.Node(ct, nameof(dailyrewardItemsPanelTrans), new Vector2(0, 30), new Vector2(520, 480)).rectTransform;

        UiKit.Image(ct, "RewardCoin", new Vector2(-70, -245), new Vector2(48, 48), Color.white, "Art/Coin").raycastTarget = false;
        view.rewardCoinText = UiKit.Label(ct, nameof(rewardCoinText), "0", 40, UiKit.Accent, new Vector2(30, -245), new Vector2(160, 56), TextAnchor.MiddleLeft, FontStyle.Bold);
        view.claimButton = UiKit.Button(ct, nameof(OnClickClaimButton), tx[TankText.Claim], new Vector2(0, -318), new Vector2(300, 84), UiKit.Positive, view.OnClickClaimButton, fontSize: 32);

        // Has the same centre and size as the claim button, so just one of the two may be active
        // at a time; Refresh keeps it that way.
        var wait = UiKit.Node(ct, nameof(nextRewardTimeText), new Vector2(0, -318), new Vector2(300, 84));
        view.nextRewardTimeText = wait;
        UiKit.Label(wait.transform, "NextRewardIn", tx[TankText.DailyRewardNextIn], 20, new Color(1, 1, 1, 0.8f), new Vector2(0, 26), new Vector2(300, 30));
        // The two halves meet at x = 0: this one is right-aligned and ends there (-75 + 75), the
        // other is left-aligned and begins there (75 - 75). The clock therefore reads as one text
        // however many digits either half has.
        view.hoursText = UiKit.Label(wait.transform, "Hours", "", 36, Color.white, new Vector2(-75, -12), new Vector2(150, 48), TextAnchor.MiddleRight, FontStyle.Bold);
        view.minutesSecondsText = UiKit.Label(wait.transform, "MinutesSeconds", "", 36, Color.white, new Vector2(75, -12), new Vector2(150, 48), TextAnchor.MiddleLeft, FontStyle.Bold);
        wait.SetActive(false);

        view.freeCoinsButton = UiKit.Button(ct, nameof(OnClickFreeCoinsButton), tx[TankText.DailyRewardFreeCoins], new Vector2(0, -404), new Vector2(260, 64), UiKit.Primary, view.OnClickFreeCoinsButton, fontSize: 24, icon: "Art/Star");

        view.dailyRewardItemControllerTemplate = DailyRewardItemController.Create(root.transform);
        view.dailyRewardItemControllerTemplate.name = nameof(dailyRewardItemControllerTemplate);
        root.SetActive(false);
        return view;
    }

    public override void OnShow()
    {
        FadeInGroup(canvasGroup, FadeSeconds, 0f);
        var rewards = DailyRewardManager.Of(engine);
        // The tiles are made once, from the manager's list of days; a later showing reuses them
        // and only refreshes their overlays.
        if (listDailyRewardItemController.Count == 0)
        {
            var days = rewards.dailyRewardConfigurations;
            for (var i = 0; i < days.Count; i++)
            {
                var tile = DailyRewardItemController.Create(dailyrewardItemsPanelTrans);
                tile.name = nameof(DailyRewardItemController) + (i + 1);
                var rt = tile.rectTransform;
                rt.localScale = Vector3.One;
                rt.anchoredPosition = TilePosition(i, days.Count);
                tile.OnSetup(days[i].dayType, days[i].coinAmount);
                tile.gameObject.SetActive(true);
                listDailyRewardItemController.Add(tile);
            }
        }
        // Subscribes once per manager. Without this test each showing would add the handler again,
        // and one restart of the cycle would call it several times.
        if (subscribed != rewards)
        {
            if (subscribed is not null)
            {
                subscribed.CycleRestarted -= UpdateClaimedPanelOfAllItems;
            }
            rewards.CycleRestarted += UpdateClaimedPanelOfAllItems;
            subscribed = rewards;
        }
        UpdateClaimedPanelOfAllItems();
        rewardCoinText.text = CountTexts.Of("", rewards.GetCoinAmountOfCurrentDailyReward(), "");
        freeCoinsButton.interactable = false;
        // Makes Refresh write both texts again whatever the last showing left in them.
        shownSeconds = -1;
        shownTotal = -1;
        Refresh();
    }

    public override void OnClose()
    {
        // Leaves the group transparent, so that the next showing does not begin with the old
        // picture at full strength. The event subscription stays in place while the screen is
        // closed; OnDestroy ends it.
        canvasGroup.alpha = 0f;
        gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // The manager's event holds a reference to this screen, so a destroyed screen that stayed
        // subscribed would still be called and would touch its old tiles.
        if (subscribed is not null)
        {
            subscribed.CycleRestarted -= UpdateClaimedPanelOfAllItems;
            subscribed = null;
        }
    }

    protected override void Update() => Refresh();

    /// <summary>Three tiles a row, the last row centred.</summary>
    private static Vector2 TilePosition(int i, int count)
    {
        // One tile and the gap after it: 150 + 16 = 166.
        const float step = DailyRewardItemController.Size + 16f;
        var row = i / 3;
        // Tiles in this row: three, or what is left in the last one. With 7 days, row 2 has min(3,
        // 7 - 6) = 1.
        var inRow = Math.Min(3, count - (row * 3));
        var col = i % 3;
        // The row is centred on x = 0, and y falls by one step a row from +166. With 7 days, tile
        // 0 sits at (-166, 166), and tile 6, alone in its row, at (0, -166).
        return new Vector2((col - ((inRow - 1) / 2f)) * step, step - (row * step));
    }

    private void Refresh()
    {
        // The cast drops the fraction, so less than one whole second left already counts as no
        // wait here.
        var seconds = (int)DailyRewardManager.Of(engine).TimeRemainsTillNextReward();
        if (seconds <= 0)
        {
            claimButton.interactable = true;
            // Refresh runs every frame, so the active flags are set only when they really change.
            if (nextRewardTimeText.activeSelf)
            {
                nextRewardTimeText.SetActive(false);
            }
            if (!claimButton.gameObject.activeSelf)
            {
                claimButton.gameObject.SetActive(true);
            }
        }
        else
        {
            claimButton.interactable = false;
            if (claimButton.gameObject.activeSelf)
            {
                // The wait sits where the button was: a disabled button under it would only blur the numbers.
                claimButton.gameObject.SetActive(false);
            }
            if (!nextRewardTimeText.activeSelf)
            {
                nextRewardTimeText.SetActive(true);
            }
            // Several frames fall within one second; the texts are set only when the whole second
            // changes.
            if (seconds != shownSeconds)
            {
                shownSeconds = seconds;
                // 86399 seconds give "23:" and "59:59"; 3725 give "1:" and "2:5", as no part is
                // padded with zeros.
                hoursText.text = ClockTexts.Hours(seconds / 3600);
                minutesSecondsText.text = ClockTexts.MinutesSeconds(seconds % 3600 / 60, seconds % 60);
            }
        }
        // The shown total rather than the stored one is read, so the number can be seen counting
        // up after a claim.
        var total = CoinManager.Of(engine).ShownTotalCoins;
        if (total != shownTotal)
        {
            shownTotal = total;
            totalCoinsText.text = CountTexts.Of("", total, "");
        }
    }

    /// <summary>Shows each tile's overlay for the days already claimed.</summary>
    public void UpdateClaimedPanelOfAllItems()
    {
        // CurrentIndex counts from 0 while the tiles count days from 1: at index 2 the tiles of
        // days 1 and 2 are covered and day 3 is the next to claim.
        var index = DailyRewardManager.Of(engine).CurrentIndex;
        foreach (var tile in listDailyRewardItemController)
        {
            tile.UpdateClaimedPanel(index);
        }
    }

    public void OnClickClaimButton()
    {
        SoundManager.Of(engine).PlaySound("button");
        var rewards = DailyRewardManager.Of(engine);
        // Two presses in one frame would otherwise claim twice before the button greys out.
        if (rewards.TimeRemainsTillNextReward() > 0)
        {
            return;
        }
        // The amount has to be read before HandleClaimedCurrentDailyReward, which moves on from
        // the reward it belongs to; the other way round the player would be paid for a different
        // day.
        CoinManager.Of(engine).AddTotalCoins(rewards.GetCoinAmountOfCurrentDailyReward(), 0.25f);
        rewards.HandleClaimedCurrentDailyReward();
        // Read again after the claim, so the text now gives the amount of the reward that has
        // become current.
        rewardCoinText.text = CountTexts.Of("", rewards.GetCoinAmountOfCurrentDailyReward(), "");
        UpdateClaimedPanelOfAllItems();
        // Swaps the button for the countdown at once instead of waiting for the next Update.
        Refresh();
    }

    /// <summary>Grants nothing: the button only greys out.</summary>
    public void OnClickFreeCoinsButton()
    {
        SoundManager.Of(engine).PlaySound("button");
        freeCoinsButton.interactable = false;
    }

    public void OnClickCloseButton()
    {
        SoundManager.Of(engine).PlaySound("button");
        TankRunnerServices.Views(engine).OnShowView(ViewType.HOME_VIEW);
    }
}

/// <summary>
/// The texts of a countdown of at most a day, as hours:minutes:seconds without leading zeros, in two parts ("23:" and
/// "59:59"). Every value is made the first time any is asked for (about 150 KB, once), so a ticking clock allocates
/// nothing.
/// </summary>
internal static class ClockTexts
{
    /// <summary>
    /// Each table is made on the first call of the method that reads it and is then kept for the
    /// life of the program.
    /// </summary>
    private static string[]? hourTexts;
    private static string[]? minuteSecondTexts;

    /// <summary>"h:" for 0 … 24 hours (more are made fresh).</summary>
    public static string Hours(int h)
    {
        var table = hourTexts ??= Enumerable.Range(0, 25).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":").ToArray();
        // The cast to uint checks both ends at once: -1 becomes 4294967295, fails the test and
        // gets a fresh string instead of an index out of range.
        return (uint)h < table.Length ? table[h] : h.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":";
    }

    /// <summary>"m:s" for 0 … 59 each.</summary>
    public static string MinutesSeconds(int m, int s)
    {
        // Entry i holds the text for i seconds, split into minutes and seconds: entry 125 is
        // "2:5". The lookup below must use the same order.
        var table = minuteSecondTexts ??= Enumerable.Range(0, 3600).Select(i => Text(i / 60, i % 60)).ToArray();
        // The index is m * 60 + s, so 59:59 is entry 3599, the last one. Both parts are checked,
        // because a value such as 1:75 would otherwise land on the entry for 2:15.
        return (uint)m < 60 && (uint)s < 60 ? table[(m * 60) + s] : Text(m, s);
    }

    private static string Text(int m, int s) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{m}:{s}");
}
