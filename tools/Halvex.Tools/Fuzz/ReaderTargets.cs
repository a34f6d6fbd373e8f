/*
 * Builds the fuzz targets that FuzzCommand picks by name and passes to the fuzzer. Each method
 * prepares a corpus once, from embedded resources or from the program's own writers, so that
 * mutations start from well-formed data. It then weights those mutations against token soup or
 * random bytes, and returns a FuzzTarget whose action feeds one byte array to the readers. The
 * actions discard the readers' results, so only an escaping exception tells the fuzzer anything.
 * Values captured by an action are shared by all its inputs.
 */
using System.Globalization;
using System.Text;
using CsCheck;
using Halvex.Engine;
using Halvex.Game;
using Halvex.Game.Level;
using Halvex.Game.Level.Format;
using Halvex.Game.Menu;
using Halvex.Game.Play;
using Halvex.Game.Records;
using Halvex.Game.Runs;
using Halvex.Platform.CloudSave;

namespace Halvex.Tools.Fuzz;

/// <summary>The file readers under fuzz, each fed mutations of the files it really reads.</summary>
internal static class ReaderTargets
{
    /// <summary>
    /// Invalid UTF-8 decodes to U+FFFD instead of throwing, so broken bytes reach the reader as
    /// text and are not reported as a crash of the decoding step.
    /// </summary>
    private static readonly UTF8Encoding Lenient = new(false, false);

    /// <summary>Level part files: the parser and the validator take any text without throwing.</summary>
    public static FuzzTarget LevelParts()
    {
        // BuildOrders makes this call as well, because a run limited to one target calls only that
        // target's method.
        Resources.Register(typeof(IngameManager).Assembly);
        // Part 7 is looked up as "LevelData/Level0007". A number with no resource gives null,
        // which OfType drops, so gaps shrink the corpus without failing.
        var corpus = Enumerable.Range(1, 105)
            .Select(i => Resources.LoadText("LevelData/Level" + i.ToString("D4", CultureInfo.InvariantCulture)))
            .OfType<string>()
            .Select(Encoding.UTF8.GetBytes)
            .ToArray();
        var inputs = Gen.Frequency((8, FuzzInputs.Mutated(corpus)), (1, FuzzInputs.TokenSoup));
        return new FuzzTarget("level-parts", inputs, bytes =>
        {
            var text = Lenient.GetString(bytes);
            LevelPartFile.TryParse(text, out _, out _);
            // Runs whatever TryParse returned, so the validator also meets text the parser
            // refused.
            LevelPartFile.Validate(text);
        });
    }

    /// <summary>The build-order table: read whole, or refused with <see cref="InvalidDataException"/>.</summary>
    public static FuzzTarget BuildOrders()
    {
        Resources.Register(typeof(IngameManager).Assembly);
        var shipped = Resources.LoadBytes(levelGenerator.TableResource) ?? throw new InvalidOperationException("the shipped table is missing");
        // Rows of three, two, zero and four numbers: a tiny table with an empty row in it.
        var small = BuildOrderTable.Encode([[0, 1, 5], [0, 1], [], [0, 1, 104, 3]]);
        // Up to 6 rows of up to 12 numbers from 0 to 200, encoded afresh for each input, so
        // mutation isn't tied to the two fixed tables.
        var built = Gen.Int[0, 200].Array[0, 12].Array[0, 6].Select(table => BuildOrderTable.Encode(table));
        var inputs = Gen.Frequency((6, FuzzInputs.Mutated([shipped, small])), (2, built.SelectMany(b => FuzzInputs.Mutated([b]))), (1, FuzzInputs.RandomBytes));
        return new FuzzTarget("build-orders", inputs, bytes =>
        {
            BuildOrderTable.Read(bytes);
            // Reached only when Read accepted the bytes; a refusal there throws first and ends
            // this input.
            BuildOrderTable.ReadText(bytes);
        }, e => e is InvalidDataException);
    }

