using System.Net.Mail;
using Halvex.StandIns.RealtimeDatabase;

namespace Halvex.StandIns.PaymentService;

/// <summary>Checks the gamer tag and e-mail a player types on the sign-in page.</summary>
public static class SignInForm
{
    public const int MaxGamertagLength = 32;
    public const int MaxEmailLength = 254;

    /// <summary>The game files the account under its gamer tag in the realtime database, so a tag must be a valid key.</summary>
    public static string? GamertagProblem(string gamertag)
    {
        if (gamertag.Length == 0) return "Please enter your gamer tag.";
        if (gamertag.Length > MaxGamertagLength || !DatabaseKey.IsValid(gamertag))
            return $"A gamer tag has up to {MaxGamertagLength} letters, digits, '-', '_' or '.'.";
        return null;
    }

    public static string? EmailProblem(string email)
    {
        if (email.Length == 0) return "Please enter your e-mail address.";
        if (email.Length > MaxEmailLength || email.Any(char.IsWhiteSpace)
            || !MailAddress.TryCreate(email, out var parsed) || parsed.Address != email || parsed.DisplayName.Length > 0)
            return "Please enter a valid e-mail address.";
        return null;
    }
}
