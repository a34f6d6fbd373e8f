namespace Halvex.Server.Ledger;

/// <summary>Ledger currencies: satoshis, and Drava in thousandths so every amount is a whole number.</summary>
public static class Currency
{
    public const string Points = "PT";
    public const string Drava = "DV";
    public const long DravaUnitsPerToken = 1000;

    /// <summary>The balance column of a currency in the accounts table (never outside input).</summary>
    internal static string Column(string currency) => currency switch
    {
        Points => "pt",
        Drava => "drava",
        _ => throw new ArgumentOutOfRangeException(nameof(currency), currency, "unknown currency"),
    };

    public static IReadOnlyList<string> All { get; } = [Points, Drava];
}
