/*
 * Serves one client API call per request: HandleAsync checks the JSON body, sorts out login and
 * unknown names, resolves the session ticket to a player id, and only then runs the handler for
 * the method. Handlers return the data node, which HandleAsync wraps in the success envelope. They
 * refuse a request by throwing ScriptArgException, whose ready-made error HandleAsync writes
 * instead. Other exceptions leave for GuardMiddleware, except failures inside a cloud function,
 * which are reported within a successful reply. Rate limiting is shared with RateLimitMiddleware,
 * which charges the calls that are not charged here.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tilebrawl.Backend.Rewards;
using Tilebrawl.Backend.Storage;

namespace Tilebrawl.Backend.Http;

/// <summary>
/// The client API in the PlayFab Client REST form: POST /Client/{Method} with a JSON body, the
/// session ticket in X-Authorization, answers in the success or error envelope.
/// </summary>
internal sealed class ClientApi(Accounts accounts, CloudScripts scripts, BackendSettings settings, RateLimits limits, ILogger<ClientApi> log)
{
    /// <summary>
    /// RateLimitMiddleware.IsTicketedCall reads the same header to decide which side charges the
    /// call, so both must keep using this constant.
    /// </summary>
    public const string TicketHeader = "X-Authorization";

    public async Task HandleAsync(HttpContext ctx, string method)
    {
        if (!RequestBody.IsJson(ctx.Request))
        {
            await Envelope.WriteErrorAsync(ctx, ApiError.UnsupportedMediaType()).ConfigureAwait(false);
            return;
        }
        // Exactly one outcome is relied on here: a null bodyError means doc is set and its root is
        // an object, which the property lookups in the handlers need.
        var (doc, bodyError) = await RequestBody.ReadJsonObjectAsync(ctx, settings.MaxRequestBodyBytes).ConfigureAwait(false);
        if (bodyError is not null)
        {
            await Envelope.WriteErrorAsync(ctx, bodyError).ConfigureAwait(false);
            return;
        }
        // The JsonElements handed to the handlers read from this document's memory, so it may be
        // disposed only after the awaited handler has finished.
        using (doc)
        {
            var body = doc!.RootElement;
            var ct = ctx.RequestAborted;
            try
            {
                // Login comes before the ticket check because it is the call that issues tickets.
                // Its address token was already taken by RateLimitMiddleware, which does not count
                // this path as a ticketed call.
                if (method == "LoginWithCustomID")
                {
                    await Envelope.WriteOkAsync(ctx, await LoginAsync(body, ct).ConfigureAwait(false)).ConfigureAwait(false);
                    return;
                }
                // Unknown names are turned away before the ticket is looked up, and the switch
                // further down depends on that for its default arm.
                if (!IsKnown(method))
                {
                    await Envelope.WriteErrorAsync(ctx, ApiError.NotFound()).ConfigureAwait(false);
                    return;
                }
                // A missing header gives an empty string. A value that does not look like a token
                // was already charged to the address by the middleware, and the IsTicketedCall
                // test below avoids charging it twice.
                var ticket = ctx.Request.Headers[TicketHeader].ToString();
                // A ticket this instance has not verified yet costs its address a token before the
                // store is asked; a verified one is charged to its player.
                if (limits.Enabled && RateLimitMiddleware.IsTicketedCall(ctx) && !accounts.IsKnownTicket(ticket) && limits.TryAddress(ctx) is { } addressWait)
                {
                    await RateLimits.RefuseAsync(ctx, addressWait).ConfigureAwait(false);
                    return;
                }
                // The player id is used only when the status is Valid. The player's bucket can be
                // charged no earlier than this, since its key is that id.
                var (status, playFabId) = await accounts.ResolveTicketAsync(ticket, ct).ConfigureAwait(false);
                if (status == TicketStatus.Valid && limits.TryPlayer(playFabId!) is { } playerWait)
                {
                    await RateLimits.RefuseAsync(ctx, playerWait).ConfigureAwait(false);
                    return;
                }
                if (status != TicketStatus.Valid)
                {
                    await Envelope.WriteErrorAsync(ctx, status switch
                    {
                        TicketStatus.Missing => ApiError.NotAuthenticated(),
                        TicketStatus.Expired => ApiError.ExpiredAuthToken(),
                        _ => ApiError.InvalidSessionTicket(),
                    }).ConfigureAwait(false);
                    return;
                }
                // The default arm means ExecuteCloudScript, as IsKnown has let through just four
                // names. A name added to IsKnown without its own arm here would be run as a cloud
                // script call.
                JsonNode data = method switch
                {
                    "GetAccountInfo" => await GetAccountInfoAsync(playFabId!, body, ct).ConfigureAwait(false),
                    "UpdateUserTitleDisplayName" => await UpdateDisplayNameAsync(playFabId!, body, ct).ConfigureAwait(false),
                    "GetUserInventory" => await InventoryAsync(playFabId!, ct).ConfigureAwait(false),
                    _ => await ExecuteCloudScriptAsync(ctx, playFabId!, body, ct).ConfigureAwait(false),
                };
                // Written only once the handler has completed, so a refusal thrown inside it can
                // still become an error envelope with its own status.
                await Envelope.WriteOkAsync(ctx, data).ConfigureAwait(false);
            }
            catch (ScriptArgException ex)
            {
                await Envelope.WriteErrorAsync(ctx, ex.Error).ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// Matching is case-sensitive. LoginWithCustomID is left out because HandleAsync has dealt with
    /// it before asking.
    /// </summary>
    private static bool IsKnown(string method) =>
        method is "GetAccountInfo" or "UpdateUserTitleDisplayName" or "ExecuteCloudScript" or "GetUserInventory";

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Invalid(...)"
    /// inside expressions. Note that the argument order is the reverse of InvalidParams.
    /// </summary>
    private static ScriptArgException Invalid(string field, string message) => new(ApiError.InvalidParams(message, field));

    /// <summary>
    /// A missing property and an explicit null both give null, while an empty string is returned as
    /// it is. The length counts UTF-16 units, so an emoji outside the basic plane counts as 2. The
    /// element must be a JSON object, or TryGetProperty throws.
    /// </summary>
    private static string? OptionalString(JsonElement body, string name, int max)
    {
        if (!body.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (v.ValueKind != JsonValueKind.String)
        {
            throw Invalid(name, $"{name} must be a string");
        }
        var s = v.GetString()!;
        return s.Length > max ? throw Invalid(name, $"{name} must be at most {max} characters") : s;
    }

    /// <summary>
    /// Missing or null counts as false. There is no coercion: the string "true" or the number 1 is
    /// refused.
    /// </summary>
    private static bool OptionalBool(JsonElement body, string name)
    {
        if (!body.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            return false;
        }
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Invalid(name, $"{name} must be true or false"),
        };
    }

    /// <summary>
    /// All input is checked before accounts.LoginAsync is called, so a malformed option cannot
    /// leave a newly created account behind an error answer.
    /// </summary>
    private async Task<JsonNode> LoginAsync(JsonElement body, CancellationToken ct)
    {
        var titleId = OptionalString(body, "TitleId", 64);
        if (!string.Equals(titleId, settings.TitleId, StringComparison.OrdinalIgnoreCase))
        {
            throw new ScriptArgException(ApiError.InvalidTitleId());
        }
        var customId = OptionalString(body, "CustomId", 200);
        // Null means the id is acceptable; the "customId!" below relies on a missing id being
        // reported here.
        if (Accounts.CheckCustomId(customId) is { } problem)
        {
            throw Invalid("CustomId", problem);
        }
        var create = OptionalBool(body, "CreateAccount");
        var wantCurrency = false;
        var wantAccount = false;
        var wantInventory = false;
        // Without this object the three flags stay false and the payload goes out empty.
        if (body.TryGetProperty("InfoRequestParameters", out var info) && info.ValueKind != JsonValueKind.Null)
        {
            if (info.ValueKind != JsonValueKind.Object)
            {
                throw Invalid("InfoRequestParameters", "InfoRequestParameters must be an object");
            }
            wantCurrency = OptionalBool(info, "GetUserVirtualCurrency");
            wantAccount = OptionalBool(info, "GetUserAccountInfo");
            wantInventory = OptionalBool(info, "GetUserInventory");
        }
        // A null result, for instance for an unknown id when CreateAccount is false, is answered
        // as AccountNotFound.
        var login = await accounts.LoginAsync(customId!, create, ct).ConfigureAwait(false)
            ?? throw new ScriptArgException(ApiError.AccountNotFound());
        var payload = new JsonObject();
        // The flag is tested first, so the account is read only on request. If no row comes back,
        // AccountInfo is left out and the login still succeeds.
        if (wantAccount && await accounts.GetAsync(login.PlayFabId, ct).ConfigureAwait(false) is { } account)
        {
            payload["AccountInfo"] = AccountJson(account);
        }
        // Asking for the inventory brings the balances too: GetUserInventory alone yields
        // UserVirtualCurrency, the recharge times and UserInventory.
        if (wantCurrency || wantInventory)
        {
            payload["UserVirtualCurrency"] = CurrencyJson(await accounts.BalancesAsync(login.PlayFabId, ct).ConfigureAwait(false));
            payload["UserVirtualCurrencyRechargeTimes"] = new JsonObject();
        }
        if (wantInventory)
        {
            payload["UserInventory"] = new JsonArray([.. (await accounts.InventoryAsync(login.PlayFabId, ct).ConfigureAwait(false)).Select(ItemJson)]);
        }
        log.LogInformation("Login of {PlayFabId} (new: {New})", login.PlayFabId, login.NewlyCreated);
        return new JsonObject
        {
            ["SessionTicket"] = login.Ticket,
            ["PlayFabId"] = login.PlayFabId,
            ["NewlyCreated"] = login.NewlyCreated,
            ["SettingsForUser"] = new JsonObject { ["NeedsAttribution"] = false, ["GatherDeviceInfo"] = false, ["GatherFocusInfo"] = false },
            ["InfoResultPayload"] = payload,
        };
    }

    private async Task<JsonNode> GetAccountInfoAsync(string playFabId, JsonElement body, CancellationToken ct)
    {
        // The lookup fields of the real API would read other players' accounts: a ticket reads only its own.
        var asked = OptionalString(body, "PlayFabId", 64);
        // The caller's own id may be sent or left out, with the same result; letter case is
        // ignored.
        if (asked is not null && !string.Equals(asked, playFabId, StringComparison.OrdinalIgnoreCase))
        {
            throw Invalid("PlayFabId", "Only the caller's own account can be read");
        }
        // Even an empty string in one of these fields is refused, since only null counts as
        // absent. The error names Username whichever field was sent.
        if (OptionalString(body, "Username", 200) is not null || OptionalString(body, "Email", 200) is not null || OptionalString(body, "TitleDisplayName", 200) is not null)
        {
            throw Invalid("Username", "Only the caller's own account can be read");
        }
        var account = await accounts.GetAsync(playFabId, ct).ConfigureAwait(false) ?? throw new ScriptArgException(ApiError.AccountNotFound());
        return new JsonObject { ["AccountInfo"] = AccountJson(account) };
    }

    private async Task<JsonNode> UpdateDisplayNameAsync(string playFabId, JsonElement body, CancellationToken ct)
    {
        // The 1000 is an outer cap only; CheckDisplayName applies the actual naming rules and must
        // also catch a missing name, as "name!" is used after it.
        var name = OptionalString(body, "DisplayName", 1000);
        if (Accounts.CheckDisplayName(name) is { } problem)
        {
            throw Invalid("DisplayName", problem);
        }
        if (!await accounts.SetDisplayNameAsync(playFabId, name!, ct).ConfigureAwait(false))
        {
            throw new ScriptArgException(ApiError.NameNotAvailable());
        }
        // Answers with the normalized form, which can differ from the text the caller sent.
        return new JsonObject { ["DisplayName"] = Accounts.NormalizeDisplayName(name!) };
    }

    /// <summary>
    /// Carries the same data as the login payload under different keys: Inventory and
    /// VirtualCurrency here, UserInventory and UserVirtualCurrency there.
    /// </summary>
    private async Task<JsonNode> InventoryAsync(string playFabId, CancellationToken ct) => new JsonObject
    {
        ["Inventory"] = new JsonArray([.. (await accounts.InventoryAsync(playFabId, ct).ConfigureAwait(false)).Select(ItemJson)]),
        ["VirtualCurrency"] = CurrencyJson(await accounts.BalancesAsync(playFabId, ct).ConfigureAwait(false)),
        ["VirtualCurrencyRechargeTimes"] = new JsonObject(),
    };

    private async Task<JsonNode> ExecuteCloudScriptAsync(HttpContext ctx, string playFabId, JsonElement body, CancellationToken ct)
    {
        var name = OptionalString(body, "FunctionName", 64);
        if (string.IsNullOrEmpty(name))
        {
            throw Invalid("FunctionName", "FunctionName is required");
        }
        OptionalBool(body, "GeneratePlayStreamEvent"); // accepted and checked; there is no event stream to write to
        // Checked before the run, so an unknown function gets an error envelope and not a reply
        // describing a failed execution.
        if (!CloudScripts.Exists(name))
        {
            throw new ScriptArgException(ApiError.CloudScriptNotFound(name));
        }
        // An absent parameter becomes a C# null, whereas an explicit JSON null is passed on as an
        // element of kind Null.
        JsonElement? parameter = body.TryGetProperty("FunctionParameter", out var p) ? p : null;
        // Built from the address the request came in on. The closing slash matters: relative links
        // resolve beneath a base path of "/api/", but would replace the last segment of "/api".
        var publicBase = new Uri($"{ctx.Request.Scheme}://{ctx.Request.Host}{ctx.Request.PathBase}/");
        var watch = Stopwatch.StartNew();
        ScriptOutcome outcome;
        JsonObject? failure = null;
        // ScriptArgException and cancellation pass through to the outer handlers. Other failures
        // are turned into data, so the client receives HTTP 200 with an Error object inside the
        // reply.
        try
        {
            var header = ctx.Request.Headers[Idempotency.HeaderName].ToString();
            outcome = await scripts.RunAsync(name, playFabId, parameter, publicBase, ct, header).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not (ScriptArgException or OperationCanceledException))
        {
            // A failure before the commit rolled the transaction back: nothing changed. A failure of
            // the commit itself leaves the outcome unknown, and the caller is told so.
            log.LogError("Function {Function} failed: {Error}: {Message}", name, ex.GetType().Name, ex.Message);
            // An empty outcome lets the reply below be built the same way for success and failure.
            outcome = new ScriptOutcome(null, []);
            failure = ex is CommitUncertainException
                ? new JsonObject { ["Error"] = "CloudScriptOutcomeUnknown", ["Message"] = "The function may or may not have completed. Read your balance before trying again; a retry with the same idempotency key is safe." }
                : new JsonObject { ["Error"] = "CloudScriptExecutionError", ["Message"] = "The function failed; nothing was changed. Try again later." };
        }
        // Apart from the elapsed time, the resource figures are constants and not measurements;
        // the time also covers a failed run.
        var reply = new JsonObject
        {
            ["FunctionName"] = name,
            ["Revision"] = 1,
            ["FunctionResult"] = outcome.Result,
            ["FunctionResultTooLarge"] = false,
            ["Logs"] = new JsonArray([.. outcome.Logs.Select(l => (JsonNode)new JsonObject { ["Level"] = l.Level, ["Message"] = l.Message })]),
            ["LogsTooLarge"] = false,
            ["ExecutionTimeSeconds"] = watch.Elapsed.TotalSeconds,
            ["ProcessorTimeSeconds"] = 0,
            ["MemoryConsumedBytes"] = 0,
            ["APIRequestsIssued"] = 0,
            ["HttpRequestsIssued"] = 0,
        };
        // The Error key exists only after a failure, so clients can test for its presence.
        if (failure is not null)
        {
            reply["Error"] = failure;
        }
        return reply;
    }

    /// <summary>
    /// The result includes the CustomId, which is what a player logs in with, so it must go only to
    /// the account's owner. Both callers pass the player just logged in or the ticket's player.
    /// </summary>
    private JsonObject AccountJson(AccountRow a)
    {
        var title = new JsonObject
        {
            ["Origination"] = "CustomId",
            ["Created"] = Accounts.Iso(a.CreatedAt),
            ["LastLogin"] = Accounts.Iso(a.LastLoginAt),
            ["FirstLogin"] = Accounts.Iso(a.CreatedAt),
            ["isBanned"] = false,
        };
        if (a.DisplayName is not null)
        {
            title["DisplayName"] = a.DisplayName;
        }
        var info = new JsonObject
        {
            ["PlayFabId"] = a.PlayFabId,
            ["Created"] = Accounts.Iso(a.CreatedAt),
            ["TitleInfo"] = title,
            ["PrivateInfo"] = new JsonObject(),
            ["CustomIdInfo"] = new JsonObject { ["CustomId"] = a.CustomId },
        };
        // OpenIdInfo is present even without a linked account, as an empty array.
        var openId = new JsonArray();
        if (a.PayoutUserId is not null)
        {
            // The linked payout account is shown as an OpenID connection, as linked identities are in this API.
            openId.Add(new JsonObject { ["ConnectionId"] = "ZEBEDEE", ["Issuer"] = "zebedee-sandbox", ["Subject"] = a.PayoutUserId });
        }
        info["OpenIdInfo"] = openId;
        return info;
    }

    /// <summary>
    /// JsonObject keeps insertion order, so sorting by ordinal key makes the output independent of
    /// the dictionary's order.
    /// </summary>
    private static JsonObject CurrencyJson(Dictionary<string, long> balances)
    {
        var o = new JsonObject();
        foreach (var (currency, amount) in balances.OrderBy(b => b.Key, StringComparer.Ordinal))
        {
            o[currency] = amount;
        }
        return o;
    }

    /// <summary>
    /// Builds a new node per call, because a JsonNode can belong to only one parent.
    /// </summary>
    internal static JsonNode ItemJson(ItemRow item)
    {
        var o = new JsonObject
        {
            ["ItemId"] = item.ItemId,
            ["ItemInstanceId"] = item.ItemInstanceId,
            ["ItemClass"] = item.ItemClass,
            ["PurchaseDate"] = Accounts.Iso(item.GrantedAt),
            ["CatalogVersion"] = "main",
            ["DisplayName"] = item.DisplayName,
            ["UnitPrice"] = 0,
        };
        if (item.Annotation is not null)
        {
            o["Annotation"] = item.Annotation;
        }
        return o;
    }
}
