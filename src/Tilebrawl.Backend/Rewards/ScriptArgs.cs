using System.Text.Json;
using System.Text.Json.Nodes;
using Tilebrawl.Backend.Http;

namespace Tilebrawl.Backend.Rewards;

/// <summary>An argument a function refused; the request ends with an InvalidParams envelope and changes nothing.</summary>
internal sealed class ScriptArgException(ApiError error) : Exception(error.Message)
{
    public ApiError Error { get; } = error;
}

/// <summary>Typed, bounded reads of a function's argument object.</summary>
internal sealed class ScriptArgs
{
    private readonly JsonElement? obj;

    private ScriptArgs(JsonElement? obj) => this.obj = obj;

    public static ScriptArgs From(JsonElement? parameter)
    {
        if (parameter is null || parameter.Value.ValueKind is JsonValueKind.Null or JsonValueKind.Undefined)
        {
            return new ScriptArgs(null);
        }
        if (parameter.Value.ValueKind != JsonValueKind.Object)
        {
            throw Fail("FunctionParameter", "FunctionParameter must be a JSON object");
        }
        return new ScriptArgs(parameter.Value);
    }

    private JsonElement? Get(string name) =>
        obj is { } o && o.TryGetProperty(name, out var v) && v.ValueKind is not (JsonValueKind.Null or JsonValueKind.Undefined) ? v : null;

    public static ScriptArgException Fail(string name, string message) => new(ApiError.InvalidParams(message, name));

    /// <summary>
    /// A whole JSON number within 64 bits, written as digits: fractions (2.5, 4.0), exponents (1e2),
    /// strings and 1e30 are refused. Every amount of every function follows this one rule.
    /// </summary>
    public long Whole(string name)
    {
        var v = Get(name) ?? throw Fail(name, $"'{name}' is required");
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var n))
        {
            throw Fail(name, $"'{name}' must be a whole number");
        }
        return n;
    }

    public long? OptionalWhole(string name) => Get(name) is null ? null : Whole(name);

    public string Text(string name, int maxLength)
    {
        var v = Get(name) ?? throw Fail(name, $"'{name}' is required");
        if (v.ValueKind != JsonValueKind.String)
        {
            throw Fail(name, $"'{name}' must be a string");
        }
        var s = v.GetString()!;
        if (s.Length > maxLength)
        {
            throw Fail(name, $"'{name}' must be at most {maxLength} characters");
        }
        if (s.Any(c => char.IsControl(c)))
        {
            throw Fail(name, $"'{name}' must not contain control characters");
        }
        return s;
    }

    public string? OptionalText(string name, int maxLength) => Get(name) is null ? null : Text(name, maxLength);

    public bool? OptionalBool(string name)
    {
        var v = Get(name);
        if (v is null)
        {
            return null;
        }
        return v.Value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(name, $"'{name}' must be true or false"),
        };
    }
}

internal sealed record ScriptLog(string Level, string Message);

/// <summary>What a function answers: its result value and log lines, or the refusal it ended with.</summary>
internal sealed record ScriptOutcome(JsonNode? Result, IReadOnlyList<ScriptLog> Logs, ApiError? Refusal = null)
{
    public static ScriptOutcome Reply(string type, bool success, string data, params ScriptLog[] logs) =>
        new(new JsonObject { ["type"] = type, ["success"] = success, ["data"] = data }, logs);
}
