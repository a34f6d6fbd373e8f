namespace Halvex.Game.Wallet;

/// <summary>Checks a withdrawal amount for a currency; the game has no implementation of its own.</summary>
public abstract class Validator : Behaviour
{
    public abstract bool Validate(string symbol, string amount);
}
