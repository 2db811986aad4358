/*
 * This client logs a player in and then calls the account, inventory and cloud script operations
 * of the rewards service. LoginWithCustomIDAsync has to succeed first: it stores the session
 * ticket that PostAsync attaches to the later calls, and without one PostAsync answers NotLoggedIn
 * without sending anything. Each operation builds a JSON body, gets back the envelope's data
 * object or an error from BackendHttp, and turns the data into a typed record. Optional fields
 * that are missing or of the wrong kind are read leniently, while a missing essential field gives
 * an InvalidResponse error.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tilebrawl.Platform.Backend;

/// <summary>
/// Raw is the reply's data element, cloned from its document, so it stays readable for as long as
/// the record is kept.
/// </summary>
public sealed record LoginResult(string SessionTicket, string PlayFabId, bool NewlyCreated, IReadOnlyDictionary<string, long> VirtualCurrency, JsonElement Raw);

/// <param name="ZebedeeLinked">True once the browser sign-in linked a payout account (an OpenIdInfo entry "ZEBEDEE").</param>
public sealed record AccountInfo(string PlayFabId, string? DisplayName, bool ZebedeeLinked, JsonElement Raw);

public sealed record CloudScriptLog(string Level, string Message);

/// <summary>
/// Describes a failure inside the script, as opposed to BackendError, which describes a failed
/// request.
/// </summary>
public sealed record CloudScriptError(string Error, string Message);

/// <param name="FunctionResult">The function's result value; null when it returned nothing.</param>
/// <param name="Error">Set when the function itself failed (the request still succeeded).</param>
public sealed record CloudScriptResult(string FunctionName, JsonElement? FunctionResult, IReadOnlyList<CloudScriptLog> Logs, CloudScriptError? Error);

/// <summary>
/// The three nullable fields are null when the service leaves them out; the two ids become empty
/// strings instead.
/// </summary>
public sealed record ItemInstance(string ItemId, string ItemInstanceId, string? DisplayName, string? Annotation, string? ItemClass);

public sealed record UserInventory(IReadOnlyList<ItemInstance> Inventory, IReadOnlyDictionary<string, long> VirtualCurrency);

/// <summary>
/// The game's client of the rewards service, in the PlayFab Client REST form. Every call has a
/// deadline, never throws and completes on a pool thread: the game marshals results to its main
/// thread. The session ticket of the last successful login is kept and sent with later calls.
/// </summary>
public sealed class PlayFabClient
{
    /// <summary>
    /// Default options write property names exactly as declared, with no camel-casing, so script
    /// arguments must be spelled the way the script reads them.
    /// </summary>
    private static readonly JsonSerializerOptions AsWritten = new();

    private readonly BackendHttp http;
    /// <summary>
    /// Guards the ticket and player id, so a login replaces both under one lock. It is held only
    /// for the field access, never across a request.
    /// </summary>
    private readonly object gate = new();
    /// <summary>
    /// Null until the first successful login. A failed login leaves the earlier ticket in place,
    /// and nothing here clears it.
    /// </summary>
    private string? sessionTicket;
    private string? playFabId;

    /// <param name="baseAddress">The service, e.g. http://127.0.0.1:41234/.</param>
    /// <param name="titleId">Sent with every login; the service refuses another title's.</param>
    /// <param name="timeout">Deadline of each request; 10 s when null.</param>
    public PlayFabClient(Uri baseAddress, string titleId, HttpClient? httpClient = null, TimeSpan? timeout = null)
    {
        http = new BackendHttp(baseAddress, httpClient, timeout);
        TitleId = titleId;
    }

    /// <summary>
    /// Read when a login body is built, so a change takes effect at the next login and leaves the
    /// current session alone.
    /// </summary>
    public string TitleId { get; set; }

    public Uri BaseAddress => http.BaseAddress;

    public string? SessionTicket
    {
        get
        {
            lock (gate)
            {
                return sessionTicket;
            }
        }
    }

    public string? PlayFabId
    {
        get
        {
            lock (gate)
            {
                return playFabId;
            }
        }
    }

    /// <summary>
    /// Tells only that a ticket is stored; the service may still refuse it.
    /// </summary>
    public bool IsLoggedIn => SessionTicket is not null;

    public async Task<BackendResult<LoginResult>> LoginWithCustomIDAsync(string customId, bool createAccount = true, bool getUserVirtualCurrency = true, CancellationToken ct = default)
    {
        var body = new JsonObject
        {
            ["TitleId"] = TitleId,
            ["CustomId"] = customId,
            ["CreateAccount"] = createAccount,
            ["InfoRequestParameters"] = new JsonObject { ["GetUserVirtualCurrency"] = getUserVirtualCurrency },
        };
        // Posts directly instead of through PostAsync, which would demand the ticket this call is
        // meant to obtain.
        var (data, error) = await http.PostEnvelopeAsync("Client/LoginWithCustomID", body.ToJsonString(), null, ct).ConfigureAwait(false);
        if (error is not null)
        {
            return BackendResult<LoginResult>.Failure(error);
        }
        var ticket = Str(data, "SessionTicket");
        var id = Str(data, "PlayFabId");
        // Checked before anything is stored, so an incomplete reply leaves the previous session as
        // it was.
        if (ticket is null || id is null)
        {
            return Invalid<LoginResult>("The login reply has no ticket");
        }
        // Balances sit one level down and may be absent, for instance when they were not asked
        // for; the result is then an empty dictionary, never null.
        var currency = data.TryGetProperty("InfoResultPayload", out var payload) && payload.ValueKind == JsonValueKind.Object
            && payload.TryGetProperty("UserVirtualCurrency", out var vc) ? Currency(vc) : new Dictionary<string, long>();
        lock (gate)
        {
            sessionTicket = ticket;
            playFabId = id;
        }
        return BackendResult<LoginResult>.Success(new LoginResult(ticket, id, Bool(data, "NewlyCreated"), currency, data));
    }

    public async Task<BackendResult<AccountInfo>> GetAccountInfoAsync(CancellationToken ct = default)
    {
        var (data, error) = await PostAsync("Client/GetAccountInfo", new JsonObject(), ct).ConfigureAwait(false);
        if (error is not null)
        {
            return BackendResult<AccountInfo>.Failure(error);
        }
        // The player id is the one required field: without it the call fails, while the display
        // name and the link are optional.
        if (!data.TryGetProperty("AccountInfo", out var info) || info.ValueKind != JsonValueKind.Object || Str(info, "PlayFabId") is not { } id)
        {
            return Invalid<AccountInfo>("The reply has no AccountInfo");
        }
        var name = info.TryGetProperty("TitleInfo", out var title) && title.ValueKind == JsonValueKind.Object ? Str(title, "DisplayName") : null;
        // The account counts as linked when at least one entry has exactly this ConnectionId; the
        // comparison is case-sensitive. A missing list means not linked.
        var linked = info.TryGetProperty("OpenIdInfo", out var openId) && openId.ValueKind == JsonValueKind.Array
            && openId.EnumerateArray().Any(e => e.ValueKind == JsonValueKind.Object && Str(e, "ConnectionId") == "ZEBEDEE");
        return BackendResult<AccountInfo>.Success(new AccountInfo(id, name, linked, info));
    }

    /// <summary>Sets the title display name; a taken name fails with ErrorMessage "Name not available".</summary>
    public async Task<BackendResult<string>> UpdateUserTitleDisplayNameAsync(string displayName, CancellationToken ct = default)
    {
        var (data, error) = await PostAsync("Client/UpdateUserTitleDisplayName", new JsonObject { ["DisplayName"] = displayName }, ct).ConfigureAwait(false);
        // Prefers the name the service sends back, which may differ from the one requested, and
        // falls back to the request when the reply has none.
        return error is not null ? BackendResult<string>.Failure(error) : BackendResult<string>.Success(Str(data, "DisplayName") ?? displayName);
    }

    /// <param name="functionParameter">The argument object (JsonNode, or a plain object serialized with its property names as written).</param>
    public async Task<BackendResult<CloudScriptResult>> ExecuteCloudScriptAsync(string functionName, object? functionParameter = null, bool generatePlayStreamEvent = false, CancellationToken ct = default)
    {
        JsonNode? parameter;
        try
        {
            // A JsonNode can have only one parent, so the caller's node is cloned; adding it
            // directly would throw if it already belonged to another tree. Other objects are
            // serialized by their runtime type, so new { amount = 5 } becomes {"amount":5}.
            parameter = functionParameter switch
            {
                null => null,
                JsonNode node => node.DeepClone(),
                JsonElement element => JsonNode.Parse(element.GetRawText()),
                _ => JsonSerializer.SerializeToNode(functionParameter, functionParameter.GetType(), AsWritten),
            };
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            // Nothing has been sent at this point, hence HTTP status 0.
            return BackendResult<CloudScriptResult>.Failure(new BackendError(0, "InvalidParams", 1000, "The argument cannot be written as JSON: " + ex.Message));
        }
        var body = new JsonObject
        {
            ["FunctionName"] = functionName,
            ["FunctionParameter"] = parameter,
            ["GeneratePlayStreamEvent"] = generatePlayStreamEvent,
        };
        var (data, error) = await PostAsync("Client/ExecuteCloudScript", body, ct).ConfigureAwait(false);
        if (error is not null)
        {
            return BackendResult<CloudScriptResult>.Failure(error);
        }
        // A missing result and a JSON null both become null, but false, 0 and an empty string are
        // kept as real results.
        JsonElement? result = data.TryGetProperty("FunctionResult", out var r) && r.ValueKind is not (JsonValueKind.Null or JsonValueKind.Undefined) ? r : null;
        var logs = new List<CloudScriptLog>();
        if (data.TryGetProperty("Logs", out var l) && l.ValueKind == JsonValueKind.Array)
        {
            // Entries that are not objects are skipped, and one without a level counts as "Info".
            logs.AddRange(l.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.Object).Select(e => new CloudScriptLog(Str(e, "Level") ?? "Info", Str(e, "Message") ?? "")));
        }
        // A script failure is still returned inside a successful result, so Ok alone does not mean
        // the function worked; callers need to look at Error as well.
        CloudScriptError? scriptError = data.TryGetProperty("Error", out var e) && e.ValueKind == JsonValueKind.Object
            ? new CloudScriptError(Str(e, "Error") ?? "Error", Str(e, "Message") ?? "")
            : null;
        return BackendResult<CloudScriptResult>.Success(new CloudScriptResult(Str(data, "FunctionName") ?? functionName, result, logs, scriptError));
    }

    public async Task<BackendResult<UserInventory>> GetUserInventoryAsync(CancellationToken ct = default)
    {
        var (data, error) = await PostAsync("Client/GetUserInventory", new JsonObject(), ct).ConfigureAwait(false);
        if (error is not null)
        {
            return BackendResult<UserInventory>.Failure(error);
        }
        var items = new List<ItemInstance>();
        if (data.TryGetProperty("Inventory", out var inv) && inv.ValueKind == JsonValueKind.Array)
        {
            // Items without an ItemId are dropped, so the empty id that ParseItem can produce does
            // not occur in this list.
            items.AddRange(inv.EnumerateArray().Where(i => i.ValueKind == JsonValueKind.Object && Str(i, "ItemId") is not null)
                .Select(ParseItem));
        }
        var currency = data.TryGetProperty("VirtualCurrency", out var vc) ? Currency(vc) : new Dictionary<string, long>();
        return BackendResult<UserInventory>.Success(new UserInventory(items, currency));
    }

    /// <summary>Reads item instances as the inventory and "RedeemReferral" give them.</summary>
    public static ItemInstance ParseItem(JsonElement i) =>
        new(Str(i, "ItemId") ?? "", Str(i, "ItemInstanceId") ?? "", Str(i, "DisplayName"), Str(i, "Annotation"), Str(i, "ItemClass"));

    /// <summary>
    /// The address of the payout-account sign-in page for this player (cloud script
    /// "getZebedeeLoginUrl"); the game opens it in the system browser.
    /// </summary>
    public async Task<BackendResult<Uri>> GetZebedeeLoginUrlAsync(CancellationToken ct = default)
    {
        var call = await ExecuteCloudScriptAsync("getZebedeeLoginUrl", null, false, ct).ConfigureAwait(false);
        if (!call.Ok)
        {
            return BackendResult<Uri>.Failure(call.Error!);
        }
        // The script must return an object whose "data" is a string holding an absolute address. A
        // relative address, another type or no result at all gives InvalidResponse.
        return call.Value!.FunctionResult is { ValueKind: JsonValueKind.Object } r && Str(r, "data") is { } url && Uri.TryCreate(url, UriKind.Absolute, out var uri)
            ? BackendResult<Uri>.Success(uri)
            : Invalid<Uri>("The reply has no sign-in address");
    }

    private Task<(JsonElement Data, BackendError? Error)> PostAsync(string path, JsonObject body, CancellationToken ct)
    {
        // Read once into a local, so the null check and the header use the same ticket even if a
        // login on another thread replaces it in between.
        var ticket = SessionTicket;
        if (ticket is null)
        {
            // The task is already completed, so the caller gets the error without any network
            // wait.
            return Task.FromResult<(JsonElement, BackendError?)>((default, new BackendError(0, BackendError.NotLoggedIn, 0, "Log in first")));
        }
        return http.PostEnvelopeAsync(path, body.ToJsonString(), new Dictionary<string, string> { ["X-Authorization"] = ticket }, ct);
    }

    /// <summary>
    /// Used only after PostEnvelopeAsync has accepted the reply, so the status is given as 200: the
    /// exchange worked but the content did not fit.
    /// </summary>
    private static BackendResult<T> Invalid<T>(string message) => BackendResult<T>.Failure(new BackendError(200, BackendError.InvalidResponse, 0, message));

    /// <summary>
    /// Returns null for a missing property, a non-string value or a container that is not an
    /// object. The kind check comes first because TryGetProperty throws on other kinds.
    /// </summary>
    internal static string? Str(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Only a literal true counts; a missing property, "true" as text or 1 gives false. The element
    /// must be an object, which the envelope check ensures for login data.
    /// </summary>
    private static bool Bool(JsonElement o, string name) => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;

    /// <summary>
    /// Keeps only whole amounts that fit a long: {"GC":12,"XX":1.5} gives just GC = 12. Anything
    /// but an object gives an empty dictionary, and codes are case-sensitive.
    /// </summary>
    private static Dictionary<string, long> Currency(JsonElement vc)
    {
        var result = new Dictionary<string, long>(StringComparer.Ordinal);
        if (vc.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in vc.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out var n))
                {
                    result[p.Name] = n;
                }
            }
        }
        return result;
    }

    /// <summary>
    /// Fixing the culture keeps the text the same on every device, as some cultures write the minus
    /// sign differently.
    /// </summary>
    internal static string Invariant(long n) => n.ToString(CultureInfo.InvariantCulture);
}
