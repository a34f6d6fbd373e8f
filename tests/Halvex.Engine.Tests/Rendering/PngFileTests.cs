/*
 * Encodes a texture with PngFile and takes the result apart again with a small reader of its own.
 * The reader splits the bytes after the signature into chunks and verifies each checksum on the
 * way, so the test can then look at the header and the inflated pixel rows. The checksum is
 * calculated here independently, so an error in the encoder's version cannot cancel itself out.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Halvex.Engine.Tests.Rendering;

public sealed class PngFileTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(64, 17)]
    public void The_file_holds_the_texture_row_by_row_with_valid_chunks(int width, int height)
    {
        var texture = new Texture2D(width, height);
        // 31 is odd, so the values run through all 256 bytes before repeating (7, 38, 69, 100 and
        // so on). Swapped channels or shifted pixels therefore show up.
        for (var i = 0; i < texture.Pixels.Length; i++) texture.Pixels[i] = (byte)(i * 31 + 7);

        var png = PngFile.Encode(texture);

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var chunks = Chunks(png);
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.Type));
        var header = chunks[0].Data;
        Assert.Equal(width, BinaryPrimitives.ReadInt32BigEndian(header));
        Assert.Equal(height, BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4)));
        // In the PNG header these two bytes are the bit depth and the colour type: 8 bits per
        // channel, and 6 for RGB with alpha.
        Assert.Equal((byte)8, header[8]);
        Assert.Equal((byte)6, header[9]);

        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(new MemoryStream(chunks[1].Data), CompressionMode.Decompress)) z.CopyTo(inflated);
        var rows = inflated.ToArray();
        // Each row is one filter byte followed by four bytes per pixel, so a 3 by 2 texture gives
        // 2 * (1 + 12) = 26 bytes.
        Assert.Equal(height * (1 + width * 4), rows.Length);
        for (var y = 0; y < height; y++)
        {
            // Filter 0 means the row is stored as it is, which is what allows the direct
            // comparison below.
            Assert.Equal(0, rows[y * (1 + width * 4)]);
            Assert.Equal(texture.Pixels.AsSpan(y * width * 4, width * 4).ToArray(), rows.AsSpan(y * (1 + width * 4) + 1, width * 4).ToArray());
        }
    }

    private static List<(string Type, byte[] Data)> Chunks(byte[] png)
    {
        var list = new List<(string, byte[])>();
        for (var at = 8; at < png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, length).ToArray();
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // The checksum covers the type and the data but not the length field, hence the start
            // at 4 and the extra 4 bytes.
            Assert.Equal(Crc32(png.AsSpan(at + 4, 4 + length)), crc);
            list.Add((type, data));
            // Length, type and checksum take 4 bytes each, so even the empty IEND chunk moves the
            // position on by 12.
            at += 12 + length;
        }
        return list;
    }

    // The textbook bitwise CRC-32, apart from the table-driven one under test.
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            // This is the bit-reversed form of the CRC: it works from the lowest bit and shifts
            // right. The start value of all ones and the final complement belong to the same
            // definition.
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
