/*
 * Turns a replay into bytes and back. Write puts out the prefix, lets WriteBody and WriteFrame
 * fill the compressed body, then adds the checksum. TryRead goes the other way: TryReadPrefix,
 * checksum, Decompress, then ReadBody with ReadFrame. The body carries no field names or tags, so
 * the write and read sides must name the same fields in the same order and widths. Helpers below
 * TryRead signal bad data by throwing, and TryRead turns those exceptions into a reason. The class
 * keeps no state between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Halvex.Game.Menu;
using Halvex.Game.Scenes;

namespace Halvex.Game.Runs;

/// <summary>
/// The replay file (see docs/REPLAY.md): an uncompressed prefix ("HVXR", format version, run token)
/// that a server reads without game code, then the rest of the header, the frames and the outside
/// events compressed with Brotli, then a CRC-32 of everything before it. Reading never throws: a file
/// that is short, damaged, too big, of another version or not a replay is refused with a reason.
/// </summary>
public static class ReplayFormat
{
    public static ReadOnlySpan<byte> Magic => "HVXR"u8;
    /// <summary>
    /// TryReadPrefix refuses every other value, so a change to the body's layout needs a new number
    /// here; otherwise older files would be read with the wrong fields.
    /// </summary>
    public const byte Version = 1;
    public const int MaxRunTokenLength = 64;
    /// <summary>Largest file accepted (a two-minute level takes a few KiB).</summary>
    public const int MaxFileBytes = 256 * 1024;

    /// <summary>
    /// Reads a replay file, at most one byte past <see cref="MaxFileBytes"/>: a file far larger than any
    /// replay is refused for its size by <see cref="TryRead"/> without being read whole.
    /// </summary>
    public static byte[] ReadFile(string path)
    {
        using var file = File.OpenRead(path);
        // The extra byte is what makes an oversized file recognisable: a 5 MiB file yields 262,145
        // bytes, one more than the 262,144 that TryReadPrefix lets through. The minimum is taken
        // as a long, so the cast to int cannot overflow.
        var bytes = new byte[(int)Math.Min(file.Length, MaxFileBytes + 1L)];
        file.ReadExactly(bytes);
        return bytes;
    }
    /// <summary>Largest body after decompression: a file cannot unpack into more than this.</summary>
    public const int MaxBodyBytes = 8 * 1024 * 1024;
    /// <summary>Most frames in one run (90 minutes at 40 frames a second).</summary>
    public const int MaxFrames = 216_000;
    /// <summary>
    /// Checked in ReadBody before the event list is allocated, since the list takes the stored
    /// count as its capacity.
    /// </summary>
    private const int MaxEvents = 10_000;
    private const int MaxKeysPerFrame = 32;
    /// <summary>
    /// Counts encoded UTF-8 bytes, not characters; Text checks it before it reads the string.
    /// </summary>
    private const int MaxTextBytes = 4096;
    private const int ChecksumBytes = 4;

    /// <summary>
    /// The values are part of the file format, and all eight bits of the byte are taken. Held and
    /// Inside are themselves the frame's state; each of the others says that a field follows the
    /// byte. Those fields come in the order WriteFrame writes them, not in the order of the bits.
    /// </summary>
    [Flags]
    private enum FrameBits : byte
    {
        Held = 1,
        Inside = 2,
        Moved = 4,
        KeysChanged = 8,
        Pressed = 16,
        Typed = 32,
        Focus = 64,
        NewSeconds = 128,
    }

    // ---------------------------------------------------------------- writing

    public static byte[] Write(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        // ASCII encoding replaces a character it cannot express with a question mark, so the check
        // after this looks at the characters of the string itself rather than at the bytes.
        var token = Encoding.ASCII.GetBytes(replay.RunToken);
        if (token.Length > MaxRunTokenLength || replay.RunToken.Any(c => c > 127))
            throw new ArgumentException($"A run token is at most {MaxRunTokenLength} ASCII characters.", nameof(replay));

        using var file = new MemoryStream();
        file.Write(Magic);
        file.WriteByte(Version);
        file.WriteByte((byte)token.Length);
        file.Write(token);
        // Both writers must be closed before the checksum is taken: the body writer first, then
        // Brotli, which puts out its last block only on disposal. Leaving the streams open keeps
        // the memory stream usable for the checksum that follows.
        using (var brotli = new BrotliStream(file, CompressionLevel.SmallestSize, leaveOpen: true))
        using (var body = new BinaryWriter(brotli, Encoding.UTF8, leaveOpen: true))
            WriteBody(body, replay);
        // GetBuffer returns the whole backing array, which may be longer than what was written, so
        // it is cut to the stream's length. The sum covers the prefix as well as the compressed
        // body.
        var crc = Crc32.HashToUInt32(file.GetBuffer().AsSpan(0, (int)file.Length));
        Span<byte> tail = stackalloc byte[ChecksumBytes];
        BinaryPrimitives.WriteUInt32LittleEndian(tail, crc);
        file.Write(tail);
        return file.ToArray();
    }

    /// <summary>
    /// ReadBody mirrors this order field by field. A field added, moved or given another type here
    /// must change there too, or every value after it is misread.
    /// </summary>
    private static void WriteBody(BinaryWriter w, Replay replay)
    {
        var s = replay.Start;
        w.Write(s.GameVersion);
        w.Write(s.Level);
        w.Write(s.Seed);
        w.Write(s.Card.Number);
        w.Write(s.Card.Model);
        w.Write(s.Card.Level);
        w.Write(s.Card.Xp);
        w.Write(s.Boosts.Hearts);
        w.Write(s.Boosts.Speed);
        w.Write(s.Boosts.SecondCard);
        w.Write(s.Autoplay);
        w.Write(s.Tutorial);
        w.Write(s.Tournament);
        w.Write(s.NoAdverts);
        w.Write(s.ScoreBefore);
        w.Write(s.BestLootBefore);
        w.Write(s.ScreenWidth);
        w.Write(s.ScreenHeight);
        w.Write(s.Clock.GameTime);
        w.Write(s.Clock.RealTime);
        w.Write(s.Clock.FixedTime);
        w.Write(s.Clock.FixedAccumulator);
        w.Write(s.Clock.Scale);
        w.Write(s.Clock.FrameCount);
        w.Write(s.Clock.TargetFrameRate);
        w.Write(s.SeededAtOpen);
        w.Write(s.KeyBindings);
        w.Write(s.ReducedMotion);
        w.Write(s.UiScale);

        var c = replay.Claim;
        w.Write(c.Completed);
        w.Write(c.Score);
        w.Write(c.Loot);
        w.Write(c.Revived);

        w.Write7BitEncodedInt(replay.Frames.Count);
        // With no frame before it, the first frame writes its time and pointer in full, which
        // ReadFrame demands of it.
        RecordedFrame? last = null;
        foreach (var f in replay.Frames)
        {
            WriteFrame(w, f, last);
            last = f;
        }
        w.Write7BitEncodedInt(replay.Events.Count);
        // Events are stored as steps from the event before: frames 10, 10 and 25 become 10, 0 and
        // 15. The list must therefore be in frame order; a step back would be written as a
        // negative number, which ReadBody refuses.
        var previous = 0;
        foreach (var e in replay.Events)
        {
            w.Write7BitEncodedInt(e.Frame - previous);
            w.Write((byte)e.Kind);
            previous = e.Frame;
        }
    }

    // A frame says only what changed since the one before: most frames are one byte or five.
    private static void WriteFrame(BinaryWriter w, RecordedFrame f, RecordedFrame? last)
    {
        var bits = (FrameBits)0;
        if (f.PointerHeld) bits |= FrameBits.Held;
        if (f.PointerInside) bits |= FrameBits.Inside;
        if (last is null || f.Pointer != last.Pointer) bits |= FrameBits.Moved;
        // A first frame with no held keys leaves the bit clear, and ReadFrame then takes an empty
        // list. The comparison heeds order, so the same keys in another order count as a change.
        if (last is null ? f.HeldKeys.Count > 0 : !f.HeldKeys.SequenceEqual(last.HeldKeys)) bits |= FrameBits.KeysChanged;
        if (f.PressedKeys.Count > 0) bits |= FrameBits.Pressed;
        if (f.Typed.Length > 0) bits |= FrameBits.Typed;
        if (f.Focus is not null) bits |= FrameBits.Focus;
        // Comparing the bits keeps the time exact: 0 and -0 are equal as floats but differ here,
        // and a NaN equals itself.
        if (last is null || BitConverter.SingleToInt32Bits(f.Seconds) != BitConverter.SingleToInt32Bits(last.Seconds)) bits |= FrameBits.NewSeconds;
        w.Write((byte)bits);
        // From here on the order is fixed by ReadFrame. A frame with a new time and a moved
        // pointer takes 13 bytes: one for the bits, four for the time and eight for the pointer.
        if (bits.HasFlag(FrameBits.NewSeconds)) w.Write(f.Seconds);
        if (bits.HasFlag(FrameBits.Moved))
        {
            w.Write(f.Pointer.X);
            w.Write(f.Pointer.Y);
        }
        if (bits.HasFlag(FrameBits.KeysChanged)) WriteKeys(w, f.HeldKeys);
        if (bits.HasFlag(FrameBits.Pressed)) WriteKeys(w, f.PressedKeys);
        if (bits.HasFlag(FrameBits.Typed)) w.Write(f.Typed);
        if (f.Focus is { } focus) w.Write(focus);
    }

    private static void WriteKeys(BinaryWriter w, IReadOnlyList<Key> keys)
    {
        // The count and each key take one byte. ReadKeys accepts at most MaxKeysPerFrame of them.
        w.Write((byte)keys.Count);
        foreach (var k in keys) w.Write((byte)k);
    }

    // ---------------------------------------------------------------- reading

    /// <summary>The run token of a file, read from its prefix alone (what a server needs before it stores the file).</summary>
    public static bool TryReadPrefix(ReadOnlySpan<byte> file, out string runToken, out string? reason)
    {
        // Stays empty on every refusal, so a caller may use the token without looking at the
        // result. The checksum is not examined here, only in TryRead.
        runToken = "";
        if (file.Length > MaxFileBytes) return Refuse($"the file is {file.Length} bytes, more than the {MaxFileBytes} a replay may have", out reason);
        if (file.Length < Magic.Length) return Refuse("the file is too short to be a replay", out reason);
        if (!file[..Magic.Length].SequenceEqual(Magic)) return Refuse("the file is not a replay (it does not start with HVXR)", out reason);
        // Two more bytes must follow the magic, the version and the token's length, before either
        // is indexed.
        if (file.Length < Magic.Length + 2) return Refuse("the file ends inside its header", out reason);
        var version = file[Magic.Length];
        if (version != Version) return Refuse($"the replay format version is {version}; this game reads version {Version}", out reason);
        var length = file[Magic.Length + 1];
        if (length > MaxRunTokenLength) return Refuse($"the run token is {length} bytes long, more than {MaxRunTokenLength}", out reason);
        // With a ten-character token the prefix is 4 + 2 + 10 = 16 bytes; a shorter file would
        // make the slice below throw.
        if (file.Length < Magic.Length + 2 + length) return Refuse("the file ends inside its run token", out reason);
        var token = file.Slice(Magic.Length + 2, length);
        foreach (var b in token)
            if (b is < 0x20 or > 0x7E) return Refuse("the run token is not printable ASCII", out reason);
        runToken = Encoding.ASCII.GetString(token);
        reason = null;
        return true;
    }

    /// <summary>Reads a whole replay; false with <paramref name="reason"/> naming what is wrong.</summary>
    public static bool TryRead(ReadOnlySpan<byte> file, out Replay? replay, out string? reason)
    {
        replay = null;
        if (!TryReadPrefix(file, out var token, out reason)) return false;
        // The token's length in characters equals its length in bytes because TryReadPrefix has
        // let only ASCII through.
        var bodyStart = Magic.Length + 2 + token.Length;
        // Guarantees that the checksum and the body can be sliced off without overlapping the
        // prefix; the body may still be empty at this point.
        if (file.Length < bodyStart + ChecksumBytes) return Refuse("the file ends before its checksum", out reason);
        var stored = BinaryPrimitives.ReadUInt32LittleEndian(file[^ChecksumBytes..]);
        // Checked before unpacking, so ordinary damage is reported as such and not as a Brotli or
        // field error.
        if (Crc32.HashToUInt32(file[..^ChecksumBytes]) != stored)
            return Refuse("the checksum does not match: the file is damaged or was changed", out reason);

        byte[] body;
        try
        {
            body = Decompress(file[bodyStart..^ChecksumBytes].ToArray());
        }
        // Brotli reports damaged data as either of these.
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException) { return Refuse("the compressed part cannot be unpacked", out reason); }
        catch (BodyTooLargeException) { return Refuse($"the replay unpacks to more than {MaxBodyBytes} bytes", out reason); }

        // FormatException carries a message meant for the reason, while the other types get a
        // fixed text. The replay is assigned only after the whole body has been read and nothing
        // is left over, so a refusal leaves it null.
        try
        {
            using var reader = new BinaryReader(new MemoryStream(body), Encoding.UTF8);
            var read = ReadBody(reader, token);
            if (reader.BaseStream.Position != reader.BaseStream.Length) return Refuse("the replay has bytes after its last event", out reason);
            replay = read;
            return true;
        }
        catch (EndOfStreamException) { return Refuse("the replay ends early: its frames or events are cut short", out reason); }
        catch (FormatException e) { return Refuse(e.Message, out reason); }
        catch (DecoderFallbackException) { return Refuse("a text in the replay is not UTF-8", out reason); }
        catch (IOException) { return Refuse("the replay ends early: its frames or events are cut short", out reason); }
    }

    /// <summary>
    /// Has a type of its own so that TryRead can tell a body over the limit from damaged data and
    /// give a different reason.
    /// </summary>
    private sealed class BodyTooLargeException : Exception;

    private static byte[] Decompress(byte[] compressed)
    {
        using var brotli = new BrotliStream(new MemoryStream(compressed), CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = brotli.Read(buffer)) > 0)
        {
            // Tested before the write, so the output never grows past the limit however much a
            // small file would unpack to; at most one 16 KiB buffer more is decompressed.
            if (output.Length + n > MaxBodyBytes) throw new BodyTooLargeException();
            output.Write(buffer, 0, n);
        }
        return output.ToArray();
    }

    /// <summary>
    /// Reads the fields in WriteBody's order and checks ranges along the way. A value out of range
    /// throws a FormatException whose message becomes the reason in TryRead.
    /// </summary>
    private static Replay ReadBody(BinaryReader r, string token)
    {
        var version = Text(r, "the game version");
        var level = r.ReadInt32();
        if (level < GameLaunch.FirstLevel || level > GameLaunch.LastLevel) throw new FormatException($"level {level} is not a level from {GameLaunch.FirstLevel} to {GameLaunch.LastLevel}");
        var seed = r.ReadInt32();
        var cardNumber = r.ReadInt32();
        if (cardNumber < 1 || cardNumber > Save.GcCount) throw new FormatException($"card {cardNumber} is not a card from 1 to {Save.GcCount}");
        var model = Text(r, "the card model");
        var cardLevel = r.ReadInt32();
        if (cardLevel < 0 || cardLevel > 10_000) throw new FormatException($"card level {cardLevel} is out of range");
        var xp = r.ReadSingle();
        // The finite check is needed beside the comparison, because NaN is not less than zero and
        // would pass it.
        if (!float.IsFinite(xp) || xp < 0) throw new FormatException("the card's experience is not a number of points");
        var hearts = r.ReadInt32();
        if (hearts is < 0 or > 3) throw new FormatException($"{hearts} bought hearts; a run may buy 0 to 3");
        var boosts = new ReplayBoosts(hearts, r.ReadBoolean(), r.ReadBoolean());
        // Arguments are evaluated from left to right as written, named ones too, so their order
        // here is the order of the bytes in the file. Rearranging them would change what is read.
        var start = new ReplayStart(version, level, seed, new ReplayCard(cardNumber, model, cardLevel, xp), boosts,
            Autoplay: r.ReadBoolean(), Tutorial: r.ReadBoolean(), Tournament: r.ReadBoolean(), NoAdverts: r.ReadBoolean(),
            ScoreBefore: r.ReadInt32(), BestLootBefore: r.ReadInt32(), ScreenWidth: r.ReadInt32(), ScreenHeight: r.ReadInt32(),
            Clock: new ClockState(r.ReadDouble(), r.ReadDouble(), r.ReadDouble(), r.ReadSingle(), r.ReadSingle(), r.ReadInt32(), r.ReadInt32()),
            SeededAtOpen: r.ReadBoolean(),
            KeyBindings: Text(r, "the key bindings"),
            ReducedMotion: r.ReadBoolean(),
            UiScale: r.ReadSingle());
        if (!float.IsFinite(start.UiScale) || start.UiScale is < 0.5f or > 4f) throw new FormatException("the text size is out of range");
        if (start.ScreenWidth is < 90 or > 16384 || start.ScreenHeight is < 160 or > 16384) throw new FormatException("the screen size is out of range");
        var clock = start.Clock;
        // Each floating-point value is tested for being finite as well as for its range, since NaN
        // slips through every comparison.
        if (!double.IsFinite(clock.GameTime) || !double.IsFinite(clock.RealTime) || !double.IsFinite(clock.FixedTime) || clock.GameTime < 0 || clock.RealTime < 0
            || clock.FixedTime < 0 || !float.IsFinite(clock.FixedAccumulator) || clock.FixedAccumulator is < 0 or > 1 || !float.IsFinite(clock.Scale) || clock.Scale is < 0 or > 10
            || clock.FrameCount < 0)
            throw new FormatException("the clock at the run's start is out of range");
        var claim = new ReplayClaim(r.ReadBoolean(), r.ReadInt32(), r.ReadInt32(), r.ReadBoolean());

        var frameCount = r.Read7BitEncodedInt();
        if (frameCount < 0 || frameCount > MaxFrames) throw new FormatException($"{frameCount} frames; a replay holds at most {MaxFrames}");
        // The capacity is capped at 65,536 so that a short body announcing 216,000 frames does not
        // reserve room for all of them; the list grows as frames are really read.
        var frames = new List<RecordedFrame>(Math.Min(frameCount, 1 << 16));
        RecordedFrame? last = null;
        for (var i = 0; i < frameCount; i++)
        {
            last = ReadFrame(r, last, i);
            frames.Add(last);
        }
        var eventCount = r.Read7BitEncodedInt();
        if (eventCount < 0 || eventCount > MaxEvents) throw new FormatException($"{eventCount} outside events; a replay holds at most {MaxEvents}");
        var events = new List<OutsideEvent>(eventCount);
        var frame = 0;
        for (var i = 0; i < eventCount; i++)
        {
            var step = r.Read7BitEncodedInt();
            // The sum is made as a long because a huge step would overflow an int and look like an
            // early frame. A step of zero is allowed, for several events in one frame. With no
            // frames, any event is refused.
            if (step < 0 || (long)frame + step >= frameCount) throw new FormatException($"outside event {i + 1} is after the last frame");
            frame += step;
            var kind = (OutsideEventKind)r.ReadByte();
            if (!Enum.IsDefined(kind)) throw new FormatException($"outside event {i + 1} is of an unknown kind ({(byte)kind})");
            events.Add(new OutsideEvent(frame, kind));
        }
        return new Replay(token, start, claim, frames, events);
    }

    /// <summary>
    /// Rebuilds a full frame from the bits, the fields that follow them and the frame before. The
    /// index counts from 0, the messages from 1.
    /// </summary>
    private static RecordedFrame ReadFrame(BinaryReader r, RecordedFrame? last, int index)
    {
        var bits = (FrameBits)r.ReadByte();
        float seconds;
        if (bits.HasFlag(FrameBits.NewSeconds))
        {
            seconds = r.ReadSingle();
            if (!float.IsFinite(seconds) || seconds < 0 || seconds > 10) throw new FormatException($"frame {index + 1} has a frame time of {seconds} s");
        }
        else seconds = last?.Seconds ?? throw new FormatException("the first frame has no frame time");
        Vector2 pointer;
        if (bits.HasFlag(FrameBits.Moved))
        {
            pointer = new Vector2(r.ReadSingle(), r.ReadSingle());
            if (!float.IsFinite(pointer.X) || !float.IsFinite(pointer.Y)) throw new FormatException($"frame {index + 1} has a pointer that is not a point");
        }
        else pointer = last?.Pointer ?? throw new FormatException("the first frame has no pointer");
        // Unchanged held keys reuse the previous frame's list object, so frames share it and it
        // must not be altered. Pressed keys and typed text are not carried over: a clear bit means
        // none in this frame.
        var held = bits.HasFlag(FrameBits.KeysChanged) ? ReadKeys(r, index) : last?.HeldKeys ?? [];
        var pressed = bits.HasFlag(FrameBits.Pressed) ? ReadKeys(r, index) : [];
        var typed = bits.HasFlag(FrameBits.Typed) ? Text(r, $"the text typed in frame {index + 1}") : "";
        bool? focus = bits.HasFlag(FrameBits.Focus) ? r.ReadBoolean() : null;
        return new RecordedFrame(seconds, pointer, bits.HasFlag(FrameBits.Held), bits.HasFlag(FrameBits.Inside), held, pressed, typed, focus);
    }

    private static Key[] ReadKeys(BinaryReader r, int index)
    {
        var count = r.ReadByte();
        if (count > MaxKeysPerFrame) throw new FormatException($"frame {index + 1} names {count} keys");
        var keys = new Key[count];
        for (var i = 0; i < count; i++)
        {
            var key = (Key)r.ReadByte();
            // A byte that names no defined key is refused, and so is None.
            if (!Enum.IsDefined(key) || key == Key.None) throw new FormatException($"frame {index + 1} names an unknown key ({(byte)key})");
            keys[i] = key;
        }
        return keys;
    }

    /// <summary>
    /// Reads what BinaryWriter writes for a string: a 7-bit encoded byte count, then the UTF-8
    /// bytes. Doing it by hand allows the length to be checked before the bytes are read.
    /// </summary>
    private static string Text(BinaryReader r, string what)
    {
        var length = r.Read7BitEncodedInt();
        if (length < 0 || length > MaxTextBytes) throw new FormatException($"{what} is {length} bytes long");
        var bytes = r.ReadBytes(length);
        // ReadBytes returns fewer bytes at the end of the stream instead of throwing, so the
        // shortfall is raised here and reported as a replay cut short.
        if (bytes.Length < length) throw new EndOfStreamException();
        // Strict decoding throws on invalid bytes, where the default would quietly put in
        // replacement characters; TryRead turns that into a reason.
        return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
    }

    /// <summary>
    /// Always returns false, so a check can set its reason and leave in one statement.
    /// </summary>
    private static bool Refuse(string why, out string? reason)
    {
        reason = why;
        return false;
    }
}
