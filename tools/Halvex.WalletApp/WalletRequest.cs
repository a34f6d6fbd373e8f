using System.Globalization;

namespace Halvex.WalletApp;

/// <summary>
/// What the game asked the wallet for: amount, currency and client, from the launcher's arguments
/// (--amount, --symbol, --client-id, --package) or from the withdraw intent's address (--uri).
/// --request names the game's booked request, which the answer names back. --answer approve|decline
/// answers without a window (for unattended runs).
/// </summary>
public sealed record WalletRequest(string Amount, string Symbol, string ClientId, string Package, string? Answer, string? Screenshot, string? RequestId = null)
{
    public static WalletRequest Parse(IReadOnlyList<string> args)
    {
        string amount = "", symbol = "", client = "", package = "";
        string? answer = null, shot = null, requestId = null;
        for (var i = 0; i + 1 < args.Count; i += 2)
        {
            var value = args[i + 1];
            switch (args[i])
            {
                case "--amount": amount = value; break;
                case "--symbol": symbol = value; break;
                case "--client-id": client = value; break;
                case "--package": package = value; break;
                case "--answer": answer = value; break;
                case "--screenshot": shot = value; break;
                case "--request": requestId = value; break;
                case "--uri":
                    var query = QueryOf(value);
                    amount = query.GetValueOrDefault("amount", "");
                    symbol = query.GetValueOrDefault("symbol", "");
                    client = query.GetValueOrDefault("clientId", "");
                    package = Uri.TryCreate(value, UriKind.Absolute, out var uri) ? uri.Host : "";
                    break;
            }
        }
        return new WalletRequest(amount, symbol, client, package, answer, shot, requestId);
    }

    /// <summary>An amount the wallet can pay: a positive number.</summary>
    public bool IsPayable => decimal.TryParse(Amount, NumberStyles.Number, CultureInfo.InvariantCulture, out var n) && n > 0;

    private static Dictionary<string, string> QueryOf(string address)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var at = address.IndexOf('?');
        if (at < 0) return result;
        foreach (var pair in address[(at + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            if (eq > 0) result[pair[..eq]] = Uri.UnescapeDataString(pair[(eq + 1)..]);
        }
        return result;
    }
}
