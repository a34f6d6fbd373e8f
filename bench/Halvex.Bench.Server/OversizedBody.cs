/*
 * Produces a request body of a chosen length, all spaces, generated only as the HTTP client reads
 * it. Request wraps it in a login POST and decides whether the size is announced up front.
 */
namespace Halvex.Bench.Server;

/// <summary>A login body of any size that costs the sender no memory: one block repeated.</summary>
internal sealed class OversizedBody(long length) : Stream
{
    long _position;

    public static HttpRequestMessage Request(long length, bool declared)
    {
        var content = new StreamContent(new OversizedBody(length));
        content.Headers.ContentType = new("application/json");
        var request = new HttpRequestMessage(HttpMethod.Post, "client/login") { Content = content };
        // Declared sends the length and waits for the server's go-ahead before the body; chunked
        // leaves the size unknown until the end.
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
        // At the end n is 0, which tells the reader the stream is finished. The minimum never
        // exceeds count, so the cast fits.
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
