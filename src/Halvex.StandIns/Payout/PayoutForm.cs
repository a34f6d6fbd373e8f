using System.Globalization;
using Halvex.StandIns.Storage;
using Microsoft.AspNetCore.Http;

namespace Halvex.StandIns.Payout;

/// <summary>Reads and checks the fields of the payout forms before anything is stored.</summary>
internal static class PayoutForm
{
    /// <summary>The reply format separates fields with "^", so no stored field may hold one.</summary>
    public const char FieldSeparator = '^';

    /// <summary>The game asks for more than 99999 loot points; smaller requests are refused here too.</summary>
    public const long MinimumAmount = 100_000;

    public const int MaxAddressLength = 200;
    public const int MaxUsernameLength = 100;

    public static bool TryReadCreate(IFormCollection form, out PayoutRequest request, out string error)
    {
        request = null!;
        if (!TryReadText(form, "walletaddress", MaxAddressLength, out var address, out error)) return false;
        if (!TryReadText(form, "username", MaxUsernameLength, out var username, out error)) return false;
        if (!TryReadCount(form, "payoutamount", out var amount, out error)) return false;
        if (!TryReadCount(form, "watchedads", out var ads, out error)) return false;
        if (amount < MinimumAmount)
        {
            error = $"payoutamount must be at least {MinimumAmount}";
            return false;
        }
        request = new PayoutRequest(address, username, amount, ads);
        return true;
    }

    public static bool TryReadUsername(IFormCollection form, out string username, out string error) =>
        TryReadText(form, "username", MaxUsernameLength, out username, out error);

    private static bool TryReadText(IFormCollection form, string name, int maxLength, out string value, out string error)
    {
        value = form[name].ToString();
        error = "";
        if (form[name].Count != 1 || value.Length == 0) error = $"{name} is missing";
        else if (value.Length > maxLength) error = $"{name} is longer than {maxLength} characters";
        else if (value.Contains(FieldSeparator)) error = $"{name} must not contain \"{FieldSeparator}\"";
        return error.Length == 0;
    }

    private static bool TryReadCount(IFormCollection form, string name, out long value, out string error)
    {
        error = "";
        var text = form[name].ToString();
        if (form[name].Count != 1 || !long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value)
            || value > int.MaxValue)
        {
            value = 0;
            error = $"{name} must be a whole number from 0 to {int.MaxValue}";
        }
        return error.Length == 0;
    }
}
