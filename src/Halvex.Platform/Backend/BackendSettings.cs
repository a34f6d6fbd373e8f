namespace Halvex.Platform.Backend;

/// <summary>
/// Where the game backend lives and how long a call may take. The app fills it from its options: the
/// in-process server's loopback address by default, or a configured remote backend.
/// </summary>
public sealed record BackendSettings
{
    /// <summary>Base address of the backend, e.g. http://127.0.0.1:5080/. Paths such as "client/login" are resolved against it.</summary>
    public required Uri BaseAddress { get; init; }

    /// <summary>Longest wait for one reply; a slower call ends in an error callback with code "Timeout".</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Reads an address given as text (setting or command line). Returns false for anything that is not an absolute http(s) address.</summary>
    public static bool TryParse(string? address, out BackendSettings settings)
    {
        settings = null!;
        if (string.IsNullOrWhiteSpace(address)) return false;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        settings = new BackendSettings { BaseAddress = WithTrailingSlash(uri) };
        return true;
    }

    /// <summary>Relative paths only resolve below the base when it ends in a slash.</summary>
    internal static Uri WithTrailingSlash(Uri uri) =>
        uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
}
