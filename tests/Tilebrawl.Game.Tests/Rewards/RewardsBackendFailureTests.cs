/*
 * Runs the rewards client against a service that refuses connections, stays silent or returns
 * unusable replies. Each test starts the game with a dead address or a substitute HTTP handler,
 * lets the requests finish with Settle, then checks the log, the overlay and the balances.
 * UseEverything is the shared core: it fires the client's calls in one go and asserts that local
 * state did not move. A RewardsWorld is created before each test and disposed after it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tilebrawl.Game.Rewards;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.Rewards;

/// <summary>A rewards service that is down, slow or answers garbage: logged, nothing changed, the game runs on.</summary>
public sealed class RewardsBackendFailureTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body, so the tests can use it
    /// without a null check.
    /// </summary>
    private RewardsWorld world = null!;

    public async Task InitializeAsync() => world = await RewardsWorld.StartAsync();

    public async Task DisposeAsync() => await world.DisposeAsync();

    private static Uri ClosedPort()
    {
        // Port 0 lets the system pick a free port. Once the listener stops nothing answers there,
        // so connections are refused quickly instead of timing out.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }

    /// <summary>Every call the game makes while the service is unusable: balances and flags stay as they were.</summary>
    private void UseEverything()
    {
        var c = world.Controller;
        // Distinct non-zero values, so that a reset to 0 or a mix-up of the two balances would
        // show in the checks below.
        c.Totalsats = 42;
        c.satsRedeemed = 7;
        c.AddPoint(10);
        c.SubtractPoint(5);
        c.GetPoint();
        c.CheckHasDayPassed();
        c.loginVantorServer();
        c.wallet.GetPelmar();
        c.AddPelmar(1, "Adding 1 Pelmar", false);
        c.zebedee.SetLinked(true);
        c.WithdrawAll();
        // Replies arrive asynchronously. Checking before the calls have finished would pass even
        // if a bad reply later changed a balance.
        world.Settle();
        Assert.Equal(42, c.Totalsats);
        Assert.Equal(7, c.satsRedeemed);
        // The grant of 1 above must not appear, since the service never confirmed it.
        Assert.Equal(0f, c.wallet.pelmarAmount);
        Assert.True(c.zebedee.isLoggedIn);
        Assert.False(world.Active("NoticeMsg"));
    }

    [Fact]
    public void Service_down_login_is_logged_the_overlay_offers_a_way_on_and_nothing_changes()
    {
        // The login can't succeed here, so waiting for it would never end well; Settle lets it
        // fail instead.
        world.StartGame(backend: ClosedPort(), waitForLogin: false);
        world.Settle();
        Assert.Contains(world.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Failed to log in to PlayFab. Error: ", StringComparison.Ordinal));
        Assert.False(world.Controller.isLoggedIn);
        Assert.True(world.Active("loding_canva"));
        Assert.Equal("Rewards offline", world.Label("LoadingTitle"));
        Assert.False(world.Active("UserNamePanel"));

        // Runs without a login, so the calls also have to cope with a player who was never
        // identified.
        UseEverything();
        Assert.Contains(world.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("createUser failed: ", StringComparison.Ordinal));

        // Closing the overlay must leave the hub usable: the dominoes menu opens with no rewards
        // service at all.
        world.Press("CloseLoading");
        Assert.False(world.Active("loding_canva"));
        world.Press("selectDomino");
        world.Host.Step(2);
        Assert.Equal("menu", world.Host.Engine.ActiveScene!.name);
    }

    [Fact]
    public void A_login_that_fails_can_be_tried_again()
    {
        var handler = new FlakyHandler();
        world.StartGame(handler: handler, waitForLogin: false);
        world.Settle();
        Assert.False(world.Controller.isLoggedIn);
        // The same handler now lets requests through, so the retry differs from the first attempt
        // only in the service being reachable.
        handler.Down = false;
        world.Press("RetryLogin");
        world.Settle();
        Assert.True(world.Controller.isLoggedIn);
        Assert.False(world.Active("loding_canva"));
    }

    [Fact]
    public void A_slow_service_never_holds_a_frame_and_times_out_into_the_log()
    {
        // Long enough that 600 headless frames finish well inside it even on a busy machine.
        var settings = new RewardsSettings { requestTimeoutSeconds = 3 };
        // The silent handler never replies, so only the 3 s request timeout can end the login.
        // That timeout runs in real time, while the frames advance game time.
        world.StartGame(settings, handler: CannedHandler.Silent(), waitForLogin: false);
        var start = world.Host.Engine.Time.frameCount;
        world.Host.Step(600);
        // Ten seconds of frames ran while the login was still waiting for its answer.
        Assert.Equal(start + 600, world.Host.Engine.Time.frameCount);
        // Shows that the request was still pending after all 600 frames, so the stepping did not
        // wait for it.
        Assert.True(world.Services.InFlight > 0);
        // Waits out the rest of the timeout, after which the failure is in the log.
        world.Settle();
        Assert.Contains(world.Host.Log.Lines, l => l.Message.StartsWith("Failed to log in to PlayFab. Error: ", StringComparison.Ordinal) && l.Message.Contains("Timeout", StringComparison.Ordinal));
    }

    /// <summary>
    /// The replies fail at different depths: not JSON, a list in place of an object, text for a
    /// number, a number beyond the 32-bit range, NaN, a script error inside a successful reply, and
    /// an error code in the body. NaN needs its own rejection because .NET parses it as a valid
    /// float. All of them arrive with HTTP status 200, so the status alone reveals nothing.
    /// </summary>
    [Theory]
    [InlineData("<html>down for maintenance</html>")]
    [InlineData("""{"code":200,"status":"OK","data":{"FunctionName":"x","FunctionResult":[1,2]}}""")]
    [InlineData("""{"code":200,"status":"OK","data":{"FunctionName":"x","FunctionResult":{"type":"getPoints","success":true,"data":"lots"}}}""")]
    [InlineData("""{"code":200,"status":"OK","data":{"FunctionName":"x","FunctionResult":{"type":"getsatRedeemed","success":true,"data":"99999999999999"}}}""")]
    [InlineData("""{"code":200,"status":"OK","data":{"FunctionName":"x","FunctionResult":{"type":"getPelmar","success":true,"data":"NaN"}}}""")]
    [InlineData("""{"code":200,"status":"OK","data":{"FunctionName":"x","Error":{"Error":"JavascriptException","Message":"boom"}}}""")]
    [InlineData("""{"code":500,"status":"InternalServerError","error":"InternalServerError","errorCode":1110,"errorMessage":"boom"}""")]
    public void Garbage_from_the_cloud_scripts_is_logged_and_changes_nothing(string reply)
    {
        // The login reaches the real service; every cloud script answers the garbage.
        world.StartGame(handler: new ScriptsAnswer(reply));
        // Counted after the login, so only messages caused by the garbage replies can raise the
        // total.
        var warnings = world.Host.Log.WarningCount + world.Host.Log.ErrorCount;
        UseEverything();
        Assert.True(world.Host.Log.WarningCount + world.Host.Log.ErrorCount > warnings);
        Assert.Equal("42 sats", world.Label("RedeemSatsTxt"));
    }

    /// <summary>Refuses connections while <see cref="Down"/>, then passes requests on to the real service.</summary>
    private sealed class FlakyHandler : DelegatingHandler
    {
        /// <summary>
        /// A DelegatingHandler needs an inner handler to pass requests to; this one does the real
        /// networking once Down is false.
        /// </summary>
        public FlakyHandler()
            : base(new SocketsHttpHandler())
        {
        }

        /// <summary>
        /// Volatile because the test switches it while requests may read it on another thread.
        /// </summary>
        public volatile bool Down = true;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Down ? throw new HttpRequestException("Connection refused") : base.SendAsync(request, cancellationToken);
    }

    /// <summary>Passes everything to the real service except cloud scripts, which get the canned reply.</summary>
    private sealed class ScriptsAnswer(string reply) : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// Matching on the end of the path lets the login through to the service, so the game is
        /// logged in before the garbage begins.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            request.RequestUri!.AbsolutePath.EndsWith("/ExecuteCloudScript", StringComparison.Ordinal)
                ? Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(reply, Encoding.UTF8, "application/json") })
                : base.SendAsync(request, cancellationToken);
    }
}
