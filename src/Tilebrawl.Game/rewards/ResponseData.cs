using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tilebrawl.Platform.Backend;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards;

/// <summary>The reply record most cloud scripts answer: the function's name, whether it worked, and a text.</summary>
public sealed record ResponseData(string type, bool success, string data)
{
    /// <summary>Reads a function result; null when it is not an object with a text <c>type</c>.</summary>
    public static ResponseData? From(JsonElement? result)
    {
        if (result is not { ValueKind: JsonValueKind.Object } r || !r.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
        {
            return null;
        }
        var success = r.TryGetProperty("success", out var s) && s.ValueKind == JsonValueKind.True;
        var data = r.TryGetProperty("data", out var d) ? d.ValueKind switch
        {
            JsonValueKind.String => d.GetString()!,
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => d.GetRawText(),
            _ => "",
        } : "";
        return new ResponseData(t.GetString()!, success, data);
    }

    /// <summary><c>data</c> as a whole number of sats, when it is one that fits.</summary>
    public bool TryGetInt(out int value) => int.TryParse(data, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}

/// <summary>The reply of "getPelmar": the token balance as a number.</summary>
public sealed record ResponseGetPelmar(string type, bool success, float data)
{
    public static ResponseGetPelmar? From(JsonElement? result)
    {
        if (result is not { ValueKind: JsonValueKind.Object } r || !r.TryGetProperty("data", out var d))
        {
            return null;
        }
        float value;
        if (d.ValueKind == JsonValueKind.Number && d.TryGetDouble(out var n) && double.IsFinite(n))
        {
            value = (float)n;
        }
        else if (d.ValueKind == JsonValueKind.String && float.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f))
        {
            value = f;
        }
        else
        {
            return null;
        }
        var type = r.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
        return new ResponseGetPelmar(type, r.TryGetProperty("success", out var s) && s.ValueKind == JsonValueKind.True, value);
    }
}

/// <summary>The reply of "withdrawPelmar".</summary>
public sealed record ResponseDataWithdraw(string type, bool success, string data)
{
    public static ResponseDataWithdraw? From(JsonElement? result) =>
        ResponseData.From(result) is { } r ? new ResponseDataWithdraw(r.type, r.success, r.data) : null;
}

/// <summary>Cloud-script calls: a function that failed while running counts as a failed request.</summary>
internal static class CloudScript
{
    public static void Run(Component owner, RewardsServices services, string functionName, object? parameter, bool generateEvent,
        Action<CloudScriptResult> ok, Action<BackendError> failed)
    {
        BackendCalls.Run(owner, services, () => Send(services, functionName, parameter, generateEvent), r =>
        {
            if (!r.Ok)
            {
                failed(r.Error!);
            }
            else if (r.Value!.Error is { } e)
            {
                failed(new BackendError(200, e.Error, 0, e.Message));
            }
            else
            {
                ok(r.Value);
            }
        });
    }

    /// <summary>The functions that change a balance: each call carries one idempotency key.</summary>
    private static readonly HashSet<string> Changing = new(StringComparer.Ordinal)
    {
        "addPoint", "subtractPoint", "withdraw", "addPelmar", "withdrawPelmar", "RedeemReferral",
    };

    public const string IdempotencyKeyName = "idempotencyKey";

    /// <summary>
    /// One user action's request. A balance-changing call gets a fresh idempotency key, and when no reply
    /// came back (timeout, dropped connection) or the service could not confirm the outcome, it is sent once
    /// more with the same key: the service then answers the first call's reply instead of applying it twice.
    /// </summary>
    public static async Task<BackendResult<CloudScriptResult>> Send(RewardsServices services, string functionName, object? parameter, bool generateEvent)
    {
        if (!Changing.Contains(functionName) || parameter is not (null or JsonObject))
        {
            return await services.Client.ExecuteCloudScriptAsync(functionName, parameter, generateEvent).ConfigureAwait(false);
        }
        var args = parameter is JsonObject o ? (JsonObject)o.DeepClone() : new JsonObject();
        args[IdempotencyKeyName] ??= NewIdempotencyKey();
        var first = await services.Client.ExecuteCloudScriptAsync(functionName, args, generateEvent).ConfigureAwait(false);
        return OutcomeUnknown(first)
            ? await services.Client.ExecuteCloudScriptAsync(functionName, args, generateEvent).ConfigureAwait(false)
            : first;
    }

    /// <summary>
    /// No reply, or a reply saying the service could not tell whether the call was applied: asking again
    /// under the same key is safe and learns the outcome.
    /// </summary>
    private static bool OutcomeUnknown(BackendResult<CloudScriptResult> result) =>
        result.Ok
            ? result.Value!.Error?.Error == "CloudScriptOutcomeUnknown"
            : result.Error!.Error is BackendError.Timeout or BackendError.ConnectionFailed or "ServiceUnavailable";

    /// <summary>
    /// Unique across devices and runs, so it comes from the system's cryptographic source rather than the
    /// engine's seeded one (which repeats from run to run and would make two actions look like one).
    /// </summary>
    public static string NewIdempotencyKey() => "gk-" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

    /// <summary>The log line for a reply that is not the record it should be.</summary>
    public static BackendError Unreadable(string functionName) =>
        new(200, BackendError.InvalidResponse, 0, $"The result of \"{functionName}\" is not a reply record");
}