    /// <summary>The stored settings file: read, or refused with a reason.</summary>
    public static FuzzTarget Settings()
    {
        // Mixes whole numbers, a fraction and texts, plus a key holding ':' and '/', so mutations
        // start from several value kinds.
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal)
        {
            ["IsInTournamanet"] = PreferenceValue.Of(0),
            ["LevelScore"] = PreferenceValue.Of(48_210),
            ["agbsaccepted"] = PreferenceValue.Of(1),
            ["drava"] = PreferenceValue.Of(12.5f),
            ["TargetDate"] = PreferenceValue.Of("12262026"),
            ["verifier"] = PreferenceValue.Of("dBjftJeZ4CVP-mB92K27uhbUJU1p1r_wW1gFWFOEjXk"),
            ["https://example.org/visit"] = PreferenceValue.Of(1),
        };
        var file = PreferencesFile.Write(values);
        var inputs = Gen.Frequency((8, FuzzInputs.Mutated([file])), (1, FuzzInputs.TokenSoup));
        return new FuzzTarget("settings", inputs, bytes => PreferencesFile.TryRead(bytes, out _, out _));
    }

    /// <summary>
    /// Replay files: read whole or refused with a reason, never an exception. Half the mutations get
    /// their checksum made right again, so damaged headers, frames and events reach the body's reader.
    /// </summary>
    public static FuzzTarget Replays()
    {
        var recorded = RecordedBotRun.Play(2, 3).Replay;
        // Fills fields at staggered frames: frame 0 has both held and pressed keys, frame 9
        // non-ASCII text, frame 11 loses focus and frame 12 regains it.
        var busy = recorded with
        {
            RunToken = "tok-0123456789",
            Frames = recorded.Frames.Take(40).Select((f, i) => f with
            {
                Seconds = 0.02f + i * 0.0003f,
                Pointer = new System.Numerics.Vector2(i * 7, 810),
                PointerHeld = i % 3 != 0,
                HeldKeys = i % 5 == 0 ? [Key.Left] : [],
                PressedKeys = i % 7 == 0 ? [Key.Escape, Key.Space] : [],
                Typed = i == 9 ? "Zoë" : "",
                Focus = i == 11 ? false : i == 12 ? true : null,
            }).ToArray(),
            Events = [new OutsideEvent(3, OutsideEventKind.ReviveAdvertWatched)],
        };
        var corpus = new[] { ReplayFormat.Write(recorded), ReplayFormat.Write(busy) };
        var resealed = FuzzInputs.Mutated(corpus).Select(Reseal);
        // Of nine inputs, about four keep their damaged checksum, four are resealed and one is
        // random.
        var inputs = Gen.Frequency((4, FuzzInputs.Mutated(corpus)), (4, resealed), (1, FuzzInputs.RandomBytes));
        return new FuzzTarget("replays", inputs, bytes =>
        {
            ReplayFormat.TryReadPrefix(bytes, out _, out _);
            ReplayFormat.TryRead(bytes, out _, out _);
        });
    }

    /// <summary>
    /// Overwrites the last four bytes with the little-endian CRC-32 of everything before them: in a
    /// 10-byte file, bytes 0 to 5 are hashed and 6 to 9 replaced. This must match the checksum
    /// ReplayFormat expects, or resealed inputs stop at that check. Shorter files come back
    /// unchanged.
    /// </summary>
    private static byte[] Reseal(byte[] file)
    {
        if (file.Length < 4) return file;
        var copy = file.ToArray();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(copy.Length - 4), System.IO.Hashing.Crc32.HashToUInt32(copy.AsSpan(0, copy.Length - 4)));
        return copy;
    }

    /// <summary>
    /// The cloud save: the file, and the game's reading and merging of the values in it. The input's
    /// text is also read as each progress value itself, so damaged tables and records reach those readers.
    /// </summary>
    public static FuzzTarget CloudSave()
    {
        // Each number in a list ends with '#', the last included. The loot list has 3 + 997 = 1000
        // entries.
        var local = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [Save.PlayerDataKey] = JsonUtility.ToJson(Save.DefaultPlayerData()),
            [Save.GcLevelKey] = "3#1#0#0#0#0#0#0#0#0#0#0#",
            [Save.GcXpKey] = "4#2#0#0#0#0#0#0#0#0#0#0#",
            [Save.LevelLootKey] = "120#80#-5#" + string.Concat(Enumerable.Repeat("0#", 997)),
            [Save.FirstLoginDoneKey] = "1",
            ["tutorialdone"] = "0",
            ["paidout"] = "250",
            ["username"] = "Zoë",
        };
        // One-character values become booleans ("1" true, "0" false), except the username; "250"
        // stays text.
        var contents = new CloudSaveContents(
            local.ToDictionary(p => p.Key, p => p.Value.Length <= 1 && p.Key != "username" ? CloudValue.Of(p.Value == "1") : CloudValue.Of(p.Value), StringComparer.Ordinal),
            new HashSet<string>([Save.LevelLootKey], StringComparer.Ordinal));
        var corpus = new[] { CloudSaveFile.Write(contents) }.Concat(local.Values.Select(Encoding.UTF8.GetBytes)).ToArray();
        var inputs = Gen.Frequency((8, FuzzInputs.Mutated(corpus)), (1, FuzzInputs.TokenSoup));
        return new FuzzTarget("cloud-save", inputs, bytes =>
        {
            var (read, _) = CloudSaveFile.Read(bytes);
            var text = Lenient.GetString(bytes);
            // Every known key first holds the whole input as its value. If the input also reads as
            // a save file, that file's values replace these and may add keys.
            var cloud = local.Keys.ToDictionary(k => k, _ => text, StringComparer.Ordinal);
            if (read is not null)
                foreach (var (key, value) in read.Values) cloud[key] = value.ToWireText();
            foreach (var value in cloud.Values)
            {
                Save.TryStringToIntArray(value, out _);
                PlayerDataReader.Read(value, Save.DefaultPlayerData());
            }
            ProgressMergePolicy.Instance.Merge(local, cloud);
            // Merged both ways round, so damaged values are tried as either argument.
            ProgressMergePolicy.Instance.Merge(cloud, local);
        });
    }
}
