using System.Globalization;
using System.Text.Json.Nodes;
using Tilebrawl.Platform.Backend;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards;

/// <summary>The sats cloud scripts and the shared reply handler.</summary>
public sealed partial class GameController
{
    /// <summary>Asks the back-end to add sats (wheel prizes, follow links); the balance is read back afterwards.</summary>
    public void AddPoint(int amount) => AddPoint(amount, null);

    /// <param name="done">Told whether the back-end added the sats (follow links grant their reward only then).</param>
    internal void AddPoint(int amount, Action<bool>? done)
    {
        if (!Online("addPoint"))
        {
            done?.Invoke(false);
            return;
        }
        CloudScript.Run(this, services!, "addPoint", new JsonObject { ["amount"] = amount }, false, r =>
        {
            if (!Confirmed(r, "addPoint", out var error))
            {
                Debug.Log("addPoint failed: " + error.Report());
                done?.Invoke(false);
                return;
            }
            Debug.Log("work");
            Totalsats += amount;
            GetPoint();
            done?.Invoke(true);
        }, error =>
        {
            Debug.Log("addPoint failed: " + error.Report());
            done?.Invoke(false);
        });
    }

    /// <summary>Takes sats off the balance after the wallet app moved them out.</summary>
    public void SubtractPoint(int amount)
    {
        if (!Online("subtractPoint"))
        {
            return;
        }
        CloudScript.Run(this, services!, "subtractPoint", new JsonObject { ["amount"] = amount }, false, r =>
        {
            if (!Confirmed(r, "subtractPoint", out var error))
            {
                Debug.Log("subtractPoint failed: " + error.Report());
                return;
            }
            Debug.Log("Points Subtracted");
            Totalsats -= amount;
            GetPoint();
        }, error => Debug.Log("subtractPoint failed: " + error.Report()));
    }

    /// <summary>Reads the sats balance from the back-end.</summary>
    public void GetPoint()
    {
        if (Online("getPoints"))
        {
            RunScript("getPoints", null, true);
        }
    }

    /// <summary>
    /// Whether the result is the function's own successful reply. The balance is changed locally only then: an answer
    /// that is not that reply (a proxy's page, another function's record) changes nothing.
    /// </summary>
    private static bool Confirmed(CloudScriptResult result, string functionName, out BackendError error)
    {
        var reply = ResponseData.From(result.FunctionResult);
        error = CloudScript.Unreadable(functionName);
        return reply is { success: true } && reply.type == functionName;
    }

    private void RunScript(string functionName, JsonObject? parameter, bool generateEvent) =>
        CloudScript.Run(this, services!, functionName, parameter, generateEvent, r => OnReply(functionName, r), OnReplyFailed);

    /// <summary>The shared handler of "getPoints" and "getsatRedeemed".</summary>
    private void OnReply(string functionName, CloudScriptResult result)
    {
        Debug.Log("Successfully executed cloud script.");
        var reply = ResponseData.From(result.FunctionResult);
        if (reply is null)
        {
            OnReplyFailed(CloudScript.Unreadable(functionName));
            return;
        }
        if (reply.type is "getPoints" or "getsatRedeemed")
        {
            if (!reply.TryGetInt(out var value))
            {
                OnReplyFailed(new BackendError(200, BackendError.InvalidResponse, 0, $"\"{reply.type}\" answered '{reply.data}', not a whole number"));
                return;
            }
            if (reply.type == "getPoints")
            {
                Totalsats = value;
            }
            else
            {
                satsRedeemed = value;
                if (WithdrawPanel.activeSelf && !withdrawInFlight)
                {
                    ShowRedeemedToday(value);
                }
            }
        }
        Debug.Log("type " + reply.type + " Success: " + reply.success + " Data: " + reply.data);
    }

    private static void OnReplyFailed(BackendError error) => Debug.LogWarning("Failed to execute cloud script. Error: " + error.Report());

    /// <summary>
    /// Counts coins towards sats: the stored total divided by <see cref="PerUnit"/> is what the balance should have
    /// reached, and the missing part is added. A balance already above that figure gets nothing.
    /// </summary>
    public void AddCoinsToGame(int coins)
    {
        var total = PlayerPrefs.GetInt(TotalCoinsKey, 0) + coins;
        PlayerPrefs.SetInt(TotalCoinsKey, total);
        var target = total / PerUnit;
        var missing = target - Totalsats;
        if (missing > 0)
        {
            AddPoint(missing);
        }
    }

    /// <summary>Asks whether the server's day has changed since the last withdrawal.</summary>
    public void CheckHasDayPassed()
    {
        if (!Online("hasDayPassed"))
        {
            return;
        }
        CloudScript.Run(this, services!, "hasDayPassed", null, false, r =>
        {
            var reply = ResponseData.From(r.FunctionResult);
            if (reply?.type != "hasDayPassed")
            {
                Debug.LogError("Cloud Script execution failed: " + CloudScript.Unreadable("hasDayPassed").Report());
                return;
            }
            if (reply.success)
            {
                Debug.Log("A day has passed!");
                satsRedeemed = 0;
            }
            else
            {
                Debug.Log("A day has not passed yet. " + reply.data);
            }
        }, error => Debug.LogError("Cloud Script execution failed: " + error.Report()));
    }

    private static string Invariant(int n) => n.ToString(CultureInfo.InvariantCulture);
}
