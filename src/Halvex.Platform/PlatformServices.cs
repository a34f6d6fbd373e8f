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

    /// <summary>Base address of the backend, also the root of the stand-in outside services it serves.</summary>
    public static Uri? BackendAddress { get; set; }

    /// <summary>Forgets every client (each test starts clean).</summary>
    public static void Reset()
    {
        Backend = null;
        BackendAddress = null;
    }
}
