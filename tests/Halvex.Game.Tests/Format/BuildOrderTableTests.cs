/*
 * Tests the reader and writer of build order tables, which are binary formatter streams holding an
 * array of byte arrays, each row being ASCII indices joined by '#'. Reading tests assemble a
 * stream record by record with NrbfBytes and compare the rows that BuildOrderTable returns. Broken
 * streams and broken row text must end in InvalidDataException. Writing tests compare the bytes
 * with independently built streams, or read them back.
 */
using System.Text;
using Halvex.Game.Level.Format;

namespace Halvex.Game.Tests.Format;

public class BuildOrderTableTests
{
    // Tables written before our writer marked the outer array as the standard formatter does are of
    // the single kind; they stay readable.
    public static TheoryData<byte> ArrayKinds() => new() { NrbfBytes.Jagged, NrbfBytes.Single };

    [Theory]
    [MemberData(nameof(ArrayKinds))]
    public void Reads_rows_that_come_after_the_outer_array_by_reference(byte arrayKind)
    {
        // A leading zero is allowed, so the row 07 reads as the single index 7.
        byte[] stream = NrbfBytes.ReferencedAfter(arrayKind, "0#1#57#99", "3#19", "07");

        int[][] table = BuildOrderTable.Read(stream);

        Assert.Equal([[0, 1, 57, 99], [3, 19], [7]], table);
    }

    [Fact]
    public void Reads_rows_written_inline_and_by_reference_in_one_array()
    {
        // Row order follows the slots of the outer array and not the order of the bytes. Slot 1
        // refers to object 3, whose bytes come last, yet its row 6, 7, 8 ends up between the two
        // inline rows.
        byte[] stream = new NrbfBytes().Header().JaggedArray(1, 3)
            .ByteArray(2, "4#5")
            .Reference(3)
            .ByteArray(4, "9")
            .ByteArray(3, "6#7#8")
            .End().ToArray();

        Assert.Equal([[4, 5], [6, 7, 8], [9]], BuildOrderTable.Read(stream));
    }

    [Theory]
    [MemberData(nameof(ArrayKinds))]
    public void Null_rows_of_every_null_record_read_as_empty_rows(byte arrayKind)
    {
        // The records fill exactly eight slots: 1 reference, 1 null, 3 nulls, 1 reference and 2
        // nulls. The rows with data therefore land at 0 and 5, which shows that a run of nulls
        // moves the position on by its count.
        byte[] stream = new NrbfBytes().Header().JaggedArray(1, 8, arrayKind: arrayKind)
            .Reference(2)
            .Null()
            .NullMultiple256(3)
            .Reference(3)
            .NullMultiple(2)
            .ByteArray(2, "1#2")
            .ByteArray(3, "3")
            .End().ToArray();

        int[][] table = BuildOrderTable.Read(stream);

        Assert.Equal([[1, 2], [], [], [], [], [3], [], []], table);
    }

    [Theory]
    [MemberData(nameof(ArrayKinds))]
    public void A_run_of_more_than_255_nulls_reads_as_that_many_empty_rows(byte arrayKind)
    {
        // The short null record keeps its count in one byte and stops at 255, so a run of 300
        // needs the one with a four-byte count. Together with the two references that makes 302
        // rows.
        byte[] stream = new NrbfBytes().Header().JaggedArray(1, 302, arrayKind: arrayKind)
            .Reference(2).NullMultiple(300).Reference(3)
            .ByteArray(2, "0#1").ByteArray(3, "99")
            .End().ToArray();

        int[][] table = BuildOrderTable.Read(stream);

        Assert.Equal(302, table.Length);
        Assert.Equal([0, 1], table[0]);
        // The range covers indices 1 to 300, the whole run of nulls between the two real rows.
        Assert.All(table[1..301], row => Assert.Empty(row));
        Assert.Equal([99], table[301]);
    }

    [Fact]
    public void The_same_row_referenced_twice_is_read_twice()
    {
        // Both slots point at object 2, which is in the stream once. The reader must not treat a
        // row as used up after its first reference.
        byte[] stream = new NrbfBytes().Header().JaggedArray(1, 2)
            .Reference(2).Reference(2)
            .ByteArray(2, "5#9")
            .End().ToArray();

        Assert.Equal([[5, 9], [5, 9]], BuildOrderTable.Read(stream));
    }

    [Fact]
    public void An_object_array_of_byte_arrays_is_read_too()
    {
        // An object array does not declare what its elements are, so their type only shows once
        // the references are followed. The null and the zero-length array both come out as empty
        // rows.
        byte[] stream = new NrbfBytes().Header().ObjectArray(1, 3)
            .Reference(2).Null().Reference(3)
            .ByteArray(2, "12#29")
            .ByteArray(3, "")
            .End().ToArray();

        Assert.Equal([[12, 29], [], []], BuildOrderTable.Read(stream));
    }

