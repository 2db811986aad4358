/*
 * Runs the leaderboard screen, which switches between three panels: choosing a name, the board,
 * and a notice that the service is down. Build makes the object tree once; OnShow then picks the
 * panel by whether a name is saved, and a confirmed name leads on to the board. Answers from
 * LeaderboardManager arrive in callbacks, which compare the visit number they captured with the
 * current one before touching the screen. ShowRows starts the coroutine that fills the list,
 * drawing on a pool of row objects that OnClose deactivates but keeps.
 */
using System.Collections;
using System.Numerics;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// The leaderboard screen: a player without a name picks one first; then the board's rows come in one per 0.05 s,
/// in a list that scrolls, with the player's own rank on the line below. When the board cannot be read, a panel
/// says so instead.
/// </summary>
public sealed class LeaderboardViewController : BaseViewController
{
    /// <summary>
    /// Added to the row height of 56, this makes each row start 62 below the one before.
    /// </summary>
    public const float RowSpacing = 6f;
    private const float FadeSeconds = 0.75f;
    private const float RowInterval = 0.05f;

    public CanvasGroup canvasGroup = null!;
    public GameObject servicesUnavailablePanelTrans = null!;
    public GameObject setUsernamePanelTrans = null!;
    public GameObject leaderboardPanelTrans = null!;
    public RectTransform contentTrans = null!;
    public ScrollView scrollView = null!;
    public InputField usernameInputField = null!;
    public Text localUsernameText = null!;
    public Text usernameErrorText = null!;
    public Button confirmButton = null!;
    public LeaderboardItemController leaderboardItemControllerTemplate = null!;
    /// <summary>
    /// The pool of rows made so far, in use or free; activeSelf tells which, so its Count can
    /// exceed the rows on screen.
    /// </summary>
    public List<LeaderboardItemController> listLeaderboardItemController = new();

    // Bumped on every show and close, so that a board that answers after the screen moved on changes nothing.
    private int visit;
    /// <summary>
    /// Keeps the last coroutine after it ends, so isDone has to be tested as well as null.
    /// </summary>
    private Coroutine? building;

    /// <summary>Rows shown now.</summary>
    public int ShownRows
    {
        get
        {
            var n = 0;
            foreach (var r in listLeaderboardItemController)
            {
                n += r.gameObject.activeSelf ? 1 : 0;
            }
            return n;
        }
    }

    /// <summary>True while the rows are still coming in.</summary>
    public bool IsBuildingRows => building is { isDone: false };

