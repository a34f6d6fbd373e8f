namespace Halvex.Engine;

/// <summary>
/// A request in flight, for code that waits in a step sequence (until <see cref="IsDone"/>) rather
/// than passing a callback. It turns done on the main thread, when the reply is delivered.
/// </summary>
public sealed class WebRequestHandle
{
    private volatile WebReply? _reply;

    internal WebRequestHandle(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }
    public string Url { get; }

    public bool IsDone => _reply is not null;

    /// <summary>The reply once <see cref="IsDone"/>; null before.</summary>
    public WebReply? Reply => _reply;

    internal void Complete(WebReply reply) => _reply = reply;
}