    [Fact]
    public void Empty_byte_array_is_an_empty_row()
    {
        // One row without bytes is still a row: the result has length 1, unlike the empty table
        // further down.
        Assert.Equal([[]], BuildOrderTable.Read(NrbfBytes.ReferencedAfter("")));
    }

    /// <summary>
    /// Pairs a short name with a stream that must be refused. The cases go from cut or foreign
    /// data, through wrong root and element types and counts that do not fit, to broken row text.
    /// The two arrays of 200,000 rows are consistent in themselves, since one small null record
    /// fills them, so they are refused for their size alone. The last case has a good first row,
    /// which shows that one bad row rejects the whole table.
    /// </summary>
    public static TheoryData<string, byte[]> BadStreams() => new()
    {
        { "no bytes", [] },
        { "header only", new NrbfBytes().Header().ToArray() },
        { "no end record", new NrbfBytes().Header().JaggedArray(1, 1).ByteArray(2, "1").ToArray() },
        { "garbage", Encoding.ASCII.GetBytes("0#1#2#3\n4#5") },
        { "root is a string", new NrbfBytes().Header().String(1, "0#1#2").End().ToArray() },
        { "root is one byte array", new NrbfBytes().Header().ByteArray(1, "0#1").End().ToArray() },
        { "root is an int array", new NrbfBytes().Header().Int32Array(1, 0, 1, 2).End().ToArray() },
        { "array of int arrays", new NrbfBytes().Header().JaggedArray(1, 1, primitiveType: 8).Reference(2).Int32Array(2, 4, 5).End().ToArray() },
        { "object array holding a string", new NrbfBytes().Header().ObjectArray(1, 2).Reference(2).Reference(3).ByteArray(2, "1").String(3, "2#3").End().ToArray() },
        { "object array holding an int array", new NrbfBytes().Header().ObjectArray(1, 1).Reference(2).Int32Array(2, 1).End().ToArray() },
        { "reference to nothing", new NrbfBytes().Header().JaggedArray(1, 1).Reference(7).End().ToArray() },
        { "more nulls than the array holds", new NrbfBytes().Header().JaggedArray(1, 2).NullMultiple256(3).End().ToArray() },
        { "object array claiming too many rows", new NrbfBytes().Header().ObjectArray(1, 200_000).NullMultiple(200_000).End().ToArray() },
        { "array of arrays claiming too many rows", new NrbfBytes().Header().JaggedArray(1, 200_000).NullMultiple(200_000).End().ToArray() },
        { "null run longer than the array", new NrbfBytes().Header().JaggedArray(1, 2).Null().NullMultiple256(2).End().ToArray() },
        { "bytes after the end record", NrbfBytes.ReferencedAfter("1#2").Concat(new byte[] { 0 }).ToArray() },
        { "non-ASCII row", new NrbfBytes().Header().JaggedArray(1, 1).Reference(2).ByteArray(2, [0x31, 0xC3, 0xA9]).End().ToArray() },
        { "letters in a row", NrbfBytes.ReferencedAfter("1#x#3") },
        { "negative index", NrbfBytes.ReferencedAfter("1#-3") },
        { "spaces in a row", NrbfBytes.ReferencedAfter("1# 3") },
        { "empty entry", NrbfBytes.ReferencedAfter("1##3") },
        { "trailing separator", NrbfBytes.ReferencedAfter("1#3#") },
        { "index too large", NrbfBytes.ReferencedAfter("1#99999999999") },
        { "second row broken", NrbfBytes.ReferencedAfter("1#2", "3;4") },
    };

    [Theory]
    [MemberData(nameof(BadStreams))]
    public void Refuses_anything_but_an_array_of_index_rows(string why, byte[] stream)
    {
        var error = Assert.Throws<InvalidDataException>(() => BuildOrderTable.Read(stream));
        // An exception without a message also fails the test, and the case's name then tells which
        // stream it was.
        Assert.False(string.IsNullOrWhiteSpace(error.Message), why);
        // ReadText returns the rows as text but must refuse the same streams, so it cannot pass on
        // row text that Read would reject.
        Assert.Throws<InvalidDataException>(() => BuildOrderTable.ReadText(stream));
    }

