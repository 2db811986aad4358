using System.Globalization;

namespace Tilebrawl.Platform.Backend;

public sealed record LeaderboardRow(string Name, int Score, int Seconds, string Text, string Date);

/// <summary>
/// The leaderboard in the dreamlo address form: base + "/lb/" + code + "/add-pipe/{name}/{score}"
/// and "/pipe". Names are escaped for the address here. Never throws.
/// </summary>
public sealed class LeaderboardClient(Uri baseAddress, string privateCode, string publicCode, HttpClient? httpClient = null, TimeSpan? timeout = null)
{
    private readonly BackendHttp http = new(baseAddress, httpClient, timeout);

    /// <summary>Adds or replaces <paramref name="name"/>'s score; answers the board's text.</summary>
    public Task<BackendResult<string>> AddAsync(string name, int score, CancellationToken ct = default) =>
        GetTextAsync("lb/" + Uri.EscapeDataString(privateCode) + "/add-pipe/" + Uri.EscapeDataString(name) + "/" + score.ToString(CultureInfo.InvariantCulture), ct);

    /// <summary>The board's text: one row "name|score|seconds|text|date" per line, highest score first.</summary>
    public Task<BackendResult<string>> GetPipeAsync(CancellationToken ct = default) =>
        GetTextAsync("lb/" + Uri.EscapeDataString(publicCode) + "/pipe", ct);

    /// <summary>Rows of a board text; empty lines and rows without a whole score are dropped.</summary>
    public static IReadOnlyList<LeaderboardRow> ParseRows(string? text)
    {
        var rows = new List<LeaderboardRow>();
        foreach (var line in (text ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = line.TrimEnd('\r').Split('|');
            if (f.Length < 2 || !int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var score))
            {
                continue;
            }
            var seconds = f.Length > 2 && int.TryParse(f[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 0;
            rows.Add(new LeaderboardRow(f[0], score, seconds, f.Length > 3 ? f[3] : "", f.Length > 4 ? f[4] : ""));
        }
        return rows;
    }

    private async Task<BackendResult<string>> GetTextAsync(string relative, CancellationToken ct)
    {
        var (status, body, error) = await http.SendAsync(HttpMethod.Get, relative, null, null, ct).ConfigureAwait(false);
        if (error is not null)
        {
            return BackendResult<string>.Failure(error);
        }
        if (status is >= 200 and < 300)
        {
            return BackendResult<string>.Success(body!);
        }
        var message = string.IsNullOrWhiteSpace(body) ? $"HTTP {status}" : body.Trim();
        return BackendResult<string>.Failure(new BackendError(status, BackendError.InvalidResponse, 0, message.Length > 300 ? message[..300] : message));
    }
}
