namespace Halvex.Tools.Packaging;

/// <summary>
/// The system libraries the self-contained builds still load from the machine. Where a library's
/// package name carries its version (ICU) or a later release renamed it (the 64-bit time rebuilds),
/// the names are alternatives, so one package installs on Debian 12 and later and on Ubuntu.
/// </summary>
public static class Dependencies
{
    /// <summary>What the .NET runtime needs: the C and C++ runtimes, zlib, OpenSSL for HTTPS, ICU for the name normalisation.</summary>
    public static readonly IReadOnlyList<string> Runtime =
    [
        "libc6",
        "libgcc-s1",
        "libstdc++6",
        "zlib1g",
        "libssl3 | libssl3t64",
        "libicu72 | libicu76 | libicu74 | libicu71 | libicu70",
    ];

    /// <summary>What the window loads: OpenGL and the X libraries the windowing layer opens.</summary>
    public static readonly IReadOnlyList<string> Window =
    [
        "libgl1",
        "libx11-6",
        "libxrandr2",
        "libxi6",
        "libxcursor1",
        "libxinerama1",
    ];

    /// <summary>Wanted but not needed by the game: a GL driver, sound (it runs silently without), the desktop's opener for links.</summary>
    public static readonly IReadOnlyList<string> GameRecommends =
    [
        "libgl1-mesa-dri",
        "libglx-mesa0",
        "libasound2 | libasound2t64",
        "xdg-utils",
    ];
}
