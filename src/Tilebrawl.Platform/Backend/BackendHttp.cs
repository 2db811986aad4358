/*
 * Each backend request goes out through SendAsync, which returns the status and text of a reply,
 * or a BackendError when no usable reply arrived. PostEnvelopeAsync builds on it for services that
 * wrap answers in a JSON envelope, separating the data object from the service's own error fields.
 * An instance holds only its base address, deadline and HTTP client, all set in the constructor,
 * so calls share no changing state here. The deadline covers connecting, sending and reading the
 * body, because one linked token is passed to every wait.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Tilebrawl.Platform.Backend;

/// <summary>
/// Sends requests with a deadline and turns every failure into a <see cref="BackendError"/>.
/// Safe to share between threads; nothing here blocks a caller.
/// </summary>
internal sealed class BackendHttp
{
    // One handler for the whole process: sockets are pooled and reused across clients.
    private static readonly Lazy<HttpClient> Shared = new(() => new HttpClient(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(10),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        // HttpClient's own limit defaults to 100 seconds and would cut off any longer deadline, so
        // it is turned off and SendAsync's token sets the limit.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    });

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    // Longest reply read; anything longer is treated as garbage.
    private const int MaxReplyBytes = 4 * 1024 * 1024;

    private readonly HttpClient http;

    public BackendHttp(Uri baseAddress, HttpClient? http, TimeSpan? timeout)
    {
        var text = baseAddress.ToString();
        // Without a final slash, address resolution replaces the last path segment: base "/api"
        // with "lb/x" would give "/lb/x", while "/api/" gives "/api/lb/x".
        BaseAddress = new Uri(text.EndsWith('/') ? text : text + "/");
        this.http = http ?? Shared.Value;
        // Null, zero and negative values all become 10 seconds. That includes
        // Timeout.InfiniteTimeSpan, which is -1 ms, so a request cannot be given an endless wait.
        Timeout = timeout is { } t && t > TimeSpan.Zero ? t : DefaultTimeout;
    }

    public Uri BaseAddress { get; }

    public TimeSpan Timeout { get; }

    /// <summary>
    /// A leading slash would make the path rooted and discard the base address's own path, so it is
    /// trimmed.
    /// </summary>
    public Uri Address(string relative) => new(BaseAddress, relative.TrimStart('/'));

    /// <summary>Sends and reads the whole reply as text; the status code comes back whatever it is.</summary>
    public async Task<(int Status, string? Body, BackendError? Error)> SendAsync(HttpMethod method, string relative, string? jsonBody, IReadOnlyDictionary<string, string>? headers, CancellationToken ct)
    {
        // The linked source fires on the caller's cancellation or on the deadline, but the
        // deadline leaves ct itself untouched. The catch filters below rely on that to tell the
        // two apart.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct);
        deadline.CancelAfter(Timeout);
        try
        {
            using var request = new HttpRequestMessage(method, Address(relative));
            if (jsonBody is not null)
            {
                request.Content = new StringContent(jsonBody, Encoding.UTF8, "application/json");
            }
            foreach (var (name, value) in headers ?? new Dictionary<string, string>())
            {
                request.Headers.TryAddWithoutValidation(name, value);
            }
            // Returning once the headers are in keeps HttpClient from buffering the whole body
            // first, so the size limit can be applied while reading.
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            // A reply that declares no length gives null here, which compares as false; the
            // running count in the loop then enforces the limit.
            if (response.Content.Headers.ContentLength > MaxReplyBytes)
            {
                return ((int)response.StatusCode, null, new BackendError((int)response.StatusCode, BackendError.InvalidResponse, 0, "The reply is too large"));
            }
            var stream = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                using var buffer = new MemoryStream();
                var chunk = new byte[16 * 1024];
                int read;
                while ((read = await stream.ReadAsync(chunk, deadline.Token).ConfigureAwait(false)) > 0)
                {
                    // Checked before writing, so the buffer never passes the limit: exactly
                    // 4,194,304 bytes are accepted, one more is refused.
                    if (buffer.Length + read > MaxReplyBytes)
                    {
                        return ((int)response.StatusCode, null, new BackendError((int)response.StatusCode, BackendError.InvalidResponse, 0, "The reply is too large"));
                    }
                    buffer.Write(chunk, 0, read);
                }
                // GetBuffer exposes the backing array, which can be longer than what was written,
                // so the length has to be passed along.
                return ((int)response.StatusCode, Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length), null);
            }
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return (0, null, new BackendError(0, BackendError.Timeout, 0, $"No reply within {Timeout.TotalSeconds:0.###} s"));
        }
        catch (OperationCanceledException)
        {
            // A caller's cancellation shares the Timeout kind with a missed deadline; only the
            // message differs.
            return (0, null, new BackendError(0, BackendError.Timeout, 0, "The request was cancelled"));
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException or UriFormatException)
        {
            // Status is 0 even if the connection broke after the headers had arrived.
            return (0, null, new BackendError(0, BackendError.ConnectionFailed, 0, ex.Message));
        }
    }

    /// <summary>POSTs a JSON body and unwraps the envelope: <c>data</c> on success, the error fields otherwise.</summary>
    public async Task<(JsonElement Data, BackendError? Error)> PostEnvelopeAsync(string relative, string jsonBody, IReadOnlyDictionary<string, string>? headers, CancellationToken ct)
    {
        var (status, body, error) = await SendAsync(HttpMethod.Post, relative, jsonBody, headers, ct).ConfigureAwait(false);
        if (error is not null)
        {
            return (default, error);
        }
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(body!);
            // The clone outlives the document, whose memory is released at the end of this block;
            // reading an uncloned element afterwards would throw.
            root = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            return (default, new BackendError(status, BackendError.InvalidResponse, 0, "The reply is not JSON"));
        }
        if (root.ValueKind != JsonValueKind.Object)
        {
            return (default, new BackendError(status, BackendError.InvalidResponse, 0, "The reply is not a JSON object"));
        }
        // The envelope's own code takes precedence over the HTTP status, which stands in only when
        // "code" is missing or not a 32-bit integer. HTTP 200 with code 400 is therefore a
        // failure.
        var code = root.TryGetProperty("code", out var c) && c.ValueKind == JsonValueKind.Number && c.TryGetInt32(out var n) ? n : status;
        if (code == 200 && status is >= 200 and < 300)
        {
            // Only an object counts as data, so callers can look up properties on it without
            // checking its kind first.
            return root.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object
                ? (data, null)
                : (default, new BackendError(status, BackendError.InvalidResponse, 0, "The reply has no data"));
        }
        return root.TryGetProperty("error", out _) || root.TryGetProperty("errorCode", out _)
            ? (default, BackendError.FromEnvelope(root, status))
            : (default, new BackendError(status, BackendError.InvalidResponse, 0, $"Unexpected reply (HTTP {status})"));
    }
}
