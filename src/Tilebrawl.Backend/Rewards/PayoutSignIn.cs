using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Tilebrawl.Backend.Storage;

namespace Tilebrawl.Backend.Rewards;

/// <summary>
/// Links a player to a payout account through a browser sign-in shaped like OAuth 2 with PKCE.
/// The game asks for a sign-in address (cloud script "getZebedeeLoginUrl"), opens it in the
/// browser, and the player confirms there. On confirming, the service exchanges the code itself
/// (the "getUserData" logic) and links the account, unless the game brought its own PKCE
/// challenge and redirect address: then the browser is sent back to the game with the code, and
/// the game finishes with the cloud script "getUserData".
/// </summary>
internal sealed partial class PayoutSignIn(Db db, DayClock clock, BackendSettings settings, ILogger<PayoutSignIn> log)
{
    internal const string ServerRedirect = "urn:tilebrawl:server";

    /// <summary>Open sign-in links one player may hold at once.</summary>
    internal const int MaxOpenPerPlayer = 5;

    internal enum PageState
    {
        Unknown,
        Open,
        Expired,
        Done,
    }

    [GeneratedRegex("^[A-Za-z0-9_.-]{3,30}$")]
    private static partial Regex GamertagPattern();

    [GeneratedRegex("^[A-Za-z0-9._~-]{43,128}$")]
    private static partial Regex VerifierPattern();

    public static bool IsGamertag(string? value) => value is not null && GamertagPattern().IsMatch(value);

