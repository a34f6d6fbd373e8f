namespace Halvex.Game.Wallet;

/// <summary>Holds a validator and does nothing else.</summary>
public sealed class CryptoDravaManager : Behaviour
{
    /// <summary>The scene's validator, if any.</summary>
    internal Validator? validator { get; set; }
}