    /// <summary>Makes the screen's whole object tree under <paramref name="parent"/>, inactive until shown.</summary>
    public static LeaderboardViewController Build(Transform parent)
    {
        var root = UiKit.Fill(parent, nameof(LeaderboardViewController));
        var tx = TankTexts.Of(root.engine);
        root.AddComponent<Image>().color = new Color(0, 0, 0, 0.6f);
        var view = root.AddComponent<LeaderboardViewController>();
        view.viewType = ViewType.LEADERBOARD_VIEW;
        view.canvasGroup = root.AddComponent<CanvasGroup>();

        var card = UiKit.Card(root.transform, "Panel", Vector2.Zero, new Vector2(560, 900), new Color(0.16f, 0.22f, 0.3f));
        var ct = card.transform;
        // The title stays clear of the close button: 400 wide, smaller letters for a longer name.
        var title = UiKit.Label(ct, "Title", tx[TankText.LeaderboardTitle], 44, Color.white, new Vector2(0, 390), new Vector2(400, 64), style: FontStyle.Bold);
        title.outline = new Color(0, 0, 0, 0.35f);
        title.minFontSize = 24;
        // At 56 wide and centred on 238, the button begins at 210, just past the title's right
        // edge at 200.
        UiKit.IconButton(ct, nameof(OnClickCloseButton), "Art/Close", new Vector2(238, 408), 56, view.OnClickCloseButton);

        // The board.
        view.leaderboardPanelTrans = UiKit.Node(ct, nameof(leaderboardPanelTrans), new Vector2(0, -20), new Vector2(540, 800));
        var lp = view.leaderboardPanelTrans.transform;
        view.scrollView = ScrollView.Create(lp, "ScrollView", new Vector2(0, 0), new Vector2(520, 620));
        view.contentTrans = view.scrollView.content!;
        view.contentTrans.name = nameof(contentTrans);
        // The scroll view, 620 tall and centred, ends at -310; this line spans -320 to -384,
        // inside the panel's lower edge at -400.
        var own = UiKit.Image(lp, "LocalUser", new Vector2(0, -352), new Vector2(520, 64), new Color(1f, 0.7f, 0.16f, 0.9f), "Art/Pill", sliced: true);
        view.localUsernameText = UiKit.Label(own.transform, nameof(localUsernameText), "", 28, UiKit.Ink, Vector2.Zero, new Vector2(480, 56), style: FontStyle.Bold);
        view.localUsernameText.wrap = false;
        view.localUsernameText.minFontSize = 14;

        // Choosing a name.
        view.setUsernamePanelTrans = UiKit.Node(ct, nameof(setUsernamePanelTrans), new Vector2(0, 0), new Vector2(540, 500));
        var sp = view.setUsernamePanelTrans.transform;
        UiKit.Label(sp, "ChooseUsername", tx[TankText.ChooseUsername], 32, Color.white, new Vector2(0, 150), new Vector2(500, 50), style: FontStyle.Bold).minFontSize = 18;
        // The rule text and the field's character limit read the same constant, so what the player
        // is told and what can be typed agree.
        UiKit.Label(sp, "UsernameRule", tx.Count(TankText.UsernameRule, LeaderboardManager.MaxUsernameLength), 20, new Color(1, 1, 1, 0.75f), new Vector2(0, 104), new Vector2(500, 36)).minFontSize = 12;
        view.usernameInputField = NameField(sp, new Vector2(0, 30), new Vector2(440, 76), tx[TankText.UsernamePlaceholder]);
        view.usernameErrorText = UiKit.Label(sp, nameof(usernameErrorText), "", 24, UiKit.Danger, new Vector2(0, -42), new Vector2(500, 40), style: FontStyle.Bold);
        view.usernameErrorText.minFontSize = 12;
        view.confirmButton = UiKit.Button(sp, nameof(OnClickConfirmButton), tx[TankText.Confirm], new Vector2(0, -130), new Vector2(280, 84), UiKit.Positive, view.OnClickConfirmButton, fontSize: 30);

        // The service is down.
        view.servicesUnavailablePanelTrans = UiKit.Node(ct, nameof(servicesUnavailablePanelTrans), Vector2.Zero, new Vector2(540, 400));
        var up = view.servicesUnavailablePanelTrans.transform;
        UiKit.Label(up, "UnavailableTitle", tx[TankText.ServicesUnavailable], 32, UiKit.Accent, new Vector2(0, 60), new Vector2(500, 50), style: FontStyle.Bold).minFontSize = 18;
        UiKit.Label(up, "UnavailableText", tx[TankText.ServicesUnavailableText], 24, Color.white, new Vector2(0, -20), new Vector2(480, 100)).minFontSize = 14;

        view.leaderboardItemControllerTemplate = LeaderboardItemController.Create(root.transform);
        view.leaderboardItemControllerTemplate.name = nameof(leaderboardItemControllerTemplate);
        view.HidePanels();
        root.SetActive(false);
        return view;
    }

