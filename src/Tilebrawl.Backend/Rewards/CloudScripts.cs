using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Tilebrawl.Backend.Http;
using Tilebrawl.Backend.Payouts;
using Tilebrawl.Backend.Storage;

namespace Tilebrawl.Backend.Rewards;

/// <summary>The title's server functions, run through /Client/ExecuteCloudScript for the calling player only.</summary>
internal sealed partial class CloudScripts(
    Db db,
    DayClock clock,
    BackendSettings settings,
    IPayoutProvider payouts,
    PayoutSignIn signIn,
    ILogger<CloudScripts> log)
{
    public const string PleaseLogin = "please login with ZEBEDEE";
    public const string NotEnoughBalance = "NOT ENOUGH BALANCE!";

    private static readonly string[] Names =
    [
        "createUser", "hasDayPassed", "addPoint", "subtractPoint", "getPoints", "getsatRedeemed", "withdraw", "setsatRedeemed",
        "getPelmar", "addPelmar", "withdrawPelmar", "RedeemReferral", "getUserData", "getZebedeeLoginUrl", "getZebedeeStatus",
    ];

    public static bool Exists(string name) => Names.Contains(name, StringComparer.Ordinal);

    /// <param name="publicBase">This service's address as the caller reached it, for page links.</param>
    public Task<ScriptOutcome> RunAsync(string name, string playFabId, JsonElement? parameter, Uri publicBase, CancellationToken ct)
    {
        var args = ScriptArgs.From(parameter);
        return name switch
        {
            "createUser" => CreateUserAsync(playFabId, ct),
            "hasDayPassed" => HasDayPassedAsync(playFabId, ct),
            "addPoint" => AddPointAsync(playFabId, args, ct),
            "subtractPoint" => SubtractPointAsync(playFabId, args, ct),
            "getPoints" => GetPointsAsync(playFabId, ct),
            "getsatRedeemed" => GetRedeemedAsync("getsatRedeemed", playFabId, ct),
            "setsatRedeemed" => GetRedeemedAsync("setsatRedeemed", playFabId, ct),
            "withdraw" => WithdrawAsync(playFabId, args, ct),
            "getPelmar" => GetPelmarAsync(playFabId, ct),
            "addPelmar" => AddPelmarAsync(playFabId, args, ct),
            "withdrawPelmar" => WithdrawPelmarAsync(playFabId, args, ct),
            "RedeemReferral" => RedeemReferralAsync(playFabId, args, ct),
            "getUserData" => GetUserDataAsync(playFabId, args, ct),
            "getZebedeeLoginUrl" => GetLoginUrlAsync(playFabId, args, publicBase, ct),
            "getZebedeeStatus" => GetPayoutStatusAsync(playFabId, ct),
            _ => throw new ScriptArgException(ApiError.CloudScriptNotFound(name)),
        };
    }

    private static string Text(long n) => n.ToString(CultureInfo.InvariantCulture);

    private async Task<ScriptOutcome> CreateUserAsync(string id, CancellationToken ct)
    {
        await db.WriteAsync((conn, tx) => conn.ExecAsync(tx, "UPDATE players SET token_account_created = 1 WHERE playfab_id = @id", ct, ("id", id)), ct).ConfigureAwait(false);
        return ScriptOutcome.Reply("createUser", true, "Token account ready");
    }

    private async Task<ScriptOutcome> HasDayPassedAsync(string id, CancellationToken ct)
    {
        var redeemed = await db.ReadAsync(conn => Books.CounterAsync(conn, null, id, Books.RedeemedSats, clock.Today, ct), ct).ConfigureAwait(false);
        return redeemed == 0
            ? ScriptOutcome.Reply("hasDayPassed", true, $"A new day has begun: you can withdraw up to {settings.SatsRedeemedValue} sats today.")
            : ScriptOutcome.Reply("hasDayPassed", false, $"A day has not passed yet: the next day starts in {DayClock.FormatSpan(clock.UntilNextDay)}.");
    }

    private async Task<ScriptOutcome> GetPointsAsync(string id, CancellationToken ct)
    {
        var balance = await db.ReadAsync(conn => Books.BalanceAsync(conn, null, id, Books.Sats, ct), ct).ConfigureAwait(false);
        return ScriptOutcome.Reply("getPoints", true, Text(balance));
    }

    /// <summary>
    /// "getsatRedeemed" and "setsatRedeemed". The redeemed-today figure is kept per server day, so it
    /// restarts at 0 by itself when the day changes; "setsatRedeemed" therefore only reports it and
    /// can never clear a cap that is in force today.
    /// </summary>
    private async Task<ScriptOutcome> GetRedeemedAsync(string type, string id, CancellationToken ct)
    {
        var redeemed = await db.ReadAsync(conn => Books.CounterAsync(conn, null, id, Books.RedeemedSats, clock.Today, ct), ct).ConfigureAwait(false);
        return ScriptOutcome.Reply(type, true, Text(redeemed));
    }

    private static long PositiveAmount(ScriptArgs args, string name, long max)
    {
        var amount = args.Whole(name);
        if (amount <= 0)
        {
            throw ScriptArgs.Fail(name, $"'{name}' must be a whole number above 0");
        }
        if (amount > max)
        {
            throw ScriptArgs.Fail(name, $"'{name}' must be at most {max}");
        }
        return amount;
    }

    /// <summary>
    /// Adds what the client asks for, within the per-call maximum and the day's earning limit. The
    /// limit refuses the whole call rather than paying part of it.
    /// </summary>
    private async Task<long> EarnAsync(string id, string currency, string counter, long amount, long dailyLimit, string reason, string field, CancellationToken ct)
    {
        var today = clock.Today;
        var balance = await db.WriteAsync<long?>(async (conn, tx) =>
        {
            await db.LockPlayerAsync(conn, tx, id, ct).ConfigureAwait(false);
            var earned = await Books.CounterAsync(conn, tx, id, counter, today, ct).ConfigureAwait(false);
            if (earned + amount > dailyLimit)
            {
                return null;
            }
            await Books.AddCounterAsync(conn, tx, id, counter, today, amount, ct).ConfigureAwait(false);
            return await Books.ApplyAsync(conn, tx, id, currency, amount, reason, clock.NowMs, ct).ConfigureAwait(false);
        }, ct).ConfigureAwait(false);
        return balance ?? throw new ScriptArgException(ApiError.LimitExceeded($"The daily limit of {dailyLimit} has been reached", field));
    }

    /// <summary>Takes what the client gives back; never more than the balance.</summary>
    private async Task<long> SpendAsync(string id, string currency, long amount, string reason, CancellationToken ct)
    {
        var balance = await db.WriteAsync<long?>(async (conn, tx) =>
        {
            await db.LockPlayerAsync(conn, tx, id, ct).ConfigureAwait(false);
            var have = await Books.BalanceAsync(conn, tx, id, currency, ct).ConfigureAwait(false);
            if (have < amount)
            {
                return null;
            }
            return await Books.ApplyAsync(conn, tx, id, currency, -amount, reason, clock.NowMs, ct).ConfigureAwait(false);
        }, ct).ConfigureAwait(false);
        return balance ?? throw new ScriptArgException(ApiError.InsufficientFunds("The balance is lower than the amount"));
    }

    private async Task<ScriptOutcome> AddPointAsync(string id, ScriptArgs args, CancellationToken ct)
    {
        var amount = PositiveAmount(args, "amount", settings.MaxAddPointPerCall);
        var balance = await EarnAsync(id, Books.Sats, Books.EarnedSats, amount, settings.DailyAddPointLimit, "addPoint", "amount", ct).ConfigureAwait(false);
        return ScriptOutcome.Reply("addPoint", true, Text(balance));
    }

    private async Task<ScriptOutcome> SubtractPointAsync(string id, ScriptArgs args, CancellationToken ct)
    {
        var amount = PositiveAmount(args, "amount", int.MaxValue);
        var balance = await SpendAsync(id, Books.Sats, amount, "subtractPoint", ct).ConfigureAwait(false);
        return ScriptOutcome.Reply("subtractPoint", true, Text(balance));
    }

    private sealed record WithdrawPlan(ScriptOutcome? Answer, long Pay, string Key, string Recipient);

    /// <summary>
    /// Pays min(asked, balance, what is left of today's cap). The amount is reserved (debited, counted
    /// and recorded as a pending payout) in one transaction, paid outside it, and given back in a
    /// second transaction if the provider refused; so the balance ends up lowered by exactly what was paid.
    /// </summary>
    private async Task<ScriptOutcome> WithdrawAsync(string id, ScriptArgs args, CancellationToken ct)
    {
        var amount = args.Whole("amount");
        if (amount < 0 || amount > int.MaxValue)
        {
            throw ScriptArgs.Fail("amount", "'amount' must be a whole number from 0 to 2147483647");
        }
        var cap = settings.SatsRedeemedValue;
        var today = clock.Today;
        var key = "wd_" + Secrets.NewHexId(12).ToLowerInvariant();
        var plan = await db.WriteAsync(async (conn, tx) =>
        {
            await db.LockPlayerAsync(conn, tx, id, ct).ConfigureAwait(false);
            var recipient = (string?)await conn.ScalarAsync(tx, "SELECT payout_user_id FROM players WHERE playfab_id = @id", ct, ("id", id)).ConfigureAwait(false);
            if (recipient is null)
            {
                return new WithdrawPlan(ScriptOutcome.Reply("withdraw", false, PleaseLogin), 0, key, "");
            }
            var balance = await Books.BalanceAsync(conn, tx, id, Books.Sats, ct).ConfigureAwait(false);
            var redeemed = await Books.CounterAsync(conn, tx, id, Books.RedeemedSats, today, ct).ConfigureAwait(false);
            var left = Math.Max(0, cap - redeemed);
            if (balance <= 0)
            {
                return new WithdrawPlan(ScriptOutcome.Reply("withdraw", false, NotEnoughBalance), 0, key, recipient);
            }
            if (left == 0)
            {
                // Reported as a processed withdrawal of 0, which is what starts the game's cooldown.
                return new WithdrawPlan(ScriptOutcome.Reply("withdraw", true,
                    $"You have reached today's limit of {cap} sats. Come back tomorrow."), 0, key, recipient);
            }
            if (amount == 0)
            {
                return redeemed == 0 && await Books.RedeemedBeforeAsync(conn, tx, id, today, ct).ConfigureAwait(false)
                    ? new WithdrawPlan(ScriptOutcome.Reply("hasDayPassed", true, $"A new day has begun: you can withdraw up to {left} sats today."), 0, key, recipient)
                    : new WithdrawPlan(ScriptOutcome.Reply("withdraw", false, "Invalid Amount"), 0, key, recipient);
            }
            var pay = Math.Min(amount, Math.Min(balance, left));
            await Books.ApplyAsync(conn, tx, id, Books.Sats, -pay, "withdraw " + key, clock.NowMs, ct).ConfigureAwait(false);
            await Books.AddCounterAsync(conn, tx, id, Books.RedeemedSats, today, pay, ct).ConfigureAwait(false);
            await conn.ExecAsync(tx, """
                INSERT INTO payouts (idempotency_key, playfab_id, amount_sats, status, created_at, updated_at)
                VALUES (@k, @id, @a, 'pending', @t, @t)
                """, ct, ("k", key), ("id", id), ("a", pay), ("t", clock.NowMs)).ConfigureAwait(false);
            return new WithdrawPlan(null, pay, key, recipient);
        }, ct).ConfigureAwait(false);
        if (plan.Answer is not null)
        {
            return plan.Answer;
        }

        var result = await PayAsync(new PayoutRequest(plan.Key, plan.Recipient, plan.Pay * 1000, $"Tilebrawl withdrawal of {plan.Pay} sats")).ConfigureAwait(false);
        if (result is null)
        {
            // Outcome unknown: the reservation stays, so nothing can be paid twice; the record says pending.
            log.LogWarning("Payout {Key} has an unknown outcome and stays pending", plan.Key);
            return ScriptOutcome.Reply("withdraw", false, "Your withdrawal is being checked; the amount is held until it completes.");
        }
        if (result.Status == PayoutStatus.Failed)
        {
            await RefundAsync(id, plan, today, result.FailureReason ?? "failed", ct).ConfigureAwait(false);
            log.LogWarning("Payout {Key} failed: {Reason}", plan.Key, result.FailureReason);
            return ScriptOutcome.Reply("withdraw", false, "The payout failed; nothing was taken from your balance. Please try again later.");
        }
        var status = result.Status == PayoutStatus.Completed ? "completed" : "sent";
        await db.WriteAsync((conn, tx) => conn.ExecAsync(tx, "UPDATE payouts SET status = @s, provider_payout_id = @p, updated_at = @t WHERE idempotency_key = @k", ct,
            ("s", status), ("p", result.PayoutId), ("t", clock.NowMs), ("k", plan.Key)), ct).ConfigureAwait(false);
        var note = plan.Pay < amount ? $" (the most your balance and today's limit of {cap} sats allow)" : "";
        return ScriptOutcome.Reply("withdraw", true, $"You withdrew {plan.Pay} sats{note}.", new ScriptLog("Info", $"Payout {result.PayoutId} of {plan.Pay} sats"));
    }

    /// <summary>Sends a payment; a call that throws or times out is asked about and retried once under the same key.</summary>
    private async Task<PayoutResult?> PayAsync(PayoutRequest request)
    {
        for (var attempt = 0; attempt < 2; attempt++)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(settings.PayoutTimeoutSeconds));
            try
            {
                if (attempt > 0 && await payouts.GetAsync(request.IdempotencyKey, timeout.Token).ConfigureAwait(false) is { } known)
                {
                    return known;
                }
                return await payouts.SendAsync(request, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                log.LogWarning("Payout {Key} attempt {Attempt} did not answer: {Error}", request.IdempotencyKey, attempt + 1, ex.GetType().Name);
            }
        }
        return null;
    }

    private Task RefundAsync(string id, WithdrawPlan plan, string day, string reason, CancellationToken ct) =>
        db.WriteAsync(async (conn, tx) =>
        {
            await db.LockPlayerAsync(conn, tx, id, ct).ConfigureAwait(false);
            var updated = await conn.ExecAsync(tx, "UPDATE payouts SET status = 'failed', failure = @f, updated_at = @t WHERE idempotency_key = @k AND status = 'pending'", ct,
                ("f", reason.Length > 200 ? reason[..200] : reason), ("t", clock.NowMs), ("k", plan.Key)).ConfigureAwait(false);
            if (updated == 1)
            {
                await Books.ApplyAsync(conn, tx, id, Books.Sats, plan.Pay, "withdraw refund " + plan.Key, clock.NowMs, ct).ConfigureAwait(false);
                await Books.AddCounterAsync(conn, tx, id, Books.RedeemedSats, day, -plan.Pay, ct).ConfigureAwait(false);
            }
            return 0;
        }, ct);

    private async Task<ScriptOutcome> GetPelmarAsync(string id, CancellationToken ct)
    {
        var balance = await db.ReadAsync(conn => Books.BalanceAsync(conn, null, id, Books.Pelmar, ct), ct).ConfigureAwait(false);
        return new ScriptOutcome(new JsonObject { ["type"] = "getPelmar", ["success"] = true, ["data"] = balance }, []);
    }

    private async Task<ScriptOutcome> AddPelmarAsync(string id, ScriptArgs args, CancellationToken ct)
    {
        var score = args.Whole("score");
        var type = args.Text("type", 200);
        args.OptionalWhole("timestamp"); // the client's clock is recorded nowhere; the ledger keeps server time
        var fee = args.OptionalBool("isTournamentFee") ?? false;
        if (score == 0)
        {
            throw ScriptArgs.Fail("score", "'score' must not be 0");
        }
        var reason = "addPelmar " + type + (fee ? " (tournament fee)" : "");
        long balance;
        if (score > 0)
        {
            if (score > settings.MaxAddPelmarPerCall)
            {
                throw ScriptArgs.Fail("score", $"'score' must be at most {settings.MaxAddPelmarPerCall}");
            }
            balance = await EarnAsync(id, Books.Pelmar, Books.EarnedPelmar, score, settings.DailyAddPelmarLimit, reason, "score", ct).ConfigureAwait(false);
        }
        else
        {
            if (score < -int.MaxValue)
            {
                throw ScriptArgs.Fail("score", "'score' is out of range");
            }
            balance = await SpendAsync(id, Books.Pelmar, -score, reason, ct).ConfigureAwait(false);
        }
        return ScriptOutcome.Reply("addPelmar", true, Text(balance));
    }

    [GeneratedRegex("^0x[0-9a-fA-F]{40}$")]
    private static partial Regex EthereumAddress();

    private async Task<ScriptOutcome> WithdrawPelmarAsync(string id, ScriptArgs args, CancellationToken ct)
    {
        var address = args.Text("address", 42);
        var amount = args.Number("amountInPelmar");
        var symbol = args.Text("symbol", 16);
        var market = args.Text("market", 32);
        args.OptionalWhole("timestamp");
        if (!EthereumAddress().IsMatch(address))
        {
            throw ScriptArgs.Fail("address", "'address' must be 0x followed by 40 hexadecimal digits");
        }
        if (amount <= 0 || amount != decimal.Truncate(amount) || amount > int.MaxValue)
        {
            throw ScriptArgs.Fail("amountInPelmar", "'amountInPelmar' must be a whole number above 0");
        }
        if (symbol != "PELMAR" || market != "ethereum")
        {
            throw ScriptArgs.Fail(symbol != "PELMAR" ? "symbol" : "market", "only PELMAR on ethereum can be withdrawn");
        }
        var tokens = (long)amount;
        var withdrawalId = "tw_" + Secrets.NewHexId(12).ToLowerInvariant();
        var balance = await db.WriteAsync<long?>(async (conn, tx) =>
        {
            await db.LockPlayerAsync(conn, tx, id, ct).ConfigureAwait(false);
            if (await Books.BalanceAsync(conn, tx, id, Books.Pelmar, ct).ConfigureAwait(false) < tokens)
            {
                return null;
            }
            var left = await Books.ApplyAsync(conn, tx, id, Books.Pelmar, -tokens, "withdrawPelmar " + withdrawalId, clock.NowMs, ct).ConfigureAwait(false);
            await conn.ExecAsync(tx, """
                INSERT INTO token_withdrawals (id, playfab_id, address, amount, symbol, market, status, created_at)
                VALUES (@w, @id, @a, @n, @s, @m, 'queued', @t)
                """, ct, ("w", withdrawalId), ("id", id), ("a", address), ("n", tokens), ("s", symbol), ("m", market), ("t", clock.NowMs)).ConfigureAwait(false);
            return left;
        }, ct).ConfigureAwait(false);
        return balance is null
            ? ScriptOutcome.Reply("withdrawPelmar", false, "Insufficient Balance")
            : ScriptOutcome.Reply("withdrawPelmar", true, $"{tokens} PELMAR queued for {address}; {balance} left");
    }

    private static ScriptOutcome Refuse(string details) =>
        new(new JsonObject { ["type"] = "RedeemReferral", ["success"] = false, ["errorDetails"] = details }, []);

    /// <summary>
    /// Grants the badge naming the referrer and the welcome reward in one transaction. The code is
    /// the referrer's PlayFabId; own code, unknown code and a second redemption are refused.
    /// </summary>
    private async Task<ScriptOutcome> RedeemReferralAsync(string id, ScriptArgs args, CancellationToken ct)
    {
        var code = args.Text("referralCode", 64).Trim();
        if (code.Length == 0)
        {
            return Refuse("Please enter a referral code.");
        }
        var badgeId = settings.ReferralBadgeItemId;
        var reward = settings.ReferralRewardSats;
        var instanceId = Secrets.NewHexId(8);
        var now = clock.NowMs;
        return await db.WriteAsync(async (conn, tx) =>
        {
            await db.LockPlayerAsync(conn, tx, id, ct).ConfigureAwait(false);
            if (string.Equals(code, id, StringComparison.OrdinalIgnoreCase))
            {
                return Refuse("You cannot redeem your own referral code.");
            }
            var referrer = await conn.QueryAsync(tx, "SELECT playfab_id, display_name FROM players WHERE playfab_id = @c",
                r => (Id: r.GetString(0), Name: r.NullableString(1)), ct, ("c", code.ToUpperInvariant())).ConfigureAwait(false);
            if (referrer.Count == 0)
            {
                return Refuse("This referral code does not exist.");
            }
            var already = await conn.ScalarAsync(tx, "SELECT referred_by FROM players WHERE playfab_id = @id", ct, ("id", id)).ConfigureAwait(false) is not null
                || await conn.LongAsync(tx, "SELECT COUNT(*) FROM inventory WHERE playfab_id = @id AND item_id = @b", ct, ("id", id), ("b", badgeId)).ConfigureAwait(false) > 0;
            if (already)
            {
                return Refuse("You have already redeemed a referral code.");
            }
            var (referrerId, referrerName) = referrer[0];
            var annotation = "Referred by " + (referrerName ?? referrerId);
            await conn.ExecAsync(tx, "UPDATE players SET referred_by = @r WHERE playfab_id = @id", ct, ("r", referrerId), ("id", id)).ConfigureAwait(false);
            await conn.ExecAsync(tx, """
                INSERT INTO inventory (item_instance_id, playfab_id, item_id, item_class, display_name, annotation, granted_at)
                VALUES (@i, @id, @b, 'badge', 'Referral Badge', @a, @t)
                """, ct, ("i", instanceId), ("id", id), ("b", badgeId), ("a", annotation), ("t", now)).ConfigureAwait(false);
            if (reward > 0)
            {
                await Books.ApplyAsync(conn, tx, id, Books.Sats, reward, "referral " + referrerId, now, ct).ConfigureAwait(false);
            }
            var items = new JsonArray(ClientApi.ItemJson(new ItemRow(instanceId, badgeId, "badge", "Referral Badge", annotation, now)));
            return new ScriptOutcome(items,
            [
                new ScriptLog("Info", annotation),
                new ScriptLog("Info", $"Welcome reward: {reward} sats"),
            ]);
        }, ct).ConfigureAwait(false);
    }

    private async Task<ScriptOutcome> GetUserDataAsync(string id, ScriptArgs args, CancellationToken ct)
    {
        var clientId = args.Text("client_id", 128);
        var verifier = args.Text("code_verifier", 128);
        var grant = args.Text("grant_type", 64);
        var redirect = args.Text("redirect_uri", 2048);
        var code = args.Text("code", 256);
        if (grant != "authorization_code")
        {
            throw ScriptArgs.Fail("grant_type", "'grant_type' must be authorization_code");
        }
        var (gamertag, error) = await signIn.ExchangeAsync(id, clientId, verifier, redirect, code, ct).ConfigureAwait(false);
        return gamertag is null
            ? ScriptOutcome.Reply("getUserData", false, error ?? "The sign-in could not be completed.")
            : ScriptOutcome.Reply("getUserData", true, gamertag);
    }

    private async Task<ScriptOutcome> GetLoginUrlAsync(string id, ScriptArgs args, Uri publicBase, CancellationToken ct)
    {
        var challenge = args.OptionalText("code_challenge", 128);
        var redirect = args.OptionalText("redirect_uri", 2048);
        var (url, error) = await signIn.CreateAsync(id, publicBase, challenge, redirect, ct).ConfigureAwait(false);
        if (url is null)
        {
            throw ScriptArgs.Fail(challenge is null ? "redirect_uri" : "code_challenge", error!);
        }
        return ScriptOutcome.Reply("getZebedeeLoginUrl", true, url);
    }

    private async Task<ScriptOutcome> GetPayoutStatusAsync(string id, CancellationToken ct)
    {
        var tag = await db.ReadAsync(conn => conn.ScalarAsync(null, "SELECT payout_gamertag FROM players WHERE playfab_id = @id", ct, ("id", id)), ct).ConfigureAwait(false);
        var result = ScriptOutcome.Reply("getZebedeeStatus", true, tag is null ? "false" : "true");
        if (tag is not null)
        {
            ((JsonObject)result.Result!)["gamertag"] = (string)tag;
        }
        return result;
    }
}
