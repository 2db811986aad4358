using Tilebrawl.Game.Rewards;
using Tilebrawl.Platform.Backend;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>Where the leaderboard lives and how it is read (Resources/TankRunner/Leaderboard.json).</summary>
public sealed record LeaderboardSettings : IValidatedData
{
    public const string ResourcePath = "TankRunner/Leaderboard.json";

    /// <summary>The service's address; empty: the rewards back-end's own.</summary>
    public string baseAddress { get; init; } = "";

    /// <summary>The board's write code.</summary>
    public string leaderboardPrivateCode { get; init; } = "";

    /// <summary>The board's read code.</summary>
    public string leaderboardPublicCode { get; init; } = "";

    /// <summary>The most rows shown; −1 shows all.</summary>
    public int maxUserAmount { get; init; } = 100;

    /// <summary>Seconds (engine clock) a read may take before the board counts as unavailable.</summary>
    public float readGraceSeconds { get; init; } = 3f;

    /// <summary>Seconds an upload may take before it is given up.</summary>
    public float requestTimeoutSeconds { get; init; } = 10f;

    public string? Validate()
    {
        if (baseAddress.Length > 0 && (!Uri.TryCreate(baseAddress, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")))
        {
            return $"field baseAddress: '{baseAddress}' is not an http or https address";
        }
        if (leaderboardPrivateCode.Length == 0 || leaderboardPrivateCode.Contains('/', StringComparison.Ordinal))
        {
            return "field leaderboardPrivateCode: must be set, without '/'";
        }
        if (leaderboardPublicCode.Length == 0 || leaderboardPublicCode.Contains('/', StringComparison.Ordinal))
        {
            return "field leaderboardPublicCode: must be set, without '/'";
        }
        if (leaderboardPublicCode == leaderboardPrivateCode)
        {
            return "field leaderboardPublicCode: equals the write code, which would hand every reader the right to write";
        }
        if (maxUserAmount < -1 || maxUserAmount == 0)
        {
            return $"field maxUserAmount: {maxUserAmount}; at least 1, or -1 for all";
        }
        if (!(readGraceSeconds > 0) || !float.IsFinite(readGraceSeconds))
        {
            return $"field readGraceSeconds: {readGraceSeconds} is not above 0";
        }
        if (!(requestTimeoutSeconds > 0) || !float.IsFinite(requestTimeoutSeconds))
        {
            return $"field requestTimeoutSeconds: {requestTimeoutSeconds} is not above 0";
        }
        return null;
    }

    public static LeaderboardSettings Load(Engine engine) => SettingsFile.Load(engine, ResourcePath, () => new LeaderboardSettings());
}

/// <summary>One row of the board: a user name and the level reached.</summary>
public sealed class LeaderboardParams
{
    public string Username { get; private set; } = "";

    public int Level { get; private set; }

    public void SetUsername(string username) => Username = username;

    public void SetLevel(int level) => Level = level;
}

/// <summary>Orders rows by level, higher first; equal levels compare equal.</summary>
public sealed class LeaderboardComparer : IComparer<LeaderboardParams>
{
    public static readonly LeaderboardComparer Instance = new();

    public int Compare(LeaderboardParams? x, LeaderboardParams? y) => (y?.Level ?? int.MinValue).CompareTo(x?.Level ?? int.MinValue);
}

/// <summary>What a name check found.</summary>
public enum UsernameCheck
{
    Free,
    Taken,

    /// <summary>The board could not be read: nothing is known about the name.</summary>
    Unavailable,
}

/// <summary>
/// The tank runner's online board, in the dreamlo form on our own service: the player's entry is the saved user name
/// with the saved level as its score. Requests run off the game thread and their results come back at the start of a
/// frame; a read that has not answered within <see cref="readGraceSeconds"/> of the engine's clock counts as failed,
/// and its late answer is dropped.
/// </summary>
/// <remarks>
/// A failed read and a board without rows are told apart: only a failed read makes the service count as unavailable
/// (and a name as not choosable). An upload that fails is owed, and sent again after the next read that works, so the
/// board catches up with the player's level once the service is back.
/// </remarks>
public sealed class LeaderboardManager
{
    public const int MaxUsernameLength = 20;
    public const string UsernameRefusedMessage = "Please Choose A Different Username !";
    public const string UsernameTakenMessage = "The Username Already Exists !";

    private readonly Engine engine;
    private readonly List<PendingRead> pending = new();
    private LeaderboardClient? client;
    private int uploadsInFlight;
    private bool uploadOwed;

    private LeaderboardManager(Engine engine)
    {
        this.engine = engine;
        var s = LeaderboardSettings.Load(engine);
        maxUserAmount = s.maxUserAmount;
        leaderboardPrivateCode = s.leaderboardPrivateCode;
        leaderboardPublicCode = s.leaderboardPublicCode;
        readGraceSeconds = s.readGraceSeconds;
        requestTimeout = TimeSpan.FromSeconds(s.requestTimeoutSeconds);
        if (s.baseAddress.Length > 0 && !Uri.TryCreate(s.baseAddress, UriKind.Absolute, out configuredAddress))
        {
            engine.Log.Write(LogLevel.Warning, "leaderboard: the address setting \"" + s.baseAddress + "\" is not an absolute address; the rewards back-end's is used");
        }
    }

    private readonly Uri? configuredAddress;
    private readonly TimeSpan requestTimeout;
    private HttpClient? http;
    private Uri? address;

    /// <summary>The most rows passed on; −1 passes all.</summary>
    public int maxUserAmount { get; set; }

    public string leaderboardPrivateCode { get; private set; }

    public string leaderboardPublicCode { get; private set; }

    public float readGraceSeconds { get; set; }

    /// <summary>Reads and uploads still waiting for their answer.</summary>
    public int InFlight => pending.Count + Volatile.Read(ref uploadsInFlight);

    /// <summary>True when an upload failed and waits for the service to come back.</summary>
    public bool UploadOwed => uploadOwed;

    /// <summary>
    /// The service's address (the configured one, else the rewards back-end's); null when there is none, and every
    /// request then fails at once.
    /// </summary>
    public Uri? BaseAddress => address ?? configuredAddress ?? RewardsServices.Of(engine)?.Client.BaseAddress;

    /// <summary>Points the board at a service: its address, its two codes and, for tests, the HTTP client to use.</summary>
    public void Configure(Uri baseAddress, string privateCode, string publicCode, HttpClient? httpClient = null)
    {
        address = baseAddress;
        leaderboardPrivateCode = privateCode;
        leaderboardPublicCode = publicCode;
        http = httpClient;
        client = null;
    }

    private LeaderboardClient? Client()
    {
        var at = BaseAddress;
        if (at is null)
        {
            return null;
        }
        return client ??= new LeaderboardClient(at, leaderboardPrivateCode, leaderboardPublicCode, http, requestTimeout);
    }

    public string SavedUsername => engine.Prefs.GetString(PreferenceKeys.PPK_SAVED_USER_NAME);

    public bool IsSetUsername() => SavedUsername.Length > 0;

    /// <summary>
    /// Whether a name may be chosen (after trimming): a letter, then at least one more letter, dot or space, at most
    /// <see cref="MaxUsernameLength"/> characters in all. Letters are A–Z and a–z. "|" separates the board's fields
    /// and can never pass.
    /// </summary>
    public static bool IsValidUsername(string? name)
    {
        var n = (name ?? "").Trim();
        if (n.Length < 2 || n.Length > MaxUsernameLength || !char.IsAsciiLetter(n[0]))
        {
            return false;
        }
        for (var i = 1; i < n.Length; i++)
        {
            var c = n[i];
            if (!char.IsAsciiLetter(c) && c != '.' && c != ' ')
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The message a name is refused with, or null when it may be chosen.</summary>
    public static string? UsernameProblem(string? name) => IsValidUsername(name) ? null : UsernameRefusedMessage;

    /// <summary>Reads the board; true when the read worked (an empty board included).</summary>
    public void CheckConnectedToDreamloServices(Action<bool> callback) => ReadBoard(r => callback(r.Ok));

    /// <summary>
    /// Whether <paramref name="username"/> is on the board (exact, case-sensitive). A failed read answers true: a name
    /// that cannot be checked is not handed out.
    /// </summary>
    public void CheckUsernameExists(string username, Action<bool> callback) => CheckUsername(username, c => callback(c != UsernameCheck.Free));

    /// <summary>Whether <paramref name="username"/> is free, taken, or cannot be checked now.</summary>
    public void CheckUsername(string username, Action<UsernameCheck> callback) => ReadBoard(r =>
    {
        if (!r.Ok)
        {
            callback(UsernameCheck.Unavailable);
            return;
        }
        callback(FindName(r.Text, username) ? UsernameCheck.Taken : UsernameCheck.Free);
    });

    /// <summary>The board's rows, highest level first, at most <see cref="maxUserAmount"/>; empty when the read failed.</summary>
    public void GetPlayerLeaderboardData(Action<List<LeaderboardParams>> callback) => GetPlayerLeaderboardData((_, rows) => callback(rows));

    /// <summary>As the other overload, and whether the read worked (an empty list from a working read is an empty board).</summary>
    public void GetPlayerLeaderboardData(Action<bool, List<LeaderboardParams>> callback) => ReadBoard(r =>
        callback(r.Ok, r.Ok ? Rows(r.Text, maxUserAmount) : new List<LeaderboardParams>()));

    /// <summary>Rows of a board text, sorted, cut to <paramref name="max"/> (all when −1).</summary>
    public static List<LeaderboardParams> Rows(string text, int max)
    {
        var list = new List<LeaderboardParams>();
        foreach (var row in LeaderboardClient.ParseRows(text))
        {
            var p = new LeaderboardParams();
            p.SetUsername(row.Name);
            p.SetLevel(row.Score);
            list.Add(p);
        }
        // Stable, so that equal levels keep the service's order (who got there first).
        var sorted = list.OrderBy(p => p, LeaderboardComparer.Instance).ToList();
        if (max >= 0 && sorted.Count > max)
        {
            sorted.RemoveRange(max, sorted.Count - max);
        }
        return sorted;
    }

    private static bool FindName(string text, string username)
    {
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var bar = line.IndexOf('|', StringComparison.Ordinal);
            var name = bar < 0 ? line.TrimEnd('\r') : line[..bar];
            if (name == username)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Sends the saved name with the saved level (the level flow calls this after every completed level, once the
    /// saved level is raised). Not waited for; <paramref name="done"/>, if given, runs on the game thread when it has
    /// answered or failed. Without a saved name nothing is sent.
    /// </summary>
    public void SetPlayerLeaderboardData(Action<bool>? done = null)
    {
        var name = SavedUsername;
        var c = Client();
        if (name.Length == 0 || c is null)
        {
            if (name.Length > 0)
            {
                uploadOwed = true;
            }
            done?.Invoke(false);
            return;
        }
        var level = LevelData.ReadSavedLevel(engine);
        Interlocked.Increment(ref uploadsInFlight);
        Task<BackendResult<string>> task;
        try
        {
            task = c.AddAsync(name, level);
        }
        catch (Exception ex)
        {
            task = Task.FromResult(BackendResult<string>.Failure(new BackendError(0, BackendError.ConnectionFailed, 0, ex.Message)));
        }
        task.ContinueWith(t =>
        {
            var ok = t.IsCompletedSuccessfully && t.Result.Ok;
            var why = t.IsCompletedSuccessfully ? t.Result.Error?.ErrorMessage : t.Exception?.GetBaseException().Message;
            engine.Post(() =>
            {
                Interlocked.Decrement(ref uploadsInFlight);
                uploadOwed = !ok;
                if (!ok)
                {
                    engine.Log.Write(LogLevel.Warning, $"leaderboard: the upload of level {level} did not go through ({why}); it is sent again once the board can be read");
                }
                done?.Invoke(ok);
            });
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Reads the board's text. The answer comes on the game thread: the text when the read worked within the grace,
    /// otherwise not ok with the empty text.
    /// </summary>
    public void ReadBoard(Action<BoardRead> callback)
    {
        var c = Client();
        if (c is null)
        {
            engine.Log.Write(LogLevel.Warning, "leaderboard: no service address; the board is unavailable");
            engine.Post(() => callback(new BoardRead(false, "")));
            return;
        }
        var read = new PendingRead(callback, engine.Time.unscaledTimeAsDouble + readGraceSeconds);
        pending.Add(read);
        ProgressionTicker.Ensure(engine);
        Task<BackendResult<string>> task;
        try
        {
            task = c.GetPipeAsync(read.Cancel.Token);
        }
        catch (Exception ex)
        {
            task = Task.FromResult(BackendResult<string>.Failure(new BackendError(0, BackendError.ConnectionFailed, 0, ex.Message)));
        }
        task.ContinueWith(t =>
        {
            var result = t.IsCompletedSuccessfully ? t.Result : BackendResult<string>.Failure(new BackendError(0, BackendError.ConnectionFailed, 0, "the read was cancelled"));
            engine.Post(() => Finish(read, result));
        }, TaskScheduler.Default);
    }

    private void Finish(PendingRead read, BackendResult<string> result)
    {
        if (!pending.Remove(read))
        {
            // Answered after its grace ran out: the caller was told it failed.
            return;
        }
        read.Cancel.Dispose();
        if (!result.Ok)
        {
            engine.Log.Write(LogLevel.Warning, $"leaderboard: the board could not be read ({result.Error?.ErrorMessage})");
            Deliver(read, new BoardRead(false, ""));
            return;
        }
        Deliver(read, new BoardRead(true, result.Value ?? ""));
        if (uploadOwed && Volatile.Read(ref uploadsInFlight) == 0)
        {
            SetPlayerLeaderboardData();
        }
    }

    private void Deliver(PendingRead read, BoardRead answer)
    {
        try
        {
            read.Callback(answer);
        }
        catch (Exception ex)
        {
            engine.Log.Write(LogLevel.Error, $"leaderboard: exception in a board reader: {ex}");
        }
    }

    /// <summary>Gives up reads whose grace is over; run once a frame.</summary>
    internal void Tick()
    {
        if (pending.Count == 0)
        {
            return;
        }
        var now = engine.Time.unscaledTimeAsDouble;
        for (var i = 0; i < pending.Count; i++)
        {
            var read = pending[i];
            if (now < read.Deadline)
            {
                continue;
            }
            pending.RemoveAt(i);
            i--;
            engine.Log.Write(LogLevel.Warning, $"leaderboard: no answer within {readGraceSeconds} s; the board is unavailable");
            read.Cancel.Cancel();
            read.Cancel.Dispose();
            Deliver(read, new BoardRead(false, ""));
        }
    }

    /// <summary>The engine's leaderboard service, made on first use.</summary>
    public static LeaderboardManager Of(Engine engine)
    {
        var s = engine.GetService<LeaderboardManager>();
        if (s is null)
        {
            s = new LeaderboardManager(engine);
            engine.SetService(s);
        }
        return s;
    }

    private sealed class PendingRead(Action<BoardRead> callback, double deadline)
    {
        public Action<BoardRead> Callback { get; } = callback;

        public double Deadline { get; } = deadline;

        public CancellationTokenSource Cancel { get; } = new();
    }
}

/// <summary>A read of the board: whether it worked, and its text (empty when it did not, or when the board is empty).</summary>
public readonly record struct BoardRead(bool Ok, string Text);
