namespace Halvex;

/// <summary>
/// The replay verifier as this app runs it: the app itself started with <see cref="Option"/>, so a
/// self-contained build (which carries no shared .NET for the stand-alone Halvex.Verifier) can still
/// start its embedded backend's verification pool. Give the command and arguments to the pool.
/// </summary>
public static class VerifierCommand
{
    /// <summary>The option that turns the app into one verifier worker (before any other option is read).</summary>
    public const string Option = "--verifier-worker";

    /// <summary>The command and arguments that start this app as a verifier worker.</summary>
    public static (string Command, IReadOnlyList<string> Arguments) OfThisApp() => ThisApp.With(Option);
}
