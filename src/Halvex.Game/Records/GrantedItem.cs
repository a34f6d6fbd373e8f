namespace Halvex.Game.Records;

/// <summary>One item granted by a referral redeem.</summary>
public sealed class GrantedItem
{
    public string itemId = "";
    public string displayName = "";
}
