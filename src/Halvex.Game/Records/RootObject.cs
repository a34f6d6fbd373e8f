namespace Halvex.Game.Records;

/// <summary>Reply of "getUserData": the player's account at the payment service.</summary>
public sealed class RootObject
{
    public string type = "";
    public bool success;
    public Data data = new();
}
