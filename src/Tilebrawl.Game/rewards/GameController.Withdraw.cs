/*
 * Pays out the sats balance under a daily limit and checks the separate token form before the
 * wallet app takes over. StartWithdrawal caps the amount, sends "withdraw" and branches on the
 * reply's text, type and success flag. The cap and the bar both work from totalSatoshiRedeemed,
 * which ShowRedeemedToday sets from satsRedeemed or from a "getsatRedeemed" reply. satoshiToDetuct
 * carries the requested amount over to PaymentSuccessful.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards;

/// <summary>The once-a-day sats withdrawal through ZEBEDEE, its bar and notice, and the token withdrawal form's check.</summary>
public sealed partial class GameController
{
    public const string NotEnoughBalanceText = "NOT ENOUGH BALANCE!";
    public const string WithdrawSuccessfulText = "WITHDRAW SUCCESSFUL!";
    public const string PleaseLoginText = "please login with ZEBEDEE";
    public const string InvalidAmountText = "Invalid Amount";
    public const string InsufficientBalanceText = "Insufficient Balance";

    /// <summary>
    /// Set just before the request and cleared first in both callbacks. While true it blocks a
    /// second withdrawal and keeps OnReply from redrawing the bar, so totalSatoshiRedeemed stays as
    /// it was when the amount was worked out.
    /// </summary>
    private bool withdrawInFlight;

    /// <summary>Opens the withdraw panel with today's redeemed figure on its bar.</summary>
    public void OpenWithdrawPanel() => WithdrawPanel.SetActive(true);

    // Runs on every opening, also when the hub activates the panel directly.
    private void OnWithdrawPanelOpened()
    {
        if (!built)
        {
            return;
        }
        // Draws the last known figure at once; the reply to the request below then redraws it
        // through OnReply.
        ShowRedeemedToday(satsRedeemed);
        if (services is not null && isLoggedIn)
        {
            RunScript("getsatRedeemed", null, true);
        }
    }

    private void ShowRedeemedToday(int redeemed)
    {
        totalSatoshiRedeemed = redeemed;
        // The float cast avoids integer division: 250 of 1000 gives 0.25, not 0. A limit of zero
        // leaves the bar empty instead of dividing by it.
        FillSlider.value = satsRedeemedValue > 0 ? totalSatoshiRedeemed / (float)satsRedeemedValue : 0f;
        FillText.text = Invariant(totalSatoshiRedeemed) + "/" + Invariant(satsRedeemedValue);
    }

    public void WithdrawAll() => StartWithdrawal();

    /// <summary>The same as <see cref="WithdrawAll"/>: the amount is always the balance, capped by what is left of today.</summary>
    public void Withdraw(int amount) => StartWithdrawal();

    private void StartWithdrawal()
    {
        if (withdrawInFlight)
        {
            return;
        }
        if (!zebedee.isLoggedIn)
        {
            zebedee.StartLogin();
            return;
        }
        if (Totalsats <= 0)
        {
            ShowNotice(AppText.T("withdraw.notenough"));
            return;
        }
        long amount = Totalsats;
        // Summed as long so that two large ints can't overflow. With a limit of 1000, 700 redeemed
        // and a balance of 500, 1200 exceeds the limit and the amount becomes 300. With nothing
        // left it is 0, and the request still goes out.
        if ((long)Totalsats + totalSatoshiRedeemed > satsRedeemedValue)
        {
            amount = Math.Max(0, satsRedeemedValue - (long)totalSatoshiRedeemed);
        }
        // The cast loses nothing: a capped amount is always below Totalsats, itself an int.
        satoshiToDetuct = (int)amount;
        if (!Online("withdraw"))
        {
            return;
        }
        withdrawInFlight = true;
        CloudScript.Run(this, services!, "withdraw", new JsonObject { ["amount"] = satoshiToDetuct }, false, r =>
        {
            withdrawInFlight = false;
            var reply = ResponseData.From(r.FunctionResult);
            if (reply is null || reply.type is not ("withdraw" or "hasDayPassed"))
            {
                // Anything but the two replies "withdraw" gives is not shown to the player.
                OnReplyFailed(CloudScript.Unreadable("withdraw"));
                return;
            }
            // Tested before type and success, so this exact text wins over both.
            if (reply.data == PleaseLoginText)
            {
                zebedee.SetLinked(false);
                zebedee.StartLogin();
            }
            else if (reply.success && reply.type == "withdraw")
            {
                if (totalSatoshiRedeemed >= satsRedeemedValue)
                {
                    TimeCashOutMnager.instance?.rewardClicked();
                }
                PaymentSuccessful();
            }
            else if (reply.success && reply.type == "hasDayPassed")
            {
                Debug.Log("A day has passed!");
                CloudScript.Run(this, services!, "setsatRedeemed", null, false, _ => Debug.Log("Sat Update"), _ => { });
            }
            else if (!reply.success && reply.type == "hasDayPassed")
            {
                Debug.Log("A day has not passed yet.");
            }
            ShowNotice(reply.data);
            // Totalsats isn't lowered locally after a payment; this read brings the new balance.
            GetPoint();
        }, error =>
        {
            withdrawInFlight = false;
            OnReplyFailed(error);
        });
    }

    /// <summary>
    /// Moves the bar on by the paid amount at once, then lets the back-end's figure replace the
    /// local sum.
    /// </summary>
    private void PaymentSuccessful()
    {
        ShowNotice(AppText.T("withdraw.done"));
        FillSlider.value += satsRedeemedValue > 0 ? satoshiToDetuct / (float)satsRedeemedValue : 0f;
        totalSatoshiRedeemed += satoshiToDetuct;
        RunScript("getsatRedeemed", null, true);
        FillText.text = Invariant(totalSatoshiRedeemed) + "/" + Invariant(satsRedeemedValue);
    }

    private void ShowNotice(string text)
    {
        ErrorMsg.text = text;
        NoticeMsg.SetActive(true);
    }

    /// <summary>The notice's OK button.</summary>
    public void CloseNotice() => NoticeMsg.SetActive(false);

    /// <summary>Checks the token withdrawal form, then hands over to the wallet app.</summary>
    public void AmountValidate()
    {
        if (!decimal.TryParse(withdrawalAmountInput.text.Trim(), NumberStyles.Number, CultureInfo.InvariantCulture, out var amount) || amount <= 0)
        {
            ShowFormMessage(AppText.T("withdraw.invalid"));
            return;
        }
        // Clamped first because converting a floating-point value beyond decimal's range throws.
        decimal balance = dropDownCurrencyText.text == "PLX" ? (decimal)Math.Clamp(wallet.pelmarAmount, -1e15f, 1e15f) : Totalsats;
        if (balance < amount)
        {
            ShowFormMessage(AppText.T("withdraw.insufficient"));
            return;
        }
        withdrawalObject.CheckWalletApp();
    }

    private void ShowFormMessage(string text)
    {
        errorMessage.text = text;
        errorMessage.gameObject.SetActive(true);
        // Drops the earlier timer: a message one second after another stays its full 1.5 seconds
        // instead of half a second.
        CancelInvoke(nameof(DisableErrorMessage));
        Invoke(nameof(DisableErrorMessage), 1.5f);
    }

    private void DisableErrorMessage() => errorMessage.gameObject.SetActive(false);
}
