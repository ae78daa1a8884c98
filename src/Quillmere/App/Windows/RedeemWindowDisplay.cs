/*
 * Takes a typed voucher code through redemption and shows the outcome in the form window it
 * inherits. OnSubmit passes the trimmed code to the coin manager with OnSuccess and OnFail as
 * callbacks, and each outcome switches the display state and records an analytics event. The coins
 * line is an extra label that this class must show and hide itself, since the base class does not
 * switch it.
 */
using System.Globalization;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Look;

namespace Components.Windows;

/// <summary>The voucher window: the player types a code and the coin manager turns it into coins, or says why not.</summary>
public class RedeemWindowDisplay : SimpleFormWindowBase
{
    public Label? CoinsReceivedLabel => ExtraSuccessLabel;

    public static RedeemWindowDisplay Build(SceneObject parent, string name = "RedeemWindowPopup") =>
        Build(
            parent,
            name,
            new RedeemWindowDisplay { WindowName = "RedeemWindow" },
            "Redeem a code",
            "Got a voucher code? Type it here for free\u00A0coins.", // the last two words wrap together: no lone "coins."
            "Voucher code",
            "Congratulations!",
            "Happy solving!",
            frame => WindowChrome.Body(frame, "CoinsReceivedLabel", "", Theme.Type.Body, Theme.Palette.Ink));

    public override void OnSubmit()
    {
        string code = SubmittedText;
        if (code.Length == 0)
        {
            OnCloseWindow();
            return;
        }

        // Without a coin manager the failure path runs directly, before the busy overlay is shown.
        if (GameController.Instance.coinMgr is not { } coins)
        {
            OnFail(code, CoinManager.ERROR_CODE_CONNECT_ERROR, CoinManager.ERROR_MSG_CHECK_CONNECTION);
            return;
        }

        ShowBusy();
        coins.RedeemVoucher(code, OnSuccess, OnFail);
    }

    public override void OnSuccess(string code, int coins)
    {
        HideBusy();
        // The text is set before the state changes, because that change lays out the rows.
        if (CoinsReceivedLabel is { } label)
        {
            label.Text = "You received " + coins.ToString(CultureInfo.InvariantCulture) + " coins.";
        }

        SetDisplayState(DISPLAY_SUCCESS_STATE);
        AnalyticsService.TrackEvent("VOUCHER_REDEEM_SUCCESS", new Dictionary<string, object?> { ["Voucher_Code"] = code });
    }

    public override void OnFail(string code, string errorCode, string errorStr)
    {
        ShowError(errorStr);
        AnalyticsService.TrackEvent("VOUCHER_REDEEM_FAIL", new Dictionary<string, object?> { ["Voucher_Code"] = code, ["Error"] = errorCode });
    }

    public override void SetDisplayState(string state)
    {
        // Must precede the base call, which ends in Arrange: only labels already active get a row
        // there.
        CoinsReceivedLabel?.SceneObject.SetActive(state == DISPLAY_SUCCESS_STATE);
        base.SetDisplayState(state);
    }
}
