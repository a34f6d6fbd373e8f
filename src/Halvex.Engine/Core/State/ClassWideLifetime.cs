namespace Halvex.Engine;

/// <summary>How long the value of a class-wide field lives, and so what puts it back.</summary>
public enum ClassWideLifetime
{
    /// <summary>
    /// State of the game running in a world: single instances, the listeners of outside events, counters
    /// and switches of a run. Every reset puts it back, also one between two worlds of the same host.
    /// </summary>
    Run,

    /// <summary>
    /// What a host or the app wires up before its worlds run: the current world and main-thread queue, the
    /// data folder, the stored settings, the clients of outside services, the debug log's listeners. A full
    /// reset puts it back; a reset between worlds of one host keeps it.
    /// </summary>
    Host,

    /// <summary>
    /// How the process logs and names itself, set once at start: no reset touches it, a snapshot puts it back.
    /// </summary>
    Setting,

    /// <summary>
    /// Native hooks the process installed for good, identifiers unique in the process (caches key by them)
    /// and caches that are the same in every run: never written back.
    /// </summary>
    Process,
}
