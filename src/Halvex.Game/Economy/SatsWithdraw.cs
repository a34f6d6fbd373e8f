using System.Collections;
using System.Globalization;
using Halvex.Game.Wallet;

namespace Halvex.Game.Economy;

/// <summary>
/// The withdraw panel: withdraws the whole balance capped by what is left of today's limit, keeps the
/// daily-limit bar and its caption, shows the server's answer, and checks the amount of the wallet-app
/// withdraw panel before that flow opens the wallet. It works on the fields of its
/// <see cref="PlayfabGameController"/>.
/// </summary>
internal sealed class SatsWithdraw
{
    private readonly PlayfabGameController _game;
    private Coroutine? _messageRoutine;

    public SatsWithdraw(PlayfabGameController game) => _game = game;

    public void OnOpenWithdrawPanel()
    {
        _game.totalSatoshiRedeemed = _game.satsRedeemed;
        ShowBar();
        ShowCaption();
    }

    public void Withdraw()
    {
        if (ZBDLoginController.instance is not { LoggedIn: true } zbd)
        {
            ZBDLoginController.instance?.StartLogin();
            return;
        }
        var g = _game;
        if (g.Totalsats < 1)
        {
            Notice(PlayfabGameController.NotEnoughBalanceText);
            return;
        }
        var ask = g.Totalsats;
        if (g.totalSatoshiRedeemed + g.Totalsats > g.satsRedeemedValue) ask = Math.Max(0, g.satsRedeemedValue - g.totalSatoshiRedeemed);
        g.satoshiToDetuct = ask;
        var limitUsedUp = g.totalSatoshiRedeemed >= g.satsRedeemedValue;
        BackendCalls.Call("withdraw", new { amount = ask }, reply =>
        {
            if (reply.data == PlayfabGameController.LoginNeededReply) zbd.StartLogin();
            else if (reply.success && reply.type == "withdraw")
            {
                if (limitUsedUp) TimeCashOutMnager.instance?.rewardClicked();
                g.PaymentSuccessful();
            }
            else if (reply.success && reply.type == "hasDayPassed")
            {
                Debug.Log("A day has passed!");
                // The server's answer holds the new day's withdrawn amount: the bar follows it at once.
                BackendCalls.Call("setsatRedeemed", null, update =>
                {
                    Debug.Log("Sat Update");
                    if (BackendCalls.TryInt(update.data, out var today)) ApplyRedeemed(today);
                }, null);
            }
            else if (!reply.success && reply.type == "hasDayPassed") Debug.Log("A day has not passed yet.");
            Notice(reply.data);
            g.GetPoint();
        }, BackendCalls.LogScriptFailure);
    }

    /// <summary>Today's withdrawn amount as the server reported it: the bar and its caption follow.</summary>
    public void ApplyRedeemed(int redeemed)
    {
        // Less withdrawn than before: a new day began. The cash-out lock looks at the date again, and
        // yesterday's answer ("WITHDRAW SUCCESSFUL!", the limit reached) no longer stands under the bar.
        if (redeemed < _game.totalSatoshiRedeemed)
        {
            TimeCashOutMnager.instance?.CheckNow();
            _game.NoticeMsg?.SetActive(false);
        }
        _game.satsRedeemed = redeemed;
        _game.totalSatoshiRedeemed = redeemed;
        ShowBar();
        ShowCaption();
    }

    public void PaymentSuccessful()
    {
        Notice(PlayfabGameController.WithdrawSuccessfulText);
        if (_game.FillSlider is { } bar) bar.Value += (float)_game.satoshiToDetuct / _game.satsRedeemedValue;
        _game.totalSatoshiRedeemed += _game.satoshiToDetuct;
        _game.GetsatRedeemed();
        ShowCaption();
    }

    public void AmountValidate()
    {
        var text = _game.withdrawalAmountInput?.Text ?? "";
        // The wallet books whole units: a fractional or non-positive amount never opens it.
        if (!mithdraw.TryWholeAmount(text, out var amount))
        {
            ShowMessage(PlayfabGameController.InvalidAmountText);
            return;
        }
        var balance = _game.dropDownCurrencyText?.Text == "DRV" ? WalletWithdraw.Instance?.dravaAmount ?? 0f : _game.Totalsats;
        if (amount > balance)
        {
            ShowMessage(PlayfabGameController.InsufficientBalanceText);
            return;
        }
        _game.withdrawalObject?.CheckWalletApp();
    }

    private void ShowMessage(string text)
    {
        if (_game.errorMessage is not { } message) return;
        if (_messageRoutine is not null) _game.StopCoroutine(_messageRoutine);
        _messageRoutine = _game.StartCoroutine(MessageFor(message, text, 1.5f));
    }

    private IEnumerator MessageFor(Label message, string text, float seconds)
    {
        message.Text = text;
        message.GameObject.SetActive(true);
        yield return new WaitForSecondsRealtime(seconds);
        message.GameObject.SetActive(false);
        _messageRoutine = null;
    }

    private void Notice(string text)
    {
        if (_game.ErrorMsg is { } line) line.Text = text;
        _game.NoticeMsg?.SetActive(true);
    }

    private void ShowBar()
    {
        if (_game.FillSlider is { } bar) bar.Value = (float)_game.totalSatoshiRedeemed / _game.satsRedeemedValue;
    }

    private void ShowCaption()
    {
        if (_game.FillText is { } caption)
            caption.Text = _game.totalSatoshiRedeemed.ToString(CultureInfo.InvariantCulture) + "/" + _game.satsRedeemedValue.ToString(CultureInfo.InvariantCulture);
    }
}
