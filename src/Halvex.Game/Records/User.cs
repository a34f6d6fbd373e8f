namespace Halvex.Game.Records;

/// <summary>The record posted to the realtime database after a payment-service sign-in.</summary>
public sealed class User
{
    public string GamerTag = "";
    public string Email = "";
}
