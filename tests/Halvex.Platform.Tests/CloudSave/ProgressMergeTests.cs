/*
 * Tests the rules that join this device's entries with the cloud's, choosing by key how two values
 * combine. Tables of numbers separated by "#" are compared position by position, flags and the
 * payout total keep the larger value, and the player data mixes both sides field by field. Card
 * levels and experience sit under two keys but are decided together. Merge takes the local side
 * first and the cloud second, and that order matters wherever the local value is preferred.
 */
using Halvex.Platform.CloudSave;

namespace Halvex.Platform.Tests.CloudSave;

/// <summary>The best value of each entry wins, whichever device made it.</summary>
public sealed class ProgressMergeTests
{
    /// <summary>
    /// Wraps one entry for each side, so a case sees only the rule for its own key.
    /// </summary>
    private static IReadOnlyDictionary<string, string> Merge(string key, string local, string cloud) =>
        ProgressMergePolicy.Instance.Merge(new Dictionary<string, string> { [key] = local }, new Dictionary<string, string> { [key] = cloud });

    /// <summary>
    /// In the first case the positions give max(10, 3) = 10, max(0, 50) = 50 and 7. "400.0" is not
    /// a whole number, so that position takes the cloud's 50. Player data that is not JSON gives
    /// way to the cloud's. An escaped lone surrogate is different: with one on either side the
    /// local text comes back unchanged, so its counter stays 1 although the cloud holds 4 or 2.
    /// </summary>
    [Theory]
    // level loot: each level's best, tables of any length, a damaged entry on one side takes the other's
    [InlineData("alllevelloot", "10#0#7#", "3#50#7#", "10#50#7#")]
    [InlineData("alllevelloot", "10#", "3#50#", "10#50#")]
    [InlineData("alllevelloot", "-5#0#", "-9#0#", "-5#0#")]
    [InlineData("alllevelloot", "10#400.0#", "3#50#", "10#50#")]
    [InlineData("alllevelloot", "garbage", "3#50#", "3#50#")]
    // once-only flags and the payout total only grow
    [InlineData("firstlogindone", "0", "1", "1")]
    [InlineData("tutorialdone", "1", "0", "1")]
    [InlineData("paidout", "200", "450", "450")]
    [InlineData("paidout", "450", "oops", "450")]
    // the advert counters take the higher count; the choices of this device stay
    [InlineData("allplayerdata",
        "{\"selectedGc\":2,\"adsRemoved\":0,\"soundVolume\":40,\"musicVolume\":100,\"watchedLevelAds\":3,\"watchedBoosterAds\":9,\"watchedRespawnAds\":0,\"watchedDoubleLootAds\":0}",
        "{\"selectedGc\":5,\"adsRemoved\":0,\"soundVolume\":100,\"musicVolume\":10,\"watchedLevelAds\":7,\"watchedBoosterAds\":1,\"watchedRespawnAds\":2,\"watchedDoubleLootAds\":0}",
        "{\"selectedGc\":2,\"adsRemoved\":0,\"soundVolume\":40,\"musicVolume\":100,\"watchedLevelAds\":7,\"watchedBoosterAds\":9,\"watchedRespawnAds\":2,\"watchedDoubleLootAds\":0}")]
    [InlineData("allplayerdata", "not json", "{\"selectedGc\":5}", "{\"selectedGc\":5}")]
    [InlineData("allplayerdata", "{\"watchedLevelAds\":\"x\"}", "{\"watchedLevelAds\":4}", "{\"watchedLevelAds\":4}")]
    [InlineData("allplayerdata", "{\"watchedLevelAds\":1,\"note\":{\"x\":\"\\ud800\"}}", "{\"watchedLevelAds\":4}",
        "{\"watchedLevelAds\":1,\"note\":{\"x\":\"\\ud800\"}}")]
    [InlineData("allplayerdata", "{\"watchedLevelAds\":1}", "{\"watched\\ud800LevelAds\":4,\"watchedLevelAds\":2}", "{\"watchedLevelAds\":1}")]
    // other keys: this device's value stays
    [InlineData("username", "ann", "bob", "ann")]
    public void Each_entry_takes_its_best_value(string key, string local, string cloud, string merged)
        => Assert.Equal(merged, Merge(key, local, cloud)[key]);

    /// <summary>
    /// In the first case card 1 is level 3 against 2 and keeps its local experience 5, while card 2
    /// is level 1 against 4 and takes the cloud's 9. In the second the levels are equal, so
    /// experience is max(5, 6) = 6. In the last the local level "x" is unreadable, so card 2 takes
    /// both numbers from the cloud.
    /// </summary>
    [Theory]
    // levels (card 1, 2, 3) then experience: the higher level brings its own experience; at one level the higher experience
    [InlineData("3#1#0#", "5#2#0#", "2#4#0#", "1#9#0#", "3#4#0#", "5#9#0#")]
    [InlineData("3#1#0#", "5#2#0#", "3#1#0#", "6#2#4#", "3#1#0#", "6#2#4#")]
    [InlineData("1#0#", "9#0#", "1#2#", "0#3#", "1#2#", "9#3#")]
    [InlineData("1#x#", "0#0#", "1#2#", "0#3#", "1#2#", "0#3#")]
    public void A_card_keeps_its_level_and_experience_together(
        string localLevels, string localXp, string cloudLevels, string cloudXp, string levels, string xp)
    {
        // Both keys go into one call, because experience can only be chosen by looking at the
        // levels beside it.
        var merged = ProgressMergePolicy.Instance.Merge(
            new Dictionary<string, string> { ["allgclevel"] = localLevels, ["allgcxp"] = localXp },
            new Dictionary<string, string> { ["allgclevel"] = cloudLevels, ["allgcxp"] = cloudXp });
        Assert.Equal((levels, xp), (merged["allgclevel"], merged["allgcxp"]));
    }

    [Fact]
    public void Keys_only_one_side_holds_are_kept_and_take_their_kind()
    {
        // The two sides share no key, so nothing is compared and the result is simply their union.
        var merged = ProgressMergePolicy.Instance.Merge(
            new Dictionary<string, string> { ["alllevelloot"] = "4#" },
            new Dictionary<string, string> { ["tutorialdone"] = "1", ["paidout"] = "30" });
        Assert.Equal(new Dictionary<string, string> { ["alllevelloot"] = "4#", ["tutorialdone"] = "1", ["paidout"] = "30" }, merged);
        // The kind tells the store how to hold an entry that arrives from the cloud as text;
        // "username" has no special merge rule and is a string.
        Assert.Equal((CloudValueKind.Bool, CloudValueKind.Int, CloudValueKind.String),
            (ProgressMergePolicy.Instance.KindOf("tutorialdone"), ProgressMergePolicy.Instance.KindOf("paidout"), ProgressMergePolicy.Instance.KindOf("username")));
    }
}
