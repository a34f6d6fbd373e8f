using System.Formats.Nrbf;
using System.Text;

namespace Halvex.Game.Level.Format;

/// <summary>
/// The table of level build orders as it ships: an MS-NRBF stream of one array of byte arrays, one byte
/// array per level, each the ASCII text of part indices joined by '#'. Reading takes the table whole or
/// throws <see cref="InvalidDataException"/>; nothing is ever half-read.
/// </summary>
public static class BuildOrderTable
{
    public const char Separator = '#';

    /// <summary>The build orders in the stream, in order; a null row reads as an empty row.</summary>
    /// <exception cref="InvalidDataException">The bytes are not such a stream or a row is not a list of indices.</exception>
    public static int[][] Read(byte[] nrbf)
    {
        byte[][] rows = ReadRows(nrbf);
        var table = new int[rows.Length][];
        for (int i = 0; i < rows.Length; i++)
            table[i] = ParseRow(rows[i], i);
        return table;
    }

    /// <summary>The rows as their ASCII text, checked like <see cref="Read"/>; for dumping.</summary>
    /// <exception cref="InvalidDataException">As for <see cref="Read"/>.</exception>
    public static string[] ReadText(byte[] nrbf)
    {
        byte[][] rows = ReadRows(nrbf);
        var texts = new string[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            ParseRow(rows[i], i);
            texts[i] = Encoding.ASCII.GetString(rows[i]);
        }
        return texts;
    }

    /// <summary>Writes the rows as BinaryFormatter writes a byte[][]: the outer array first, its rows after it by reference.</summary>
    public static byte[] Write(IReadOnlyList<byte[]> rows) => NrbfByteArraysWriter.Write(rows);

    /// <summary>The table in the shipped format: each row's indices in decimal joined by '#'.</summary>
    public static byte[] Encode(IReadOnlyList<int[]> table)
    {
        ArgumentNullException.ThrowIfNull(table);
        return Write(table.Select(FormatRow).Select(Encoding.ASCII.GetBytes).ToArray());
    }

    /// <summary>One row's text: the indices in decimal joined by '#'.</summary>
    public static string FormatRow(int[] row)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (row.Any(index => index < 0))
            throw new ArgumentOutOfRangeException(nameof(row), "part indices are never negative");
        return string.Join(Separator, row);
    }

    /// <summary>Parses one row's text; an empty text is an empty row.</summary>
    /// <exception cref="InvalidDataException">The text is not decimal indices joined by '#'.</exception>
    public static int[] ParseRow(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Any(c => c > 127))
            throw new InvalidDataException($"\"{text}\" is not ASCII");
        return ParseRow(Encoding.ASCII.GetBytes(text), null);
    }

    /// <summary>The first entry of <paramref name="row"/> that names none of <paramref name="partCount"/> level parts, or null.</summary>
    public static int? FirstUnknownPart(int[] row, int partCount = IngameManager.LevelPartFileCount)
    {
        ArgumentNullException.ThrowIfNull(row);
        foreach (int index in row)
            if (index < 0 || index >= partCount)
                return index;
        return null;
    }

    /// <summary>More rows than any table needs; a stream claiming more is refused before anything is built for it.</summary>
    public const int MaxRows = 100_000;

    private static byte[][] ReadRows(byte[] nrbf)
    {
        ArgumentNullException.ThrowIfNull(nrbf);
        SerializationRecord root;
        using var stream = new MemoryStream(NrbfNullRunExpander.Expand(nrbf, MaxRows), writable: false);
        try
        {
            root = NrbfDecoder.Decode(stream, leaveOpen: true);
        }
        catch (Exception e)
        {
            // The decoder throws several kinds for broken input; callers get one.
            throw new InvalidDataException($"build-order table is not a readable MS-NRBF stream: {e.Message}", e);
        }
        if (stream.Position != stream.Length)
            throw new InvalidDataException($"build-order table has {stream.Length - stream.Position} bytes after its end record");

        // Null runs make long arrays cheap to claim: check the length before the rows are made.
        if (root is ArrayRecord { Rank: 1 } claimed && claimed.Lengths[0] > MaxRows)
            throw new InvalidDataException($"build-order table claims {claimed.Lengths[0]} rows, more than {MaxRows}");

        object?[] elements = root switch
        {
            ArrayRecord { Rank: 1 } jagged when root.TypeNameMatches(typeof(byte[][]))
                => Elements(jagged, typeof(byte[][])),
            SZArrayRecord<SerializationRecord> objects when root.TypeNameMatches(typeof(object[]))
                => objects.GetArray(allowNulls: true),
            _ => throw new InvalidDataException($"build-order table holds {Describe(root)}, expected an array of byte arrays"),
        };

        var rows = new byte[elements.Length][];
        for (int i = 0; i < elements.Length; i++)
        {
            rows[i] = elements[i] switch
            {
                null => [],
                SZArrayRecord<byte> bytes => bytes.GetArray(),
                SerializationRecord other => throw new InvalidDataException($"row {i + 1} is {Describe(other)}, expected a byte array"),
                object other => throw new InvalidDataException($"row {i + 1} is {other.GetType().Name}, expected a byte array"),
            };
        }
        return rows;
    }

    private static object?[] Elements(ArrayRecord array, Type expected)
    {
        try
        {
            return array.GetArray(expected, allowNulls: true).Cast<object?>().ToArray();
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException($"build-order table rows cannot be read: {e.Message}", e);
        }
    }

    private static int[] ParseRow(byte[] ascii, int? rowIndex)
    {
        string where = rowIndex is int i ? $"row {i + 1}" : "row";
        if (ascii.Length == 0)
            return [];
        var entries = new List<int>();
        int value = 0, digits = 0;
        for (int p = 0; p <= ascii.Length; p++)
        {
            if (p == ascii.Length || ascii[p] == (byte)Separator)
            {
                if (digits == 0)
                    throw new InvalidDataException($"{where} has an empty entry at byte {p}");
                entries.Add(value);
                value = digits = 0;
                continue;
            }
            byte b = ascii[p];
            if (b > 127)
                throw new InvalidDataException($"{where} is not ASCII (byte 0x{b:X2} at {p})");
            if (b is < (byte)'0' or > (byte)'9')
                throw new InvalidDataException($"{where} has '{(char)b}' at byte {p}; rows are decimal indices joined by '#'");
            int next = value * 10 + (b - '0');
            if (next < value || value > int.MaxValue / 10)
                throw new InvalidDataException($"{where} has an index too large at byte {p}");
            value = next;
            digits++;
        }
        return entries.ToArray();
    }

    private static string Describe(SerializationRecord record)
        => $"a {record.RecordType} record of type {record.TypeName.FullName}";
}
