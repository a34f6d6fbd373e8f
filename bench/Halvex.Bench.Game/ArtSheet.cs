/*
 * Draws the combat templates' sprites onto one in-memory texture and encodes it as a PNG by hand.
 * Write spawns each template only to read its sprites, places them left to right in rows through
 * its local Put, and Blit scales and blends each one in. WritePng then turns the finished pixels
 * into the file, using Chunk, Crc32 and WriteBig for the format's framing. Spawning comes first,
 * so the caller opens a HeadlessHost before calling Write.
 */
using System.IO.Compression;
using Halvex.Game;
using Halvex.Game.Art;
using Halvex.Game.Level;
using Halvex.Game.Scenes.Templates;

namespace Halvex.Bench.Game;

/// <summary>Writes every combat picture onto one dark sheet (PNG) at the scale the game shows it, to judge the art.</summary>
internal static class ArtSheet
{
    public static void Write(string path)
    {
        const int ppu = 30;
        var sheet = new Texture2D(540, 760, "sheet");
        Paint.Clear(sheet, Paint.Night);
        var x = 10; var y = 10; var rowHeight = 0;

        // Places one sprite at the cursor, truncating its size to whole pixels. A sprite that
        // would cross x = 530 on the 540 wide sheet starts a new row below the tallest one so far.
        void Put(Sprite sprite, float scale = 1f)
        {
            var w = (int)(sprite.WorldSize.X * ppu * scale);
            var h = (int)(sprite.WorldSize.Y * ppu * scale);
            if (x + w > sheet.Width - 10) { x = 10; y += rowHeight + 12; rowHeight = 0; }
            Blit(sprite, sheet, x, y, w, h);
            x += w + 12;
            rowHeight = Math.Max(rowHeight, h);
        }
        void NewRow() { x = 10; y += rowHeight + 16; rowHeight = 0; }

        var looks = CombatTemplates.Enemy.Spawn(Vector3.Zero).GetComponent<gegner>()!.CoinSprites;
        foreach (var s in looks) Put(s!);
        NewRow();
        foreach (var s in looks) Put(s!, 2f);
        NewRow();
        var wall = CombatTemplates.Wall.Spawn(Vector3.Zero).GetComponent<movingLevelPart>()!;
        Put(wall.MySpriteRenderer!.Sprite!);
        foreach (var s in wall.DestroyableWallSprites) Put(s!);
        NewRow();
        var ship = CombatTemplates.Ship(Vector3.Zero, new GameObject("p"));
        foreach (var r in ship.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Take(6)) Put(r.Sprite!);
        // Shows the sixth renderer's sprite again at double size; the ship template must hold at
        // least six renderers, inactive ones included.
        Put(ship.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)[5].Sprite!, 2f);
        NewRow();
        var chest = CombatTemplates.LootChest.Spawn(Vector3.Zero);
        foreach (var r in chest.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) Put(r.Sprite!, 1.5f);
        Put(CombatTemplates.Coin.Spawn(Vector3.Zero).GetComponent<SpriteRenderer>()!.Sprite!, 0.6f);
        Put(CombatTemplates.Projectile.Spawn(Vector3.Zero).GetComponent<SpriteRenderer>()!.Sprite!, 1.5f);
        WritePng(sheet, path);
    }

    /// <summary>
    /// Nearest-pixel scaling: each target pixel samples the region at its own centre. With a region
    /// 10 wide drawn 20 wide, columns 0 and 1 read source column 0 and column 2 reads column 1.
    /// </summary>
    private static void Blit(Sprite sprite, Texture2D into, int dx, int dy, int w, int h)
    {
        var src = sprite.Texture;
        var region = sprite.Region;
        for (var yy = 0; yy < h; yy++)
            for (var xx = 0; xx < w; xx++)
            {
                var sx = (int)(region.X + (xx + 0.5f) * region.Width / w);
                var sy = (int)(region.Y + (yy + 0.5f) * region.Height / h);
                var c = src.GetPixel(Math.Min(sx, src.Width - 1), Math.Min(sy, src.Height - 1));
                Paint.Blend(into, dx + xx, dy + yy, c);
            }
    }

    private static void WritePng(Texture2D t, string path)
    {
        using var file = File.Create(path);
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        WriteBig(header, 0, t.Width);
        WriteBig(header, 4, t.Height);
        // Eight bits per channel, colour type 6 (RGBA); the last three header bytes stay zero for
        // the standard compression, filtering and no interlacing.
        header[8] = 8; header[9] = 6;
        Chunk(file, "IHDR", header);
        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, because only then are its last block
        // and checksum written.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            for (var row = 0; row < t.Height; row++)
            {
                // Each PNG row starts with a filter byte; zero means the pixels follow unfiltered.
                z.WriteByte(0);
                z.Write(t.Pixels, row * t.Width * 4, t.Width * 4);
            }
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBig(len, 0, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = Crc32(typeBytes, data);
        var c = new byte[4];
        WriteBig(c, 0, (int)crc);
        s.Write(c);
    }

    /// <summary>
    /// Runs one CRC over both arrays in turn, which equals the CRC of them joined.
    /// </summary>
    private static uint Crc32(byte[] a, byte[] b)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var part in new[] { a, b })
            foreach (var x in part)
            {
                crc ^= x;
                for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        return ~crc;
    }

    /// <summary>
    /// PNG integers are big-endian: 540 becomes 00 00 02 1C.
    /// </summary>
    private static void WriteBig(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }
}

