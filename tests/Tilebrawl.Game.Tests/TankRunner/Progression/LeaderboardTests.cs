/*
 * Exercises the leaderboard manager and its screen over real HTTP against a back-end on loopback,
 * inside a headless game whose frames the test steps by hand. Each test starts the back-end,
 * points the board at it, sets up prefs or rows, then builds the screen and steps frames. Replies
 * arrive in real time while the grace period and the row build-up run on game time, so the helpers
 * either hold the game clock still or move it on purpose. A separate client reads and seeds the
 * service, which keeps the expected rows independent of the board under test.
 */
using Krellwick;
using Tilebrawl.Backend.Hosting;
using Tilebrawl.Game.Tests.Rewards;
using Tilebrawl.Platform.Backend;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.TankRunner.Progression;

/// <summary>The leaderboard service and screen against the back-end embedded on loopback (SQLite in a temporary folder).</summary>
public sealed class LeaderboardTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives every theory row its own
    /// folder and an empty board.
    /// </summary>
    private readonly string serviceDir = Path.Combine(Path.GetTempPath(), "tilebrawl-board-" + Guid.NewGuid().ToString("N"));
    private readonly ProgressionKit kit = new();
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before the test body, so tests may use
    /// it freely.
    /// </summary>
    private RunningBackend backend = null!;

    public async Task InitializeAsync()
    {
        var started = await EmbeddedBackend.StartAsync(serviceDir);
        // The start error is passed as the assertion message, so a failed start reports its cause.
        // Connect has to wait for this, as it reads the address and codes from the backend.
        Assert.True(started.Started, started.Error);
        backend = started.Backend!;
        Connect();
    }

    public async Task DisposeAsync()
    {
        // The service stops before its folder is deleted, because an open database file can block
        // the delete on some systems. A delete that still fails with an IOException leaves the
        // folder behind and does not fail the test.
        await backend.StopAsync();
        kit.Dispose();
        try
        {
            Directory.Delete(serviceDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Looked up from the kit's engine at each use, not cached, since the kit replaces its host on
    /// a restart.
    /// </summary>
    private LeaderboardManager Board => LeaderboardManager.Of(kit.Engine);

    /// <summary>
    /// With no arguments this points the board at the live back-end. A given handler gets a client
    /// without a timeout, so HttpClient's own 100 second default never ends a request and giving up
    /// is left to the board.
    /// </summary>
    private void Connect(HttpMessageHandler? handler = null, Uri? address = null) =>
        Board.Configure(address ?? backend.BaseAddress, backend.Settings.LeaderboardPrivateCode, backend.Settings.LeaderboardPublicCode,
            handler is null ? null : new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan });

    /// <summary>
    /// Goes to the live back-end whatever the board is configured with, so the stored rows can
    /// still be read after Break has cut the board off.
    /// </summary>
    private LeaderboardClient Direct() => new(backend.BaseAddress, backend.Settings.LeaderboardPrivateCode, backend.Settings.LeaderboardPublicCode);

    /// <summary>
    /// Asserts that the row was accepted, so a failed seed stops the test here and not later as a
    /// missing row.
    /// </summary>
    private async Task AddAsync(string name, int level) => Assert.True((await Direct().AddAsync(name, level)).Ok);

    private async Task<IReadOnlyList<LeaderboardRow>> OnServiceAsync() => LeaderboardClient.ParseRows((await Direct().GetPipeAsync()).Value);

    /// <summary>Steps zero-length frames until the board's requests have answered (game time stands still).</summary>
    private void Settle()
    {
        // Replies come in real time, so this spins without moving the game clock and the grace
        // period cannot run out meanwhile. The cap turns a request that never ends into a failure
        // at the assertion below.
        for (var i = 0; i < 2_000_000 && Board.InFlight > 0; i++)
        {
            kit.Host.Step(1, 0f);
        }
        Assert.Equal(0, Board.InFlight);
        // One more frame lets the game act on the last reply before the caller looks at the
        // screen.
        kit.Host.Step(1, 0f);
    }

    /// <summary>Lets the rows come in, one per 0.05 s.</summary>
    private void Rows(LeaderboardViewController screen)
    {
        // Rows are built only from a reply, so the requests are settled first; the loop then needs
        // frames of normal length, because the build-up is paced by game time.
        Settle();
        for (var i = 0; i < 100_000 && screen.IsBuildingRows; i++)
        {
            kit.Host.Step();
        }
    }

    private LeaderboardViewController Screen() => kit.Show(LeaderboardViewController.Build(kit.Canvas.transform));

    /// <summary>
    /// Needs a game without a saved name, as it asserts that the name panel is up. It returns for
    /// accepted and refused names alike, so the caller checks which it was.
    /// </summary>
    private LeaderboardViewController Choose(string name)
    {
        var screen = Screen();
        Assert.True(screen.setUsernamePanelTrans.activeSelf);
        screen.usernameInputField.text = name;
        kit.Press(nameof(LeaderboardViewController.OnClickConfirmButton));
        Rows(screen);
        return screen;
    }

    /// <summary>
    /// Row objects stay in the list when hidden, hence the filter on active ones. Sorting by rank
    /// makes the result independent of the list's order.
    /// </summary>
    private static string[] Names(LeaderboardViewController screen) =>
        screen.listLeaderboardItemController.Where(r => r.gameObject.activeSelf).OrderBy(r => r.Rank).Select(r => r.usernameText.text).ToArray();

    [Fact]
    public async Task A_good_name_is_taken_on_an_empty_board_saved_uploaded_and_shown_as_the_players_line()
    {
        // Stored before the name is chosen, because the upload that follows takes its score from
        // this value: the service ends up with Al at 4.
        kit.Engine.Prefs.SetInt(PreferenceKeys.PPK_SAVED_LEVEL, 4);
        var screen = Choose("Al");
        Assert.False(screen.usernameErrorText.gameObject.activeSelf);
        Assert.True(screen.leaderboardPanelTrans.activeSelf);
        Assert.False(screen.setUsernamePanelTrans.activeSelf);
        Assert.Equal("Al", kit.Engine.Prefs.GetString(PreferenceKeys.PPK_SAVED_USER_NAME));
        Assert.Equal([("Al", 4)], (await OnServiceAsync()).Select(r => (r.Name, r.Score)));
        Assert.Equal(["#1. Al"], Names(screen));
        Assert.Equal("#1. Al", screen.localUsernameText.text);
    }

    /// <summary>
    /// Each name breaks the rule in its own way: too short, a leading digit, or a character outside
    /// the allowed set. "A|1" carries the pipe that separates the fields of a service row.
    /// </summary>
    [Theory]
    [InlineData("A")]
    [InlineData("1abc")]
    [InlineData("x!")]
    [InlineData("A|1")]
    [InlineData("[ab")] // between Z and a
    [InlineData("A ")] // one letter once trimmed
    public async Task A_bad_name_is_refused_with_the_message_and_nothing_is_saved_or_sent(string name)
    {
        var screen = Choose(name);
        Assert.True(screen.usernameErrorText.gameObject.activeSelf);
        Assert.Equal("Please Choose A Different Username !", screen.usernameErrorText.text);
        Assert.True(screen.setUsernamePanelTrans.activeSelf);
        Assert.False(Board.IsSetUsername());
        Assert.Empty(await OnServiceAsync());
    }

    /// <summary>
    /// The length limits of 2 and 20 hold after trimming, and the first character left must be a
    /// letter. " ." trims to a lone dot and fails, while dots and spaces inside a name pass; "Zoé"
    /// shows that accented letters do not.
    /// </summary>
    [Theory]
    [InlineData("Al", true)]
    [InlineData("  Al  ", true)] // trimmed first
    [InlineData("Ann Marie", true)]
    [InlineData("J.R. Bob", true)]
    [InlineData("Abcdefghijklmnopqrst", true)] // 20 letters
    [InlineData("Abcdefghijklmnopqrstu", false)]
    [InlineData("A", false)]
    [InlineData("", false)]
    [InlineData(".Al", false)]
    [InlineData(" .", false)]
    [InlineData("Al_b", false)]
    [InlineData("Al^", false)]
    [InlineData("Al\tB", false)]
    [InlineData("Al\nbob|99", false)] // a forged row
    [InlineData("Zoé", false)]
    public void The_name_rule(string name, bool valid)
    {
        Assert.Equal(valid, LeaderboardManager.IsValidUsername(name));
        // Null means the name is fine, so both methods must agree on every case.
        Assert.Equal(valid ? null : "Please Choose A Different Username !", LeaderboardManager.UsernameProblem(name));
    }

    [Fact]
    public void The_name_field_takes_at_most_20_characters_so_a_21st_never_reaches_the_check()
    {
        var screen = Screen();
        // The field is activated first so that the typed keys go to it. Of the 26 letters sent,
        // the first 20, up to t, remain.
        screen.usernameInputField.ActivateInputField();
        kit.Host.Type("Abcdefghijklmnopqrstuvwxyz");
        kit.Host.Step();
        Assert.Equal("Abcdefghijklmnopqrst", screen.usernameInputField.text);
    }

    [Fact]
    public async Task A_name_on_the_board_is_taken_case_sensitively()
    {
        await AddAsync("bob", 12);
        var screen = Choose("bob");
        Assert.Equal("The Username Already Exists !", screen.usernameErrorText.text);
        Assert.False(Board.IsSetUsername());
        // The refusal leaves the name panel up, so the second try uses the same screen; Choose
        // would build another one. "Bob" differs from the stored "bob" only in case and is
        // accepted.
        screen.usernameInputField.text = "Bob";
        kit.Press(nameof(LeaderboardViewController.OnClickConfirmButton));
        Rows(screen);
        Assert.Equal("Bob", kit.Engine.Prefs.GetString(PreferenceKeys.PPK_SAVED_USER_NAME));
    }

    [Fact]
    public async Task Rows_come_sorted_one_every_twentieth_of_a_second_in_rank_colours()
    {
        await AddAsync("bob", 12);
        await AddAsync("ann", 30);
        for (var i = 0; i < 5; i++)
        {
            // Gives pax 5, pbx 4, down to pex 1. No two scores are equal, so the order of all
            // seven rows is fixed.
            await AddAsync("p" + (char)('a' + i) + "x", 5 - i);
        }
        // A saved name makes the screen skip the name panel and load the board. Until the reply is
        // in there is no rank to show, hence "#. bob".
        kit.Engine.Prefs.SetString(PreferenceKeys.PPK_SAVED_USER_NAME, "bob");
        var screen = Screen();
        Assert.Equal("#. bob", screen.localUsernameText.text);
        Settle();
        Assert.True(screen.leaderboardPanelTrans.activeSelf);
        kit.Host.Step();
        // The count is taken after one frame and compared after three more. Three frames of 1/60 s
        // make one row interval, so exactly one row is added whatever the first count was.
        var first = screen.ShownRows;
        kit.Host.Step(3); // 0.05 s
        Assert.Equal(first + 1, screen.ShownRows);
        Rows(screen);
        Assert.Equal(["#1. ann", "#2. bob", "#3. pax", "#4. pbx", "#5. pcx", "#6. pdx", "#7. pex"], Names(screen));
        Assert.Equal("#2. bob", screen.localUsernameText.text);
        var rows = screen.listLeaderboardItemController.OrderBy(r => r.Rank).ToList();
        // Ranks 1 to 5 take their own colour from RankColors at index rank minus one; the sixth
        // row is the first in the plain colour.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(LeaderboardItemController.RankColors[i], rows[i].usernameText.color);
            Assert.Equal(LeaderboardItemController.RankColors[i], rows[i].levelText.color);
        }
        Assert.Equal(LeaderboardItemController.PlainColor, rows[5].usernameText.color);
        Assert.Equal("Level: 30", rows[0].levelText.text);
    }

    [Fact]
    public void The_reply_is_parsed_and_sorted_higher_levels_first()
    {
        // The input is in ascending order, so the result proves the sort. A limit of -1 means no
        // limit, blank lines are skipped, and an empty reply gives no rows.
        var rows = LeaderboardManager.Rows("bob|12|0|\nann|30|0|\n\n", -1);
        Assert.Equal([("ann", 30), ("bob", 12)], rows.Select(r => (r.Username, r.Level)));
        Assert.Empty(LeaderboardManager.Rows("", 100));
    }

    /// <summary>
    /// Covers a board longer than the limit, the same board with no limit (-1), and one shorter
    /// than the limit.
    /// </summary>
    [Theory]
    [InlineData(150, 100, 100)]
    [InlineData(150, -1, 150)]
    [InlineData(3, 100, 3)]
    public async Task A_long_board_shows_at_most_the_configured_rows_in_a_scroll_view(int onBoard, int max, int expected)
    {
        for (var i = 0; i < onBoard; i++)
        {
            // Makes unique names without digits: i = 0 gives "playera", i = 27 gives "playerbb".
            // Scores fall by one each time, so row i has rank i + 1.
            await AddAsync("player" + new string((char)('a' + (i % 26)), 1 + (i / 26)), 1000 - i);
        }
        Board.maxUserAmount = max;
        // This name is not on the board, so the player's line keeps its form without a rank even
        // after loading.
        kit.Engine.Prefs.SetString(PreferenceKeys.PPK_SAVED_USER_NAME, "nobody");
        var screen = Screen();
        Rows(screen);
        Assert.Equal(expected, screen.ShownRows);
        Assert.Equal("#. nobody", screen.localUsernameText.text);
        // There is one gap fewer than there are rows: three rows make three heights and two
        // spacings.
        var content = (expected * LeaderboardItemController.Height) + ((expected - 1) * LeaderboardViewController.RowSpacing);
        Assert.Equal(content, screen.contentTrans.rectSize.Y, 2);
        var last = screen.listLeaderboardItemController.Single(r => r.Rank == expected);
        // Three rows fit in the view and 100 or more do not, so 20 merely divides the cases used
        // here. After scrolling to the end the last row must be visible, and on a long board the
        // first one clipped.
        Assert.Equal(expected > 20, RectClip.IsClippedAway(last.rectTransform));
        screen.scrollView.ScrollTo(float.MaxValue);
        Assert.False(RectClip.IsClippedAway(last.rectTransform));
        Assert.True(expected <= 20 || RectClip.IsClippedAway(screen.listLeaderboardItemController.Single(r => r.Rank == 1).rectTransform));
    }

    public enum Outage
    {
        Down,
        Silent,
        ErrorReply,
    }

    /// <summary>
    /// Down aims at a loopback port where no listener is expected, so the connection is refused.
    /// Silent leaves the request pending until the board gives up. The default branch serves
    /// ErrorReply, a 404 with an error text.
    /// </summary>
    private void Break(Outage outage)
    {
        switch (outage)
        {
            case Outage.Down:
                Connect(address: new Uri("http://127.0.0.1:9/"));
                break;
            case Outage.Silent:
                Connect(CannedHandler.Silent());
                break;
            default:
                Connect(CannedHandler.Text("ERROR: unknown leaderboard", System.Net.HttpStatusCode.NotFound));
                break;
        }
    }

    /// <summary>Steps real frames (1/60 s) until the board gives up or answers.</summary>
    private void Wait(LeaderboardViewController screen, float seconds)
    {
        // All the frames are run even if the board answers early, so game time always moves by the
        // full span.
        var frames = (int)(seconds * 60);
        for (var i = 0; i < frames; i++)
        {
            kit.Host.Step();
            if (Board.InFlight == 0)
            {
                // A refused connection answers at once; wait for it in zero-length frames instead.
                kit.Host.Step(1, 0f);
            }
        }
    }

    [Theory]
    [InlineData(Outage.Down)]
    [InlineData(Outage.Silent)]
    [InlineData(Outage.ErrorReply)]
    public void With_the_service_out_the_board_shows_the_unavailable_panel_and_keeps_the_name(Outage outage)
    {
        kit.Engine.Prefs.SetString(PreferenceKeys.PPK_SAVED_USER_NAME, "Al");
        Break(outage);
        var screen = Screen();
        if (outage == Outage.Silent)
        {
            // The two waits bracket a grace period of 3 s: no panel at 2.9 s, panel up by 3.1 s.
            // Settle would not do here, as it holds the game clock still and the grace would never
            // end.
            Wait(screen, 2.9f);
            Assert.False(screen.servicesUnavailablePanelTrans.activeSelf);
            Wait(screen, 0.2f);
        }
        else
        {
            Settle();
        }
        Assert.True(screen.servicesUnavailablePanelTrans.activeSelf);
        Assert.False(screen.leaderboardPanelTrans.activeSelf);
        Assert.False(screen.setUsernamePanelTrans.activeSelf);
        Assert.Equal("Al", kit.Engine.Prefs.GetString(PreferenceKeys.PPK_SAVED_USER_NAME));
        Assert.Equal("#. Al", screen.localUsernameText.text);
    }

    [Theory]
    [InlineData(Outage.Down)]
    [InlineData(Outage.Silent)]
    public void A_name_cannot_be_chosen_while_the_service_is_out(Outage outage)
    {
        Break(outage);
        var screen = Screen();
        // "Al" passes the name rule, so it is the outage alone that keeps it from being saved.
        screen.usernameInputField.text = "Al";
        kit.Press(nameof(LeaderboardViewController.OnClickConfirmButton));
        Wait(screen, 3.1f);
        Assert.True(screen.servicesUnavailablePanelTrans.activeSelf);
        Assert.False(screen.setUsernamePanelTrans.activeSelf);
        Assert.False(Board.IsSetUsername());
    }

    [Fact]
    public async Task A_board_that_answers_after_the_grace_changes_nothing()
    {
        // Holds the board's requests until the test releases them. They are then forwarded with
        // CancellationToken.None, so a cancel from the board cannot stop the late reply from being
        // fetched.
        var release = new TaskCompletionSource();
        var real = new SocketsHttpHandler();
        Connect(new CannedHandler(async (request, ct) =>
        {
            await release.Task;
            return await new HttpMessageInvoker(real).SendAsync(request, CancellationToken.None);
        }));
        // Sent by the direct client, which does not pass through the held handler.
        await AddAsync("bob", 12);
        kit.Engine.Prefs.SetString(PreferenceKeys.PPK_SAVED_USER_NAME, "bob");
        var screen = Screen();
        Wait(screen, 3.1f);
        Assert.True(screen.servicesUnavailablePanelTrans.activeSelf);
        release.SetResult();
        // Real time for the released reply to cross loopback, then ten frames in which the game
        // could react to it.
        await Task.Delay(200);
        kit.Host.Step(10);
        Assert.True(screen.servicesUnavailablePanelTrans.activeSelf);
        Assert.False(screen.leaderboardPanelTrans.activeSelf);
        Assert.Equal(0, screen.ShownRows);
    }

    [Fact]
    public async Task The_level_reached_is_uploaded_after_a_level_and_an_upload_lost_to_an_outage_is_sent_again()
    {
        kit.Engine.Prefs.SetString(PreferenceKeys.PPK_SAVED_USER_NAME, "Al");
        kit.Engine.Prefs.SetInt(PreferenceKeys.PPK_SAVED_LEVEL, 3);
        Board.SetPlayerLeaderboardData();
        Settle();
        Assert.Equal([("Al", 3)], (await OnServiceAsync()).Select(r => (r.Name, r.Score)));

        // The upload of level 4 fails, so the service keeps 3 and the board remembers that it owes
        // one.
        Break(Outage.Down);
        kit.Engine.Prefs.SetInt(PreferenceKeys.PPK_SAVED_LEVEL, 4);
        Board.SetPlayerLeaderboardData();
        Settle();
        Assert.True(Board.UploadOwed);
        Assert.Equal([("Al", 3)], (await OnServiceAsync()).Select(r => (r.Name, r.Score)));

        Connect();
        // Opening the screen with the service back is what sends the owed upload. The second
        // Settle waits for any request still running once the rows are in.
        var screen = Screen();
        Rows(screen);
        Settle();
        Assert.False(Board.UploadOwed);
        Assert.Equal([("Al", 4)], (await OnServiceAsync()).Select(r => (r.Name, r.Score)));
    }

    [Fact]
    public void Without_a_name_nothing_is_uploaded()
    {
        // No name is saved, so the call returns without a request and does not mark an upload as
        // owed.
        Board.SetPlayerLeaderboardData();
        Assert.Equal(0, Board.InFlight);
        Assert.False(Board.UploadOwed);
    }

    [Fact]
    public void Closing_hides_every_row_and_the_screen()
    {
        var screen = Choose("Al");
        // Confirms that a row is up first, so the close has something to hide.
        Assert.Equal(1, screen.ShownRows);
        screen.OnClose();
        Assert.False(screen.gameObject.activeSelf);
        Assert.All(screen.listLeaderboardItemController, r => Assert.False(r.gameObject.activeSelf));
        Assert.Equal(0f, screen.canvasGroup.alpha);
    }

    /// <summary>
    /// Each JSON breaks one rule: an empty private code, equal codes, a limit of 0, a scheme that
    /// is not HTTP, and a negative grace. The second value is the field the message must name.
    /// </summary>
    [Theory]
    [InlineData("""{ "leaderboardPrivateCode": "", "leaderboardPublicCode": "x" }""", "leaderboardPrivateCode")]
    [InlineData("""{ "leaderboardPrivateCode": "a", "leaderboardPublicCode": "a" }""", "leaderboardPublicCode")]
    [InlineData("""{ "leaderboardPrivateCode": "a", "leaderboardPublicCode": "b", "maxUserAmount": 0 }""", "maxUserAmount")]
    [InlineData("""{ "leaderboardPrivateCode": "a", "leaderboardPublicCode": "b", "baseAddress": "ftp://x" }""", "baseAddress")]
    [InlineData("""{ "leaderboardPrivateCode": "a", "leaderboardPublicCode": "b", "readGraceSeconds": -1 }""", "readGraceSeconds")]
    public void Bad_board_settings_are_refused_naming_the_field(string json, string field)
    {
        // The probe returns the load problem as text, or null if the settings loaded.
        var problem = DataAssetProbe.Problem(LeaderboardSettings.ResourcePath, json, store => store.LoadJson<LeaderboardSettings>(LeaderboardSettings.ResourcePath));
        Assert.NotNull(problem);
        Assert.Contains(field, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_codes_are_those_the_embedded_service_starts_with()
    {
        // The game's settings and the service's defaults are kept separately, so changing a code
        // on one side only fails here.
        var shipped = LeaderboardSettings.Load(kit.Engine);
        Assert.Equal(backend.Settings.LeaderboardPrivateCode, shipped.leaderboardPrivateCode);
        Assert.Equal(backend.Settings.LeaderboardPublicCode, shipped.leaderboardPublicCode);
    }
}