    [Fact]
    public void Every_truncation_of_a_valid_stream_is_refused()
    {
        byte[] whole = BuildOrderTable.Encode([[0, 1, 42], [], [7, 99]]);

        // The loop runs from no bytes up to one byte short of the whole. The last cut lacks just
        // the end record, so a reader that stopped once it had its rows would fail here.
        for (int length = 0; length < whole.Length; length++)
        {
            byte[] cut = whole[..length];
            Assert.Throws<InvalidDataException>(() => BuildOrderTable.Read(cut));
        }
    }

    [Fact]
    public void Writer_lays_out_records_as_the_standard_formatter_does()
    {
        // Write takes rows already turned into bytes, whereas Encode takes the indices. The
        // expected stream has the jagged kind and numbers its rows from object 2.
        byte[] written = BuildOrderTable.Write([Encoding.ASCII.GetBytes("0#1#57"), Encoding.ASCII.GetBytes("3#19")]);

        Assert.Equal(NrbfBytes.ReferencedAfter("0#1#57", "3#19"), written);
    }

    [Fact]
    public void Writer_matches_a_stream_laid_out_byte_by_byte_as_the_standard_formatter_writes_a_byte_array_of_arrays()
    {
        byte[] standard =
        [
            0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, // SerializedStreamHeader: root 1, header −1, version 1.0
            0x07, 0x01, 0x00, 0x00, 0x00, // BinaryArray, object 1
            0x01,                         // BinaryArrayType Jagged: the elements are arrays
            0x01, 0x00, 0x00, 0x00,       // rank 1
            0x02, 0x00, 0x00, 0x00,       // two elements
            0x07, 0x02,                   // BinaryType PrimitiveArray of PrimitiveType Byte
            0x09, 0x02, 0x00, 0x00, 0x00, // MemberReference to object 2
            0x09, 0x03, 0x00, 0x00, 0x00, // MemberReference to object 3
            0x0F, 0x02, 0x00, 0x00, 0x00, 0x03, 0x00, 0x00, 0x00, 0x02, (byte)'0', (byte)'#', (byte)'1', // ArraySinglePrimitive 2: 3 bytes
            0x0F, 0x03, 0x00, 0x00, 0x00, 0x01, 0x00, 0x00, 0x00, 0x02, (byte)'7',                       // ArraySinglePrimitive 3: 1 byte
            0x0B,                         // MessageEnd
        ];

        // Spelling out the bytes keeps this check independent of NrbfBytes, so a mistake shared by
        // that helper and the writer would still show. Numbers are little-endian, and the same
        // bytes are also read back.
        Assert.Equal(standard, BuildOrderTable.Encode([[0, 1], [7]]));
        Assert.Equal([[0, 1], [7]], BuildOrderTable.Read(standard));
    }

    [Fact]
    public void Encoded_table_reads_back_the_same()
    {
        // The rows are of unequal length, one is empty and one is out of numeric order, so
        // padding, dropping or sorting would show.
        int[][] table = [[0, 1, 98, 9], [], [5], Enumerable.Range(0, 25).ToArray()];

        byte[] stream = BuildOrderTable.Encode(table);

        Assert.Equal(table, BuildOrderTable.Read(stream));
        Assert.Equal(["0#1#98#9", "", "5", string.Join('#', Enumerable.Range(0, 25))], BuildOrderTable.ReadText(stream));
    }

    [Fact]
    public void Empty_table_round_trips()
    {
        // With no rows, the end record follows the outer array directly, and the result is a table
        // of length 0.
        Assert.Empty(BuildOrderTable.Read(BuildOrderTable.Write([])));
    }

    [Fact]
    public void Negative_indices_are_not_encoded()
    {
        // The reader refuses a minus sign in a row, so writing one would give a table that cannot
        // be loaded. The error names a bad argument, as the fault lies with the caller's values
        // and not with a stream.
        Assert.Throws<ArgumentOutOfRangeException>(() => BuildOrderTable.Encode([[1, -2]]));
    }

    /// <summary>
    /// Empty text gives no indices, although an empty entry between separators is an error.
    /// </summary>
    [Theory]
    [InlineData("3#45#9", new[] { 3, 45, 9 })]
    [InlineData("07", new[] { 7 })]
    [InlineData("", new int[0])]
    public void Parses_row_text(string text, int[] expected)
    {
        Assert.Equal(expected, BuildOrderTable.ParseRow(text));
    }

    /// <summary>
    /// The three cases are a wrong separator, an empty entry after the last '#' and a character
    /// outside ASCII.
    /// </summary>
    [Theory]
    [InlineData("3,4")]
    [InlineData("3#")]
    [InlineData("é")]
    public void Refuses_bad_row_text(string text)
    {
        Assert.Throws<InvalidDataException>(() => BuildOrderTable.ParseRow(text));
    }
}
