/*
 * Feeds the client classes bad, late and missing replies and checks that each ends in a
 * BackendResult with a named error instead of an exception. Most tests put a CannedHandler under
 * HttpClient, so no network is touched and the sent requests can be inspected afterwards. The
 * closed-port test uses the clients' own connections on loopback, and the last test only parses
 * text. A new way of failing usually needs just another row in Garbage.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tilebrawl.Platform.Backend;

namespace Tilebrawl.Platform.Tests.Backend;

/// <summary>Whatever the service does, a request completes with a result and never throws.</summary>
public sealed class ClientFailureTests
{
    /// <summary>
    /// Answers each request from the given function. The cancellation token is passed on, so an
    /// answer can wait for the client to give up.
    /// </summary>
    private sealed class CannedHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
    {
        public List<HttpRequestMessage> Seen { get; } = [];

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // HttpClient may send from several threads at once, and List is not made for
            // concurrent writes.
            lock (Seen)
            {
                Seen.Add(request);
            }
            return answer(request, cancellationToken);
        }
    }

    /// <summary>
    /// Builds a new response for each request, because a response and its content are disposed
    /// after use and cannot be handed out twice.
    /// </summary>
    private static Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> Reply(HttpStatusCode status, string body, string type = "application/json") =>
        (_, _) => Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, type) });

    /// <summary>
    /// The smallest login reply used here that is accepted. Its ticket T1 is the value looked for
    /// in the header of the later call.
    /// </summary>
    private const string LoginOk = """{"code":200,"status":"OK","data":{"SessionTicket":"T1","PlayFabId":"P1","NewlyCreated":false,"InfoResultPayload":{"UserVirtualCurrency":{"PT":5}}}}""";

    /// <summary>
    /// The rows go from no JSON at all, through JSON of the wrong shape and an envelope without
    /// data, to login data without a SessionTicket. An error status without a readable error body
    /// is also InvalidResponse. Only the last row names an error, and that name must reach the
    /// caller unchanged.
    /// </summary>
    public static TheoryData<HttpStatusCode, string, string> Garbage => new()
    {
        { HttpStatusCode.OK, "<html>hello</html>", BackendError.InvalidResponse },
        { HttpStatusCode.OK, "", BackendError.InvalidResponse },
        { HttpStatusCode.OK, "[1,2]", BackendError.InvalidResponse },
        { HttpStatusCode.OK, """{"code":200,"status":"OK"}""", BackendError.InvalidResponse },
        { HttpStatusCode.OK, """{"code":200,"status":"OK","data":{"PlayFabId":"P"}}""", BackendError.InvalidResponse },
        { HttpStatusCode.InternalServerError, "Internal Server Error", BackendError.InvalidResponse },
        { HttpStatusCode.BadGateway, """{"code":502}""", BackendError.InvalidResponse },
        { HttpStatusCode.Unauthorized, """{"code":401,"status":"Unauthorized","error":"NotAuthenticated","errorCode":1074,"errorMessage":"no"}""", "NotAuthenticated" },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public async Task Garbage_replies_become_errors_and_keep_the_session(HttpStatusCode status, string body, string error)
    {
        using var http = new HttpClient(new CannedHandler(Reply(status, body)));
        // The address only has to be well formed, since the handler answers before any connection
        // is made.
        var client = new PlayFabClient(new Uri("http://127.0.0.1:9/"), "TILEBRAWL", http);

        var login = await client.LoginWithCustomIDAsync("d");

        Assert.False(login.Ok);
        Assert.Equal(error, login.Error!.Error);
        // A login that failed must not leave the client half logged in, even where the reply
        // contained a PlayFabId.
        Assert.False(client.IsLoggedIn);
        Assert.False(string.IsNullOrEmpty(login.Error.Report()));
    }

    [Fact]
    public async Task A_slow_service_times_out()
    {
        using var http = new HttpClient(new CannedHandler(async (_, ct) =>
        {
            // Never ends by itself; only the cancelled token stops it. The 50 ms limit given to
            // each client must therefore reach this token, or the test would hang.
            await Task.Delay(Timeout.Infinite, ct);
            return new HttpResponseMessage(HttpStatusCode.OK);
        }));
        var client = new PlayFabClient(new Uri("http://127.0.0.1:9/"), "TILEBRAWL", http, TimeSpan.FromMilliseconds(50));
        var time = new WorldTimeClient(new Uri("http://127.0.0.1:9/"), http, TimeSpan.FromMilliseconds(50));

        Assert.Equal(BackendError.Timeout, (await client.LoginWithCustomIDAsync("d")).Error!.Error);
        Assert.Equal(BackendError.Timeout, (await time.GetWorldTimeAsync()).Error!.Error);
    }

    [Fact]
    public async Task A_closed_port_is_a_connection_failure()
    {
        // Port 0 lets the system pick a free port. Stopping the listener then leaves a port number
        // on which nothing should be listening, so the connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var baseAddress = new Uri($"http://127.0.0.1:{port}/");

        // No HttpClient is passed, so each client falls back on its own and makes a true
        // connection attempt.
        Assert.Equal(BackendError.ConnectionFailed, (await new PlayFabClient(baseAddress, "TILEBRAWL").LoginWithCustomIDAsync("d")).Error!.Error);
        Assert.Equal(BackendError.ConnectionFailed, (await new WorldTimeClient(baseAddress).GetTimeManagerTextAsync()).Error!.Error);
        Assert.Equal(BackendError.ConnectionFailed, (await new LeaderboardClient(baseAddress, "a", "b").GetPipeAsync()).Error!.Error);
    }

    [Fact]
    public async Task The_ticket_of_the_login_goes_with_later_calls()
    {
        // One handler serves both calls and picks the reply by the end of the path. The second
        // reply carries a result, a log and a script error together, to check that each is read
        // separately.
        var handler = new CannedHandler((request, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)
        {
            Content = new StringContent(request.RequestUri!.AbsolutePath.EndsWith("LoginWithCustomID", StringComparison.Ordinal)
                ? LoginOk
                : """{"code":200,"status":"OK","data":{"FunctionName":"getPoints","FunctionResult":{"type":"getPoints","success":true,"data":"5"},"Logs":[{"Level":"Info","Message":"m"}],"Error":{"Error":"E","Message":"boom"}}}"""),
        }));
        using var http = new HttpClient(handler);
        // The base has no slash at its end. Plain Uri resolution would then replace "base" with
        // the relative path, so the client has to add the slash; the path check below depends on
        // it.
        var client = new PlayFabClient(new Uri("http://127.0.0.1:9/base"), "TILEBRAWL", http);

        Assert.True((await client.LoginWithCustomIDAsync("d")).Ok);
        var call = await client.ExecuteCloudScriptAsync("getPoints");

        Assert.Equal("5", call.Value!.FunctionResult!.Value.GetProperty("data").GetString());
        Assert.Equal(new CloudScriptLog("Info", "m"), Assert.Single(call.Value.Logs));
        // An error raised inside the script is part of Value; the request itself still counts as
        // answered.
        Assert.Equal(new CloudScriptError("E", "boom"), call.Value.Error);
        var sent = handler.Seen[^1];
        Assert.Equal("/base/Client/ExecuteCloudScript", sent.RequestUri!.AbsolutePath);
        Assert.Equal("T1", sent.Headers.GetValues("X-Authorization").Single());
        // The first request is the login, made before there was a ticket, so the header must be
        // absent and not merely empty.
        Assert.False(handler.Seen[0].Headers.Contains("X-Authorization"));
    }

    [Fact]
    public void Board_rows_parse_as_the_game_reads_them()
    {
        // Two good rows among bad ones: a blank line, a line without a pipe and one whose score is
        // no number are skipped without an error. The order of the text is kept, so 12 stays
        // before 30, and null gives no rows.
        var rows = LeaderboardClient.ParseRows("bob|12|0||d\nann|30|0||d\n\nbroken\nx|notanumber\n");
        Assert.Equal([("bob", 12), ("ann", 30)], rows.Select(r => (r.Name, r.Score)));
        Assert.Empty(LeaderboardClient.ParseRows(null));
    }
}
