namespace Halvex.Game.Records;

/// <summary>A refused referral redeem: the reason to show.</summary>
public sealed class Response
{
    public List<GrantedItem>? MyArray;
    public string errorDetails = "";
}
