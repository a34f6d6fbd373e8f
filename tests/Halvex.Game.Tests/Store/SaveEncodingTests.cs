/*
 * Pins the text form in which Save keeps an int table: the number, then "#", with no count stored,
 * so the reader has to work out the length from the separators. ArrayToString and StringToIntArray
 * are checked as a round trip, then the reader alone on odd but readable texts, then both readers
 * on texts that must fail.
 */
using Halvex.Game.Menu;

namespace Halvex.Game.Tests.Store;

/// <summary>The number-list encoding of the stored tables.</summary>
public sealed class SaveEncodingTests
{
    [Theory]
    [InlineData(new[] { 1, 0, 0 }, "1#0#0#")]
    [InlineData(new[] { -5 }, "-5#")]
    [InlineData(new int[0], "")]
    [InlineData(new[] { int.MinValue, int.MaxValue, 1234567 }, "-2147483648#2147483647#1234567#")]
    public void Every_entry_is_followed_by_a_hash_and_reads_back_the_same(int[] table, string text)
    {
        Assert.Equal(text, Save.ArrayToString(table));
        Assert.Equal(table, Save.StringToIntArray(text));
    }

    [Theory]
    [InlineData("1#2#3", new[] { 1, 2 })] // without the trailing "#" the last number is lost
    [InlineData("7", new int[0])]
    [InlineData("", new int[0])]
    [InlineData("-5#", new[] { -5 })]
    [InlineData("+4#-0#", new[] { 4, 0 })]
    public void The_length_comes_from_the_text(string text, int[] expected)
    {
        Assert.Equal(expected, Save.StringToIntArray(text));
    }

    [Theory]
    [InlineData("1#x#")]
    [InlineData("1##")]
    [InlineData("#")]
    [InlineData("2147483648#")]
    [InlineData("1.5#")]
    [InlineData(" 1#")]
    [InlineData("1,000#")]
    public void A_piece_that_is_no_32_bit_integer_does_not_parse(string text)
    {
        // The two readers report the same damage differently: the Try form returns false and still
        // hands out an empty table, not null, while StringToIntArray throws.
        Assert.False(Save.TryStringToIntArray(text, out var table));
        Assert.Empty(table);
        Assert.Throws<FormatException>(() => Save.StringToIntArray(text));
    }

    [Fact]
    public void The_default_card_table_encodes_as_twelve_numbers_and_twelve_separators()
    {
        var table = new int[12];
        table[0] = 1;
        Assert.Equal("1#0#0#0#0#0#0#0#0#0#0#0#", Save.ArrayToString(table));
    }
}
