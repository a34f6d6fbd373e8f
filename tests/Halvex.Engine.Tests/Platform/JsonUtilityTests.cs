/*
 * Pins down how JsonUtility maps JSON text to public fields and back. Names match exactly, unknown
 * members are skipped and missing ones keep their defaults. For malformed or wrongly typed text
 * FromJson throws a JsonException, while TryFromJson returns false.
 */
using System.Text.Json;

namespace Halvex.Engine.Tests.Platform;

public sealed class JsonUtilityTests
{
    /// <summary>
    /// Uses public fields, which System.Text.Json leaves out unless told to include them.
    /// </summary>
    public sealed class Sample
    {
        public int count;
        public float speed;
        public bool flag;
        public string? name;
        public List<int>? items;
    }

    /// <summary>
    /// The declared order is not alphabetical and one value is zero, so the written text shows
    /// which order is used and that a zero member is still written.
    /// </summary>
    public sealed class Ordered
    {
        public int selectedGc = 1;
        public int adsRemoved;
        public int soundVolume = 100;
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"unknown\":5,\"other\":{\"deep\":[1,2]}}")]
    [InlineData("{\"Count\":5,\"FLAG\":true}")] // names match exactly
    public void Members_missing_from_the_text_keep_zero_false_and_null(string json)
    {
        var record = JsonUtility.FromJson<Sample>(json);
        Assert.Equal(0, record.count);
        Assert.Equal(0f, record.speed);
        Assert.False(record.flag);
        Assert.Null(record.name);
        Assert.Null(record.items);
    }

    [Fact]
    public void Some_members_given_leave_the_rest_at_their_defaults()
    {
        var record = JsonUtility.FromJson<Sample>("{\"name\":\"gegner\",\"items\":[3,1]}");
        Assert.Equal("gegner", record.name);
        Assert.Equal([3, 1], record.items);
        Assert.Equal(0, record.count);
        Assert.False(record.flag);
    }

    [Fact]
    public void A_record_survives_the_round_trip()
    {
        var original = new Sample { count = -5, speed = 2.5f, flag = true, name = "Grafikkarte", items = [1, 2, 3] };
        var copy = JsonUtility.FromJson<Sample>(JsonUtility.ToJson(original));
        Assert.Equal(original.count, copy.count);
        Assert.Equal(original.speed, copy.speed);
        Assert.Equal(original.flag, copy.flag);
        Assert.Equal(original.name, copy.name);
        Assert.Equal(original.items, copy.items);
    }

    [Fact]
    public void Written_json_is_compact_and_in_declared_order()
    {
        Assert.Equal("{\"selectedGc\":1,\"adsRemoved\":0,\"soundVolume\":100}", JsonUtility.ToJson(new Ordered()));
    }

    /// <summary>
    /// Nothing is converted or forgiven: a quoted number, a fraction for an int, a number for a
    /// bool, a trailing comma, a comment and an array at the top level are all refused.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("not json")]
    [InlineData("{\"count\":\"5\"}")]
    [InlineData("{\"count\":1.5}")]
    [InlineData("{\"flag\":1}")]
    [InlineData("{\"count\":1,}")]
    [InlineData("{/* note */\"count\":1}")]
    [InlineData("[1,2]")]
    public void Bad_text_is_an_error(string json)
    {
        Assert.ThrowsAny<JsonException>(() => JsonUtility.FromJson<Sample>(json));
        Assert.False(JsonUtility.TryFromJson<Sample>(json, out _));
    }

    [Fact]
    public void Try_gives_the_record_for_good_text()
    {
        Assert.True(JsonUtility.TryFromJson<Sample>("{\"count\":7}", out var record));
        Assert.Equal(7, record.count);
    }
}
