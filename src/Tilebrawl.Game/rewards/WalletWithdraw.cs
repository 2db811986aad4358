/*
 * Keeps the player's token balance in step with the server through cloud script calls, and passes
 * it on to the labels, the preferences and the point refresh. GetPelmar is the path in this class
 * that takes in a balance; AddPelmar and WithdrawPelmar send a change and then call it, so the
 * number shown comes from the server's reply and not from local sums. Awake claims the static
 * holder that Instance reads, so Instance is null until one component has woken.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards;

/// <summary>The Pelmar token balance, kept through the token cloud scripts. Lives on the rewards object.</summary>
public sealed class WalletWithdraw : MonoBehaviour
{
    public const string PelmarKey = "pelmar";

    private static WalletWithdraw? current;

    /// <summary>
    /// Null also when the holder is destroyed or belongs to an engine other than the current one,
    /// so callers must allow for null.
    /// </summary>
    public static WalletWithdraw? Instance => current is { isDestroyed: false } && Engine.HasCurrent && current.gameObject.engine == Engine.Current ? current : null;

    /// <summary>Every label that shows the token balance (the wallet panel and the token form).</summary>
    public List<Text> pelmarText { get; } = [];

    /// <summary>Last known token balance.</summary>
    public float pelmarAmount { get; internal set; }

    protected override void Awake()
    {
        // A live holder on the same engine wins and the newcomer removes itself; a holder that is
        // destroyed or left from another engine is replaced.
        if (current is not null && current != this && !current.isDestroyed && current.gameObject.engine == engine)
        {
            GameObject.Destroy(this);
            return;
        }
        current = this;
    }

    protected override void OnDestroy()
    {
        // A duplicate turned away in Awake must not clear the claim of the component that holds
        // it.
        if (current == this)
        {
            current = null;
        }
    }

    private RewardsServices? Services()
    {
        var s = RewardsServices.Of(engine);
        if (s is null)
        {
            Debug.LogWarning("WalletWithdraw: no rewards back-end is configured");
        }
        return s;
    }

    /// <summary>Reads the token balance; then the sats balance is refreshed too.</summary>
    public void GetPelmar()
    {
        if (Services() is not { } s)
        {
            return;
        }
        // The error handler is empty: after a failed call the labels, the preference and the
        // amount stay as they were.
        CloudScript.Run(this, s, "getPelmar", null, false, r =>
        {
            var reply = ResponseGetPelmar.From(r.FunctionResult);
            // The reply must name its own script; anything else is reported and changes no
            // balance.
            if (reply is null || reply.type != "getPelmar")
            {
                Debug.LogWarning("getPelmar: " + CloudScript.Unreadable("getPelmar").Report());
                return;
            }
            // Two decimals with a point in any device language: 12.5 shows as "12.50".
            var text = reply.data.ToString("F2", CultureInfo.InvariantCulture);
            foreach (var label in pelmarText)
            {
                label.text = text;
            }
            PlayerPrefs.SetFloat(PelmarKey, reply.data);
            GameController.Instance?.GetPoint();
            pelmarAmount = reply.data;
        }, _ => { });
    }

    /// <summary>Adds (or, with a negative score, takes) tokens; <paramref name="type"/> says why.</summary>
    public void AddPelmar(int score, string type, bool isTrounament)
    {
        if (Services() is not { } s)
        {
            return;
        }
        var args = new JsonObject
        {
            ["score"] = score,
            ["type"] = type,
            ["timestamp"] = engine.WallClock.GetUtcNow().ToUnixTimeSeconds(),
            ["isTournamentFee"] = isTrounament,
        };
        CloudScript.Run(this, s, "addPelmar", args, false, r =>
        {
            Debug.Log("Pelmar Added " + (r.FunctionResult?.GetRawText() ?? ""));
            GetPelmar();
        }, error => Debug.LogError("Error calling cloud script: " + error.ErrorMessage));
    }

    /// <summary>Sends tokens to an address on the token chain (offered to the panels; the e-mail is not sent).</summary>
    public void WithdrawPelmar(string email, string address, float amountInPelmar)
    {
        if (Services() is not { } s)
        {
            return;
        }
        // The sign is dropped, so -5 and 5 both ask for 5 tokens.
        var args = new JsonObject
        {
            ["address"] = address,
            ["amountInPelmar"] = Math.Abs(amountInPelmar),
            ["symbol"] = "PELMAR",
            ["market"] = "ethereum",
            ["timestamp"] = engine.WallClock.GetUtcNow().ToUnixTimeSeconds(),
        };
        CloudScript.Run(this, s, "withdrawPelmar", args, false, r =>
        {
            var reply = ResponseDataWithdraw.From(r.FunctionResult);
            // A missing reply, or one not marked as a success, triggers no new read of the
            // balance.
            if (reply is { success: true })
            {
                GetPelmar();
                Debug.Log("addPelmar: " + reply.data);
            }
        }, error => Debug.LogError("Error calling cloud script: " + error.ErrorMessage));
    }

    public void MaxPelmar()
    {
    }

    public void Withdraw()
    {
    }
}
