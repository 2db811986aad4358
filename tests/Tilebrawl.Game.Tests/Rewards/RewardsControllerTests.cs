/*
 * Checks the rewards controller against the service for three cases: a withdrawal that crosses
 * midnight, coins turned into sats, and a second login next to the running session. Balances are
 * changed through another client of the same account, so the game sees them only after GetPoint or
 * another answer from the server. The tests then compare what was sent, what the labels show and
 * what the server holds.
 */
using Tilebrawl.Game.Rewards;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.Rewards;

/// <summary>The rewards object's smaller operations against the service: day checks, coin conversion, the minimal login.</summary>
public sealed class RewardsControllerTests : IAsyncLifetime
{
    private RewardsWorld world = null!;

    /// <summary>
    /// Starting at 20:00 lets the five hours added later cross midnight, to 01:00 on the next day.
    /// </summary>
    public async Task InitializeAsync() => world = await RewardsWorld.StartAsync(new DateTimeOffset(2026, 12, 17, 20, 0, 0, TimeSpan.Zero));

    public async Task DisposeAsync() => await world.DisposeAsync();

    private GameController C => world.Controller;

    [Fact]
    public async Task A_withdrawal_on_the_next_day_with_yesterdays_figure_is_answered_as_a_new_day_and_the_bar_follows_the_server()
    {
        world.StartGame();
        var player = await world.SamePlayerAsync();
        await RewardsWorld.AddSatsAsync(player, 300);
        C.GetPoint();
        world.Press("OpenWallet");
        world.Settle();
        await world.LinkZebedeeAsync();
        world.Press("WithdrawAll");
        world.Settle();
        // The balance is 300, but the daily cap of 200 limits the request.
        Assert.Equal(200, JsonText.Int(world.Requests.Scripts("withdraw")[^1].Parameter, "amount"));
        Assert.Equal("200/200", world.Label("FillText"));

        C.CheckHasDayPassed();
        world.Settle();
        Assert.True(world.Host.Log.Contains("A day has not passed yet. "));

        // Past midnight the panel still shows yesterday's 200: the request asks for 0 and the server says a day began.
        world.Clock.Now = world.Clock.Now.AddHours(5);
        world.Press("CloseNotice");
        world.Press("WithdrawAll");
        world.Settle();
        Assert.Equal(0, JsonText.Int(world.Requests.Scripts("withdraw")[^1].Parameter, "amount"));
        Assert.True(world.Host.Log.Contains("A day has passed!"));
        Assert.True(world.Host.Log.Contains("Sat Update"));
        Assert.StartsWith("A new day has begun", world.Label("ErrorMsg"), StringComparison.Ordinal);
        // 300 less the 200 paid before midnight: the request answered as a new day took nothing
        // from the balance.
        Assert.Equal(100, await RewardsWorld.BalanceAsync(player));

        C.CheckHasDayPassed();
        world.Settle();
        // Only this check after midnight clears the game's own count; the same call before
        // midnight logged that no day had passed.
        Assert.Equal(0, C.satsRedeemed);

        // Opening the panel again reads today's figure from the server.
        world.Press("CloseWithdrawPanel");
        world.Press("OpenWallet");
        world.Settle();
        Assert.Equal("0/200", world.Label("FillText"));
        Assert.Equal(0f, C.FillSlider.value);
    }

    [Fact]
    public async Task Coins_count_towards_sats_and_a_balance_already_above_their_worth_gets_nothing()
    {
        world.StartGame();
        C.AddCoinsToGame(250);
        world.Settle();
        Assert.Equal(250, PlayerPrefs.GetInt(GameController.TotalCoinsKey));
        // The 250 coins are sent as 2 sats, a whole number.
        Assert.Equal(2, JsonText.Int(world.Requests.Scripts("addPoint")[^1].Parameter, "amount"));
        Assert.Equal(2, C.Totalsats);

        await RewardsWorld.AddSatsAsync(await world.SamePlayerAsync(), 100);
        C.GetPoint();
        world.Settle();
        C.AddCoinsToGame(100);
        world.Settle();
        // The balance of 102 is already above what the coins are worth, so the one request is
        // still the earlier one for 2 sats.
        Assert.Single(world.Requests.Scripts("addPoint"));
        Assert.Equal(102, C.Totalsats);
    }

    [Fact]
    public void The_minimal_login_logs_in_on_its_own_and_leaves_the_rewards_session_alone()
    {
        world.StartGame();
        var ticket = world.Services.Client.SessionTicket;
        var manager = new GameObject("PlayfabManager").AddComponent<PlayfabManager>();
        // The first frame starts the component, which begins its login without any call from the
        // test.
        world.Host.Step();
        world.Settle();
        Assert.True(manager.done);
        Assert.True(world.Host.Log.Contains("Successfull login"));
        // Compared with the ticket read before the second login, to show that this login didn't
        // replace the session the rewards use.
        Assert.Equal(ticket, world.Services.Client.SessionTicket);
    }
}