    /// <summary>
    /// Makes the input field with its typed text and its hint in the same box, 36 narrower and 8
    /// lower than the frame: a 440 by 76 field leaves 404 by 68 for letters.
    /// </summary>
    private static InputField NameField(Transform parent, Vector2 pos, Vector2 size, string placeholder)
    {
        var frame = UiKit.Image(parent, nameof(usernameInputField), pos, size, Color.white, "Art/RoundRect", sliced: true);
        var field = frame.gameObject.AddComponent<InputField>();
        field.targetGraphic = frame;
        field.characterLimit = LeaderboardManager.MaxUsernameLength;
        var text = UiKit.Label(frame.transform, "Text", "", 30, UiKit.Ink, Vector2.Zero, new Vector2(size.X - 36, size.Y - 8), TextAnchor.MiddleLeft);
        text.wrap = false;
        var hint = UiKit.Label(frame.transform, "Placeholder", placeholder, 28, new Color(0.6f, 0.62f, 0.68f), Vector2.Zero, new Vector2(size.X - 36, size.Y - 8), TextAnchor.MiddleLeft);
        hint.wrap = false;
        field.textComponent = text;
        field.placeholder = hint;
        return field;
    }

    /// <summary>
    /// Callers hide all three panels first and then show one, so two are not seen on top of each
    /// other.
    /// </summary>
    private void HidePanels()
    {
        servicesUnavailablePanelTrans.SetActive(false);
        setUsernamePanelTrans.SetActive(false);
        leaderboardPanelTrans.SetActive(false);
    }

    public override void OnShow()
    {
        FadeInGroup(canvasGroup, FadeSeconds, 0f);
        HidePanels();
        // The callback below keeps this number. If the screen is shown as visit 1 and closed,
        // visit becomes 2, and the late answer still holding 1 is dropped.
        var me = ++visit;
        var board = LeaderboardManager.Of(engine);
        if (board.IsSetUsername())
        {
            // The rank is not known yet, so the line reads "#. name" until BuildRows meets the
            // player's own row; it stays so if the name is not among the rows.
            localUsernameText.text = "#. " + board.SavedUsername;
            board.GetPlayerLeaderboardData((ok, rows) =>
            {
                if (me != visit || !isActiveAndEnabled)
                {
                    return;
                }
                if (!ok)
                {
                    servicesUnavailablePanelTrans.SetActive(true);
                    return;
                }
                leaderboardPanelTrans.SetActive(true);
                ShowRows(rows);
            });
            return;
        }
        setUsernamePanelTrans.SetActive(true);
        usernameErrorText.gameObject.SetActive(false);
        // A press whose answer came after the screen closed leaves the button disabled, since that
        // callback returns before enabling it; each show without a saved name therefore enables it
        // here.
        confirmButton.interactable = true;
        localUsernameText.text = "";
    }

    public override void OnClose()
    {
        // Counting up here makes answers still on their way stale, even if the screen is shown
        // again before they arrive.
        visit++;
        foreach (var r in listLeaderboardItemController)
        {
            r.gameObject.SetActive(false);
        }
        canvasGroup.alpha = 0f;
        gameObject.SetActive(false);
    }

    public void OnClickConfirmButton()
    {
        SoundManager.Of(engine).PlaySound("button");
        usernameErrorText.gameObject.SetActive(false);
        // The trimmed name is the one checked, sent, stored and shown, so spaces around it do not
        // count.
        var name = usernameInputField.text.Trim();
        // Any problem found here ends the press before the board is asked, and the button stays
        // enabled for another try.
        if (LeaderboardManager.UsernameProblem(name) is not null)
        {
            ShowError(TankTexts.Of(engine)[TankText.UsernameRefused]);
            return;
        }
        var board = LeaderboardManager.Of(engine);
        // Read without counting up: the press belongs to the current visit, and only a show or
        // close makes its answer stale.
        var me = visit;
        // One check at a time: a second press while the board answers would choose the name twice.
        confirmButton.interactable = false;
        board.CheckUsername(name, found =>
        {
            if (me != visit || !isActiveAndEnabled)
            {
                return;
            }
            // Enabled again before the result is looked at, so that after a taken name the player
            // can try another.
            confirmButton.interactable = true;
            // The two cases listed return; any other result falls through and is treated as an
            // accepted name.
            switch (found)
            {
                case UsernameCheck.Unavailable:
                    HidePanels();
                    servicesUnavailablePanelTrans.SetActive(true);
                    return;
                case UsernameCheck.Taken:
                    ShowError(TankTexts.Of(engine)[TankText.UsernameTaken]);
                    return;
            }
            usernameInputField.text = name;
            usernameErrorText.gameObject.SetActive(false);
            setUsernamePanelTrans.SetActive(false);
            leaderboardPanelTrans.SetActive(true);
            // Stored before the upload is called, as that call is handed no name; keep this order.
            engine.Prefs.SetString(PreferenceKeys.PPK_SAVED_USER_NAME, name);
            // Holds the place until the rows arrive; BuildRows replaces it with "#rank. name" if
            // the new name is among them.
            localUsernameText.text = TankTexts.Of(engine).Format(TankText.NoRank, name);
            // The rows are read once the upload has answered, so that the new name is among them.
            board.SetPlayerLeaderboardData(_ => board.GetPlayerLeaderboardData((ok, rows) =>
            {
                if (me == visit && isActiveAndEnabled && ok)
                {
                    ShowRows(rows);
                }
            }));
        });
    }