    /// <summary>Only the game's own machine may receive a code: loopback http addresses.</summary>
    public static bool IsLoopbackRedirect(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback
        && string.IsNullOrEmpty(uri.UserInfo) && string.IsNullOrEmpty(uri.Fragment);

    public async Task<(string? Url, string? Error)> CreateAsync(string playFabId, Uri publicBase, string? challenge, string? redirect, CancellationToken ct)
    {
        string? verifier = null;
        if ((challenge is null) != (redirect is null))
        {
            return (null, "code_challenge and redirect_uri go together");
        }
        if (challenge is null)
        {
            verifier = Secrets.NewToken(32);
            challenge = Secrets.S256(verifier);
            redirect = ServerRedirect;
        }
        else if (!Secrets.LooksLikeToken(challenge) || challenge.Length != 43)
        {
            return (null, "code_challenge must be the S256 challenge (43 characters)");
        }
        else if (!IsLoopbackRedirect(redirect!))
        {
            return (null, "redirect_uri must be an http address on this machine (127.0.0.1, localhost or [::1])");
        }
        var state = Secrets.NewToken(24);
        var now = clock.NowMs;
        await db.WriteAsync(async (conn, tx) =>
        {
            // At most MaxOpenPerPlayer open links per player: a new one retires the oldest.
            await conn.ExecAsync(tx, $"""
                DELETE FROM signins WHERE playfab_id = @id AND status = 'open' AND state_hash NOT IN (
                    SELECT state_hash FROM signins WHERE playfab_id = @id AND status = 'open' ORDER BY created_at DESC, state_hash DESC LIMIT {MaxOpenPerPlayer - 1})
                """, ct, ("id", playFabId)).ConfigureAwait(false);
            return await conn.ExecAsync(tx, """
                INSERT INTO signins (state_hash, playfab_id, code_challenge, code_verifier, redirect_uri, status, created_at, expires_at)
                VALUES (@s, @id, @c, @v, @r, 'open', @t, @e)
                """, ct, ("s", Secrets.Hash(state)), ("id", playFabId), ("c", challenge), ("v", verifier), ("r", redirect), ("t", now),
                ("e", now + (settings.SignInLifetimeMinutes * 60_000L))).ConfigureAwait(false);
        }, ct).ConfigureAwait(false);
        return (new Uri(publicBase, "zbd/signin?state=" + Uri.EscapeDataString(state)).ToString(), null);
    }

    public async Task<PageState> GetStateAsync(string? state, CancellationToken ct)
    {
        if (!Secrets.LooksLikeToken(state))
        {
            return PageState.Unknown;
        }
        var rows = await db.ReadAsync(conn => conn.QueryAsync(null, "SELECT status, expires_at FROM signins WHERE state_hash = @s",
            r => (r.GetString(0), r.Long(1)), ct, ("s", Secrets.Hash(state!))), ct).ConfigureAwait(false);
        if (rows.Count == 0)
        {
            return PageState.Unknown;
        }
        var (status, expires) = rows[0];
        return status != "open" ? PageState.Done : clock.NowMs >= expires ? PageState.Expired : PageState.Open;
    }

    /// <summary>
    /// The player confirmed the page. Returns the linked gamertag, or the address to send the
    /// browser to with the code, or why nothing happened.
    /// </summary>
    public async Task<(string? Gamertag, string? Redirect, string? Error)> ConfirmAsync(string? state, string? gamertag, CancellationToken ct)
    {
        if (!IsGamertag(gamertag))
        {
            return (null, null, "A user name is 3 to 30 letters, digits, '.', '_' or '-'.");
        }
        if (!Secrets.LooksLikeToken(state))
        {
            return (null, null, "This sign-in link is not valid.");
        }
        var code = Secrets.NewToken(32);
        var now = clock.NowMs;
        // Only an open, unexpired row changes, and only one confirmation can change it: the update
        // itself is the check, so concurrent confirmations (on any instance) cannot both pass.
        var row = await db.WriteAsync(async (conn, tx) =>
        {
            var rows = await conn.QueryAsync(tx, """
                UPDATE signins SET status = 'confirmed', code_hash = @c, gamertag = @g
                WHERE state_hash = @s AND status = 'open' AND expires_at > @now
                RETURNING playfab_id, code_verifier, redirect_uri
                """, r => (Id: r.GetString(0), Verifier: r.NullableString(1), Redirect: r.NullableString(2)),
                ct, ("c", Secrets.Hash(code)), ("g", gamertag), ("s", Secrets.Hash(state!)), ("now", now)).ConfigureAwait(false);
            return rows.Count == 1 ? rows[0] : default;
        }, ct).ConfigureAwait(false);
        if (row.Id is null)
        {
            return (null, null, "This sign-in link has expired or was already used. Start the sign-in again from the game.");
        }
        if (row.Verifier is null)
        {
            var target = row.Redirect + (row.Redirect!.Contains('?') ? "&" : "?") + "code=" + Uri.EscapeDataString(code) + "&state=" + Uri.EscapeDataString(state!);
            return (null, target, null);
        }
        var (tag, error) = await ExchangeAsync(row.Id, settings.ZebedeeClientId, row.Verifier, ServerRedirect, code, ct).ConfigureAwait(false);
        return (tag, null, error);
    }

    /// <summary>
    /// The "getUserData" logic: trades a confirmed code and its PKCE verifier for the payout
    /// account's data and links it to <paramref name="playFabId"/>. A code works once, for the
    /// player that asked for the sign-in, before the sign-in expires.
    /// </summary>
    public async Task<(string? Gamertag, string? Error)> ExchangeAsync(string playFabId, string clientId, string verifier, string redirect, string code, CancellationToken ct)
    {
        if (!Secrets.FixedTimeEquals(clientId, settings.ZebedeeClientId))
        {
            return (null, "unknown client_id");
        }
        if (!VerifierPattern().IsMatch(verifier) || !Secrets.LooksLikeToken(code))
        {
            return (null, "invalid code or code_verifier");
        }
        var now = clock.NowMs;
        return await db.WriteAsync<(string?, string?)>(async (conn, tx) =>
        {
            var rows = await conn.QueryAsync(tx, "SELECT state_hash, playfab_id, code_challenge, redirect_uri, gamertag, status, expires_at FROM signins WHERE code_hash = @c",
                r => (State: r.GetString(0), Id: r.GetString(1), Challenge: r.GetString(2), Redirect: r.NullableString(3), Tag: r.NullableString(4), Status: r.GetString(5), Expires: r.Long(6)),
                ct, ("c", Secrets.Hash(code))).ConfigureAwait(false);
            if (rows.Count == 0 || rows[0].Status != "confirmed" || rows[0].Id != playFabId || now >= rows[0].Expires)
            {
                return (null, "invalid_grant: the code is unknown, used or expired");
            }
            var row = rows[0];
            if (row.Redirect != redirect || !Secrets.FixedTimeEquals(Secrets.S256(verifier), row.Challenge))
            {
                return (null, "invalid_grant: redirect_uri or code_verifier does not match");
            }
            if (await conn.ExecAsync(tx, "UPDATE signins SET status = 'used', code_verifier = NULL WHERE state_hash = @s AND status = 'confirmed'", ct,
                ("s", row.State)).ConfigureAwait(false) != 1)
            {
                return (null, "invalid_grant: the code is unknown, used or expired");
            }
            await db.LockPlayerAsync(conn, tx, playFabId, ct).ConfigureAwait(false);
            // The sandbox's user data: a stable user id per gamertag.
            var userId = "zbd_" + Secrets.Hash("zbd-user:" + row.Tag)[..24].ToLowerInvariant();
            // A recipient linked to several accounts would multiply its daily cap by throwaway accounts;
            // its row serializes the linking accounts, and a link past the limit is refused.
            await conn.ExecAsync(tx, "INSERT INTO payout_recipients (recipient, created_at) VALUES (@r, @t) ON CONFLICT (recipient) DO NOTHING", ct,
                ("r", userId), ("t", now)).ConfigureAwait(false);
            if (db.Kind == StoreKind.Postgres)
            {
                await conn.ExecAsync(tx, "SELECT 1 FROM payout_recipients WHERE recipient = @r FOR UPDATE", ct, ("r", userId)).ConfigureAwait(false);
            }
            var others = await conn.LongAsync(tx, "SELECT COUNT(*) FROM players WHERE payout_user_id = @u AND playfab_id <> @id", ct,
                ("u", userId), ("id", playFabId)).ConfigureAwait(false);
            if (others >= settings.PayoutRecipientAccountLimit)
            {
                log.LogWarning("Payout recipient {Recipient} refused for {PlayFabId}: already linked to {Others} other account(s)", userId, playFabId, others);
                return (null, "This ZEBEDEE account is already linked to another player.");
            }
            if (others > 0)
            {
                log.LogWarning("Payout recipient {Recipient} linked to {PlayFabId} as well: {Others} other account(s) share its daily cap", userId, playFabId, others);
            }
            await conn.ExecAsync(tx, "UPDATE players SET payout_user_id = @u, payout_gamertag = @g, payout_linked_at = @t WHERE playfab_id = @id", ct,
                ("u", userId), ("g", row.Tag), ("t", now), ("id", playFabId)).ConfigureAwait(false);
            return (row.Tag, null);
        }, ct).ConfigureAwait(false);
    }
}
