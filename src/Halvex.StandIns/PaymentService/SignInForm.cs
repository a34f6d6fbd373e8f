using System.Net.Mail;
using Halvex.StandIns.RealtimeDatabase;

namespace Halvex.StandIns.PaymentService;

/// <summary>Checks the gamer tag, e-mail and password a player types on the sign-in page.</summary>
public static class SignInForm
{
    public const int MaxGamertagLength = 32;
    public const int MaxEmailLength = 254;
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 128;

    /// <summary>One answer for a wrong e-mail and a wrong password, so the page does not tell which tags exist with which e-mail.</summary>
    public const string WrongCredentials = "The gamer tag, e-mail or password is wrong.";

    public const string NoPasswordYet = "This account was made before the sign-in had passwords and cannot be signed in to; use another gamer tag.";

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

    public static string? PasswordProblem(string password)
    {
        if (password.Length == 0) return "Please enter your password.";
        if (password.Length is < MinPasswordLength or > MaxPasswordLength)
            return $"A password has {MinPasswordLength} to {MaxPasswordLength} characters.";
        return null;
    }
}