    /// <summary>
    /// The message stays up until the next press of confirm, an accepted name or the next show of
    /// this panel hides it.
    /// </summary>
    private void ShowError(string message)
    {
        usernameErrorText.text = message;
        usernameErrorText.gameObject.SetActive(true);
    }

    public void OnClickCloseButton()
    {
        SoundManager.Of(engine).PlaySound("button");
        // Leaving is left to the view manager, which is asked for the home screen; OnClose is not
        // called from here.
        TankRunnerServices.Views(engine).OnShowView(ViewType.HOME_VIEW);
    }

    /// <summary>
    /// Replaces whatever the list shows. A build still running is stopped first, or two coroutines
    /// would take rows from the same pool and mix their entries.
    /// </summary>
    private void ShowRows(List<LeaderboardParams> rows)
    {
        if (building is { isDone: false })
        {
            StopCoroutine(building);
        }
        foreach (var r in listLeaderboardItemController)
        {
            r.gameObject.SetActive(false);
        }
        scrollView.LayoutRows(LeaderboardItemController.Height, RowSpacing);
        // Back to the start, so a list scrolled down earlier opens at its first rank again.
        scrollView.ScrollTo(0);
        building = StartCoroutine(BuildRows(rows));
    }

    /// <summary>
    /// Brings in one row per step and then waits RowInterval, so 20 rows take about a second. An
    /// empty list ends at once and leaves the player's line as it was.
    /// </summary>
    private IEnumerator BuildRows(List<LeaderboardParams> rows)
    {
        var saved = LeaderboardManager.Of(engine).SavedUsername;
        for (var i = 0; i < rows.Count; i++)
        {
            var item = FreeRow();
            item.gameObject.SetActive(true);
            // Re-parented rows go last, so the order of the list is the order they were set up in.
            item.transform.SetAsLastSibling();
            // The rank is the place in the list, rows[0] being rank 1, so the rows must come
            // ordered best first.
            item.OnSetup(i + 1, rows[i]);
            // The match is exact, including upper and lower case.
            if (rows[i].Username == saved)
            {
                localUsernameText.text = "#" + (i + 1) + ". " + saved;
            }
            // Laid out again after each row, so the new one has its place before the wait begins.
            scrollView.LayoutRows(LeaderboardItemController.Height, RowSpacing);
            yield return Wait.Seconds(RowInterval);
        }
    }

    /// <summary>
    /// Returns the first inactive row, or makes one when all are in use: after a board of 10, a
    /// board of 12 creates only 2. The caller must activate the row before asking again, or it gets
    /// the same one twice.
    /// </summary>
    private LeaderboardItemController FreeRow()
    {
        foreach (var r in listLeaderboardItemController)
        {
            if (!r.gameObject.activeSelf)
            {
                return r;
            }
        }
        var row = LeaderboardItemController.Create(contentTrans);
        listLeaderboardItemController.Add(row);
        return row;
    }
}
