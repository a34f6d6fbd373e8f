/*
 * Tests the replay file's format and the verifier that judges it, all from one recorded run of
 * level 2. The first tests cover the round trip, the header's bytes and the size. Damaged then
 * alters the bytes, so that reading must fail, while Doctored alters the replay and writes it
 * anew, so that the file reads well and the verifier has to refuse it. The helpers at the end make
 * the damage on copies, and Resealed puts a matching checksum under it.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using Halvex.Game.Play;
using Halvex.Game.Runs;

namespace Halvex.Game.Tests.Runs;

/// <summary>The replay file: written and read back whole, small, and every damaged or foreign file refused with a reason.</summary>
public sealed class ReplayFileTests
{
    /// <summary>
    /// Played once, on first use, and shared by the tests. They change it through with expressions,
    /// which leave the shared replay as it is.
    /// </summary>
    private static readonly Lazy<RecordedRun> Level2 = new(() => RecordedBotRun.Play(2, 3));

    /// <summary>
    /// A fresh copy each time, so damage done to one cannot reach the shared recording.
    /// </summary>
    private static byte[] File => Level2.Value.File.ToArray();

    [Fact]
    public void A_file_reads_back_to_the_replay_that_was_written()
    {
        var original = Level2.Value.Replay with { RunToken = "tok-123_ABC" };

        Assert.True(ReplayFormat.TryRead(ReplayFormat.Write(original), out var read, out var reason), reason);

        Assert.Equal(original.Start, read!.Start);
        Assert.Equal(original.Claim, read.Claim);
        Assert.Equal(original.RunToken, read.RunToken);
        Assert.Equal(original.Events, read.Events);
        Assert.Equal(original.Frames.Count, read.Frames.Count);
        // Compared frame by frame so a failure names the first frame that differs, with the key
        // lists compared by their contents.
        for (var i = 0; i < original.Frames.Count; i++)
        {
            var (a, b) = (original.Frames[i], read.Frames[i]);
            Assert.True(a.Seconds == b.Seconds && a.Pointer == b.Pointer && a.PointerHeld == b.PointerHeld && a.PointerInside == b.PointerInside
                        && a.HeldKeys.SequenceEqual(b.HeldKeys) && a.PressedKeys.SequenceEqual(b.PressedKeys) && a.Typed == b.Typed && a.Focus == b.Focus,
                $"frame {i} differs");
        }
    }

    [Fact]
    public void The_prefix_holds_magic_version_and_run_token_uncompressed()
    {
        var file = ReplayFormat.Write(Level2.Value.Replay with { RunToken = "abc" });

        // Bytes 0 to 3 are the magic, byte 4 the version and byte 5 the token's length. With "abc"
        // the length is 3 and the token fills bytes 6 to 8.
        Assert.Equal("HVXR"u8.ToArray(), file[..4]);
        Assert.Equal((1, 3), (file[4], file[5]));
        Assert.Equal("abc"u8.ToArray(), file[6..9]);
        Assert.True(ReplayFormat.TryReadPrefix(file, out var token, out _));
        Assert.Equal("abc", token);
    }

    [Fact]
    public void Frames_with_changing_frame_times_and_a_moving_finger_stay_far_below_64_KiB_for_two_minutes()
    {
        // 40 frames a second for two minutes, every frame a different time and finger position.
        var random = new Random(5);
        // The fixed seed gives the same frames each time. The finger is down for 45 of every 50
        // frames and Escape is pressed on every 300th, 16 times in all. The limit of 65,536 bytes
        // leaves about 13 bytes a frame.
        var frames = Enumerable.Range(0, 4800).Select(i => new RecordedFrame(
            0.02f + (float)random.NextDouble() * 0.02f, new Vector2(random.Next(0, 540), 810 + random.Next(-3, 4)),
            i % 50 < 45, true, [], i % 300 == 0 ? [Key.Escape] : [], "", null)).ToArray();
        var replay = Level2.Value.Replay with { Frames = frames, Events = [] };

        Assert.InRange(ReplayFormat.Write(replay).Length, 1, 64 * 1024);
    }

    /// <summary>
    /// Each row holds a name, the damage and words the reason must contain. Cutting inside the
    /// token "abcdef" at 8 bytes keeps the 6 header bytes and "ab", while the length byte still
    /// says 6. The rows for magic, version and token length leave the checksum wrong yet expect
    /// their own reason, so those checks must come before the checksum's.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged() => new()
    {
        { "empty", _ => [], "too short" },
        { "cut inside the magic", f => f[..3], "too short" },
        { "cut after the magic", f => f[..5], "ends inside its header" },
        { "cut inside the token", f => WithToken(f, "abcdef")[..8], "ends inside its run token" },
        { "cut in the middle", f => f[..(f.Length / 2)], "checksum" },
        { "cut before the checksum", f => f[..^4], "checksum" },
        { "one bit flipped in the frames", f => Flip(f, f.Length / 2), "checksum" },
        { "one bit flipped in the checksum", f => Flip(f, f.Length - 1), "checksum" },
        { "wrong magic", f => Set(f, 0, (byte)'X'), "not a replay" },
        { "another format version", f => Set(f, 4, 2), "format version is 2" },
        { "token longer than 64", f => Set(f, 5, 65), "more than 64" },
        { "token not printable", f => Resealed(Set(WithToken(f, "abc"), 7, 0x01)), "printable" },
        { "oversize", f => [.. f, .. new byte[ReplayFormat.MaxFileBytes]], "more than" },
        { "garbage", _ => new Random(9).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 3000), "not a replay" },
        { "a valid checksum over a body that is not compressed", f => Resealed([.. f[..6], .. new byte[40]]), "unpacked" },
        { "a valid checksum over a truncated body", f => Resealed(f[..(f.Length - 40)]), "" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_file_is_refused_with_a_reason_and_never_throws(string what, Func<byte[], byte[]> damage, string named)
    {
        var file = damage(File);

        Assert.False(ReplayFormat.TryRead(file, out var replay, out var reason), what);
        Assert.Null(replay);
        Assert.False(string.IsNullOrWhiteSpace(reason));
        Assert.Contains(named, reason);
        // The verifier has to pass on the reader's reason word for word, not one of its own.
        var verdict = ReplayVerifier.Verify(file);
        Assert.False(verdict.Verified);
        Assert.Equal(reason, verdict.Reason);
    }

    /// <summary>
    /// Each row changes the claim, the frames or the start state and leaves the rest, so the parts
    /// no longer agree. Changed loot is expected under the same words as a changed score, because
    /// one message covers both.
    /// </summary>
    public static TheoryData<string, Func<Replay, Replay>, string> Doctored() => new()
    {
        { "a higher score", r => r with { Claim = r.Claim with { Score = r.Claim.Score + 1 } }, "claims score" },
        { "more loot", r => r with { Claim = r.Claim with { Loot = 5_000_000 } }, "claims score" },
        { "a completed level after a cut", r => r with { Frames = r.Frames.Take(r.Frames.Count / 2).ToArray() }, "not completed" },
        { "the finger moved in one frame", r => r with { Frames = r.Frames.Select((f, i) => i == 800 ? f with { Pointer = f.Pointer + new Vector2(200, 0), PointerHeld = true } : f).ToArray(), Start = r.Start with { Autoplay = false } }, "replayed" },
        { "another seed", r => r with { Start = r.Start with { Seed = r.Start.Seed + 1 } }, "replayed" },
        { "another game version", r => r with { Start = r.Start with { GameVersion = "0.0.1" } }, "game version 0.0.1" },
    };

    [Theory]
    [MemberData(nameof(Doctored))]
    public void A_well_formed_file_whose_claim_its_frames_do_not_give_is_refused(string what, Func<Replay, Replay> doctor, string named)
    {
        // Writing computes a new checksum over the changed replay, so the refusal has to come from
        // comparing or replaying its contents.
        var file = ReplayFormat.Write(doctor(Level2.Value.Replay));

        var verdict = ReplayVerifier.Verify(file);

        Assert.False(verdict.Verified, what);
        Assert.Contains(named, verdict.Reason);
    }

    /// <summary>
    /// The exclusive or turns over a single bit, so the byte is sure to change: 0x41 becomes 0x51.
    /// </summary>
    private static byte[] Flip(byte[] f, int at) => Set(f, at, (byte)(f[at] ^ 0x10));

    private static byte[] Set(byte[] f, int at, byte value)
    {
        var copy = f.ToArray();
        copy[at] = value;
        return copy;
    }

    private static byte[] WithToken(byte[] f, string token)
    {
        // Reads and writes the whole file instead of splicing bytes, so the length byte and the
        // checksum fit the new token.
        Assert.True(ReplayFormat.TryRead(f, out var replay, out _));
        return ReplayFormat.Write(replay! with { RunToken = token });
    }

    // The damage is under a checksum that matches, as an editor of the file would leave it.
    private static byte[] Resealed(byte[] withoutChecksum)
    {
        var sealedFile = new byte[withoutChecksum.Length + 4];
        withoutChecksum.CopyTo(sealedFile, 0);
        // The checksum is a CRC-32 over everything before it, header included, in the last four
        // bytes with the lowest first. For 46 bytes it lands at 46 to 49.
        BinaryPrimitives.WriteUInt32LittleEndian(sealedFile.AsSpan(withoutChecksum.Length), Crc32.HashToUInt32(withoutChecksum));
        return sealedFile;
    }
}
