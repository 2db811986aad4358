namespace Tilebrawl.Backend;

/// <summary>
/// Every knob of the service. Bound from the "Backend" section of appsettings.json and from
/// environment variables such as <c>Backend__TitleId</c>. The defaults here are the same values
/// appsettings.json ships, so the embedded service behaves like a standalone one.
/// </summary>
public sealed class BackendSettings
{
    public const string SectionName = "Backend";

    /// <summary>Title id every login must name.</summary>
    public string TitleId { get; set; } = "TILEBRAWL";

    /// <summary>Folder of the SQLite database (relative paths are taken from the working folder).</summary>
    public string DataDir { get; set; } = "data";

    /// <summary>When set, PostgreSQL is used instead of SQLite.</summary>
    public string? PostgresConnectionString { get; set; }

    public int SessionLifetimeHours { get; set; } = 24;

    /// <summary>IANA or Windows zone id whose calendar day the daily limits follow.</summary>
    public string DayTimeZone { get; set; } = "UTC";

    /// <summary>Daily withdrawal cap in sats.</summary>
    public int SatsRedeemedValue { get; set; } = 200;

    /// <summary>Largest amount one "addPoint" call may grant, in sats.</summary>
    public int MaxAddPointPerCall { get; set; } = 1000;

    /// <summary>Most sats a player can grant themselves through "addPoint" in one day.</summary>
    public int DailyAddPointLimit { get; set; } = 10000;

    /// <summary>Largest positive score one "addPelmar" call may grant, in tokens.</summary>
    public int MaxAddPelmarPerCall { get; set; } = 100;

    /// <summary>Most tokens a player can grant themselves through "addPelmar" in one day.</summary>
    public int DailyAddPelmarLimit { get; set; } = 1000;

    /// <summary>Welcome reward paid to a player who redeems a friend's code, in sats.</summary>
    public int ReferralRewardSats { get; set; } = 50;

    public string ReferralBadgeItemId { get; set; } = "referralBadge";

    /// <summary>Request bodies above this many bytes are refused with an error envelope.</summary>
    public int MaxRequestBodyBytes { get; set; } = 64 * 1024;

    /// <summary>Sustained requests per second per caller (session ticket, else address); 0 turns the limit off.</summary>
    public int RateLimitPerSecond { get; set; } = 500;

    /// <summary>Requests a caller may send in one burst before the sustained rate applies.</summary>
    public int RateLimitBurst { get; set; } = 5000;

    /// <summary>Write code of the leaderboard (the game sends it in the address).</summary>
    public string LeaderboardPrivateCode { get; set; } = "tbLbWr1teC0deK7q9ZxP4mN2vB8cR5sT3uW6yA0dE1fG";

    /// <summary>Read code of the leaderboard.</summary>
    public string LeaderboardPublicCode { get; set; } = "5f1e0c3a9b7d2e4f6a8c0b1d";

    /// <summary>Client id the payout-account sign-in expects in "getUserData".</summary>
    public string ZebedeeClientId { get; set; } = "tilebrawl-sandbox";

    /// <summary>How long a sign-in page address stays usable.</summary>
    public int SignInLifetimeMinutes { get; set; } = 10;

    /// <summary>Seconds one payout call may take before it is treated as failed.</summary>
    public int PayoutTimeoutSeconds { get; set; } = 15;

    /// <summary>
    /// Seconds a reserved payout stays with the request that reserved it before the reconciler may
    /// take it over; must exceed two payout calls (a call and its retry).
    /// </summary>
    public int PayoutLeaseSeconds { get; set; } = 120;

    /// <summary>Seconds between two passes of the reconciler over unsettled payouts and token withdrawals.</summary>
    public int ReconcileIntervalSeconds { get; set; } = 30;

    /// <summary>
    /// How many accounts may link one payout recipient. They share that recipient's daily cap; a link
    /// beyond the limit is refused and logged.
    /// </summary>
    public int PayoutRecipientAccountLimit { get; set; } = 1;

    /// <summary>Most rows the leaderboard keeps; a new name below the lowest score of a full board is not added.</summary>
    public int LeaderboardMaxRows { get; set; } = 10_000;

    /// <summary>Most rows one board read answers (the highest scores).</summary>
    public int LeaderboardReadLimit { get; set; } = 1_000;

    /// <summary>
    /// Writer connections to PostgreSQL. Each gathers the writes that arrive together and commits
    /// them in one transaction; a player's writes always use the same one.
    /// </summary>
    public int PostgresWriters { get; set; } = 8;

    /// <summary>
    /// SQLite's flush per commit: "FULL" (default; an answered write survives a power cut) or "NORMAL"
    /// (survives a killed process, not a power cut; commits cost no disk flush).
    /// </summary>
    public string SqliteSynchronous { get; set; } = "FULL";

    /// <summary>How long the sandbox payout provider takes for one payment, in milliseconds (0: at once).</summary>
    public int SandboxPayoutDelayMilliseconds { get; set; }

    /// <summary>One Information line per request (method, redacted path, status, time); off by default.</summary>
    public bool AccessLog { get; set; }

    internal BackendSettings Clone() => (BackendSettings)MemberwiseClone();

    /// <summary>Checks the values that would make the service misbehave; null when all is well.</summary>
    internal string? Validate()
    {
        if (string.IsNullOrWhiteSpace(TitleId) || TitleId.Contains('/', StringComparison.Ordinal))
        {
            return "TitleId is empty or holds a '/'";
        }
        if (SessionLifetimeHours <= 0 || SatsRedeemedValue < 0 || MaxAddPointPerCall <= 0 || DailyAddPointLimit <= 0
            || MaxAddPelmarPerCall <= 0 || DailyAddPelmarLimit <= 0 || ReferralRewardSats < 0 || MaxRequestBodyBytes < 1024
            || RateLimitPerSecond < 0 || RateLimitBurst < 0 || SignInLifetimeMinutes <= 0 || PayoutTimeoutSeconds <= 0
            || ReconcileIntervalSeconds <= 0 || PayoutRecipientAccountLimit <= 0 || LeaderboardMaxRows <= 0 || LeaderboardReadLimit <= 0
            || PostgresWriters is < 1 or > 64 || SandboxPayoutDelayMilliseconds is < 0 or > 60_000
            || SqliteSynchronous is not ("FULL" or "NORMAL"))
        {
            return "a numeric setting is out of range";
        }
        if (PayoutLeaseSeconds <= 2 * PayoutTimeoutSeconds)
        {
            return "PayoutLeaseSeconds must be more than twice PayoutTimeoutSeconds";
        }
        if (string.IsNullOrEmpty(LeaderboardPrivateCode) || string.IsNullOrEmpty(LeaderboardPublicCode)
            || LeaderboardPrivateCode == LeaderboardPublicCode)
        {
            return "the leaderboard codes must be set and differ";
        }
        try
        {
            TimeZoneInfo.FindSystemTimeZoneById(DayTimeZone);
        }
        catch (Exception ex) when (ex is TimeZoneNotFoundException or InvalidTimeZoneException)
        {
            return $"DayTimeZone '{DayTimeZone}' is not a known time zone";
        }
        return null;
    }
}
