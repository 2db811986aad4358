using System.Data.Common;
using System.Text.Json.Nodes;
using Tilebrawl.Backend.Http;
using Tilebrawl.Backend.Storage;

namespace Tilebrawl.Backend.Rewards;

/// <summary>A client's key for one user action, as sent with a balance-changing function.</summary>
internal sealed record IdemKey(string Key, string Function);

/// <summary>
/// Client idempotency keys. The key row is written in the same transaction as the change it
/// guards, under the player's row lock, so a retry (on this instance or another) finds either
/// nothing or the finished reply, never half of it. Keys live one day, then a reuse counts as new.
/// </summary>
internal static class Idempotency
{
    public const string ArgumentName = "idempotencyKey";
    public const string HeaderName = "Idempotency-Key";
    public const long LifetimeMs = 24L * 3_600_000;

    /// <summary>The key of a call: from the argument object or the header; both must agree when both are sent.</summary>
    public static IdemKey? From(ScriptArgs args, string? header, string function)
    {
        var fromArgs = args.OptionalText(ArgumentName, 128);
        var fromHeader = string.IsNullOrEmpty(header) ? null : header;
        if (fromArgs is not null && fromHeader is not null && fromArgs != fromHeader)
        {
            throw ScriptArgs.Fail(ArgumentName, $"'{ArgumentName}' and the {HeaderName} header differ");
        }
        var key = fromArgs ?? fromHeader;
        if (key is null)
        {
            return null;
        }
        if (key.Length is < 8 or > 128 || !key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or ':'))
        {
            throw ScriptArgs.Fail(ArgumentName, $"'{ArgumentName}' must be 8 to 128 letters, digits, '-', '_', '.' or ':'");
        }
        return new IdemKey(key, function);
    }

    /// <summary>What was stored for the key, or null when the key is new (or older than a day, and then forgotten).</summary>
    public static async Task<(bool Found, ScriptOutcome? Reply, string? PayoutKey)> FindAsync(DbConnection conn, DbTransaction tx, string playFabId, IdemKey key, long nowMs, CancellationToken ct)
    {
        var rows = await conn.QueryAsync(tx, "SELECT function_name, reply, payout_key, created_at FROM idempotency_keys WHERE playfab_id = @id AND idem_key = @k",
            r => (Function: r.GetString(0), Reply: r.NullableString(1), Payout: r.NullableString(2), At: r.Long(3)), ct,
            ("id", playFabId), ("k", key.Key)).ConfigureAwait(false);
        if (rows.Count == 0)
        {
            return (false, null, null);
        }
        var row = rows[0];
        if (nowMs - row.At >= LifetimeMs)
        {
            await conn.ExecAsync(tx, "DELETE FROM idempotency_keys WHERE playfab_id = @id AND idem_key = @k", ct, ("id", playFabId), ("k", key.Key)).ConfigureAwait(false);
            return (false, null, null);
        }
        if (row.Function != key.Function)
        {
            throw ScriptArgs.Fail(ArgumentName, $"this '{ArgumentName}' was already used for \"{row.Function}\"");
        }
        return (true, row.Reply is null ? null : Decode(row.Reply), row.Payout);
    }

    public static Task StoreAsync(DbConnection conn, DbTransaction tx, string playFabId, IdemKey key, ScriptOutcome? reply, string? payoutKey, long nowMs, CancellationToken ct) =>
        conn.ExecAsync(tx, """
            INSERT INTO idempotency_keys (playfab_id, idem_key, function_name, reply, payout_key, created_at)
            VALUES (@id, @k, @f, @r, @p, @t)
            """, ct, ("id", playFabId), ("k", key.Key), ("f", key.Function), ("r", reply is null ? null : Encode(reply)), ("p", payoutKey), ("t", nowMs));

    public static string Encode(ScriptOutcome outcome)
    {
        var o = new JsonObject
        {
            ["result"] = outcome.Result?.DeepClone(),
            ["logs"] = new JsonArray([.. outcome.Logs.Select(l => (JsonNode)new JsonArray(l.Level, l.Message))]),
        };
        if (outcome.Refusal is { } e)
        {
            o["refusal"] = new JsonObject
            {
                ["status"] = e.HttpStatus,
                ["error"] = e.Error,
                ["code"] = e.ErrorCode,
                ["message"] = e.Message,
                ["details"] = e.Details?.DeepClone(),
            };
        }
        return o.ToJsonString();
    }

    public static ScriptOutcome Decode(string text)
    {
        var o = JsonNode.Parse(text)!.AsObject();
        var logs = o["logs"]!.AsArray().Select(l => new ScriptLog(l![0]!.GetValue<string>(), l[1]!.GetValue<string>())).ToList();
        ApiError? refusal = null;
        if (o["refusal"] is JsonObject e)
        {
            refusal = new ApiError(e["status"]!.GetValue<int>(), e["error"]!.GetValue<string>(), e["code"]!.GetValue<int>(), e["message"]!.GetValue<string>(),
                e["details"] is JsonObject d ? (JsonObject)d.DeepClone() : null);
        }
        return new ScriptOutcome(o["result"]?.DeepClone(), logs, refusal);
    }
}
