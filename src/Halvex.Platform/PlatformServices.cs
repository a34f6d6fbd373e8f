using Halvex.Platform.Backend;

namespace Halvex.Platform;

/// <summary>
/// The outside-service clients the app composed at start. Game components reach them here instead of
/// building their own; a client that is null means "not available in this run" (tests, offline).
/// </summary>
public static class PlatformServices
{
    /// <summary>The backend the game talks to (the embedded one unless an address was configured).</summary>
    public static BackendClient? Backend { get; set; }

    /// <summary>Base address of the backend.</summary>
    public static Uri? BackendAddress { get; set; }

    /// <summary>
    /// Root of the stand-in outside services started beside the embedded backend; when unset, a backend
    /// started as a development run serves them under its own address.
    /// </summary>
    public static Uri? StandInsAddress { get; set; }
}
