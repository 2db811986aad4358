/*
 * Runs the game against the embedded rewards service through a handler that passes each request on
 * but throws away one reply, so the service has applied a change the game believes lost. The
 * balance is then read back through a second client of the same player, which shows what the
 * service really credited. Each test gets a fresh world from InitializeAsync.
 */
using Tilebrawl.Game.Rewards;

namespace Tilebrawl.Game.Tests.Rewards;

/// <summary>Lost replies: a balance change is sent again under its action's key and applied once.</summary>
public sealed class RewardsRetryTests : IAsyncLifetime
{
    private RewardsWorld world = null!;

    public async Task InitializeAsync() => world = await RewardsWorld.StartAsync();

    public async Task DisposeAsync() => await world.DisposeAsync();

    /// <summary>Delivers every request but loses the reply of the first one for the named function.</summary>
    private sealed class LosesFirstReply(string function) : DelegatingHandler(new SocketsHttpHandler())
    {
        private int lost;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
            var response = await base.SendAsync(request, cancellationToken);
            // Exchange hands back the old value, so 0 comes up for one matching request and the
            // retry gets its reply. The name is tested first so that other functions do not use up
            // the loss.
            if (body.Contains($"\"FunctionName\":\"{function}\"", StringComparison.Ordinal) && Interlocked.Exchange(ref lost, 1) == 0)
            {
                response.Dispose();
                throw new HttpRequestException("connection reset after the request was delivered");
            }
            return response;
        }
    }

    [Fact]
    public async Task A_lost_addPoint_reply_is_retried_with_the_same_key_and_credits_once()
    {
        world.StartGame(handler: new LosesFirstReply("addPoint"));

        world.Controller.AddPoint(7);
        world.Settle();
        world.Controller.AddPoint(5);
        world.Settle();

        var sent = world.Requests.Scripts("addPoint");
        // Three sends for two actions: 7, its retry under the same key, then 5 under a new one.
        // The balance is 7 + 5 = 12; a retry credited again would give 19.
        Assert.Equal(3, sent.Count);
        string Key(int i) => sent[i].Parameter![CloudScript.IdempotencyKeyName]!.GetValue<string>();
        Assert.Equal(Key(0), Key(1));
        Assert.NotEqual(Key(1), Key(2));
        Assert.Equal(12, await RewardsWorld.BalanceAsync(await world.SamePlayerAsync()));
        Assert.Equal(12, world.Controller.Totalsats);
    }
}
