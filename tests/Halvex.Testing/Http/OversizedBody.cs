namespace Halvex.Testing;

/// <summary>
/// A request body of any length that costs its sender no memory: spaces, which a JSON reader must read
/// on through (so a size bound is what stops it, not a syntax error).
/// </summary>
public sealed class OversizedBody(long length) : Stream
{
    long _position;

    /// <summary>
    /// A request carrying such a body, either with its length declared up front (and waiting for the
    /// server's go-ahead) or sent chunked with no length at all.
    /// </summary>
    public static HttpRequestMessage Request(HttpMethod method, string path, long length, bool declared, string contentType = "application/json")
    {
        var content = new StreamContent(new OversizedBody(length));
        content.Headers.ContentType = new(contentType);
        var request = new HttpRequestMessage(method, path) { Content = content };
        if (declared) { content.Headers.ContentLength = length; request.Headers.ExpectContinue = true; }
        else request.Headers.TransferEncodingChunked = true;
        return request;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => length;
    public override long Position { get => _position; set => throw new NotSupportedException(); }

    public override int Read(byte[] buffer, int offset, int count)
    {
        var n = (int)Math.Min(count, length - _position);
        buffer.AsSpan(offset, n).Fill((byte)' ');
        _position += n;
        return n;
    }

    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
