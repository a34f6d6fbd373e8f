namespace Halvex.Game.Records;

/// <summary>The payment-service account of <see cref="RootObject"/>.</summary>
public sealed class Data
{
    public string email = "";
    public string gamertag = "";
}
