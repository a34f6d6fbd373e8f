/*
 * Checks that cloud-save entries survive a round trip, that pushes merge into what is stored, and
 * that saves are kept apart by player. Push and Read wrap the callback calls and return the
 * player's full set of entries, so a test can compare a push's reply with a later read.
 */
using Halvex.Platform.Backend;

namespace Halvex.Platform.Tests.Backend;

/// <summary>The cloud-save key-value sync through the client.</summary>
public sealed class CloudSaveContractTests : LiveBackend
{
    /// <summary>
    /// Without further arguments, remove is an empty array, so a plain push deletes nothing.
    /// </summary>
    private CloudSaveData Push(BackendClient client, Dictionary<string, string> entries, params string[] remove) =>
        Pump.Run<CloudSaveData>((ok, fail) => client.UpdateCloudSave(entries, remove, ok, fail)).Ok();

    private CloudSaveData Read(BackendClient client) =>
        Pump.Run<CloudSaveData>((ok, fail) => client.GetCloudSave(ok, fail)).Ok();

    [Fact]
    public void Saved_values_come_back_exactly_and_pushes_merge()
    {
        var (player, _) = NewPlayer();
        // Mixes escaped quotes, a non-ASCII letter, a line break and SQL text, to show that the
        // value is treated as opaque.
        var playerData = "{\"card\":2,\"name\":\"Zoë \\\"x\\\"\",\"vol\":0.5}\n'; DROP TABLE cloud_save;--";
        Assert.Empty(Read(player).Entries);

        Push(player, new() { ["allplayerdata"] = playerData, ["tutorialdone"] = "1", ["firstlogindone"] = "1" });
        var stored = Read(player);
        Assert.Equal(playerData, stored.Entries["allplayerdata"]);
        Assert.Equal(3, stored.Entries.Count);

        // One push overwrites tutorialdone, adds alllevelloot and removes firstlogindone, while
        // allplayerdata, which it does not mention, stays. An empty value is stored as an entry
        // and does not count as a removal.
        var merged = Push(player, new() { ["tutorialdone"] = "2", ["alllevelloot"] = "" }, "firstlogindone");
        Assert.Equal(new Dictionary<string, string>
        {
            ["allplayerdata"] = playerData, ["tutorialdone"] = "2", ["alllevelloot"] = "",
        }, merged.Entries);
        Assert.Equal(merged.Entries, Read(player).Entries);
    }

    [Fact]
    public void One_player_never_sees_another_players_save()
    {
        var (ann, _) = NewPlayer();
        var (bob, _) = NewPlayer();

        Push(ann, new() { ["allplayerdata"] = "ann's" });

        Assert.Empty(Read(bob).Entries);
        // Both players use the same key, so a store keyed without the player would mix them up.
        Assert.Equal("bob's", Push(bob, new() { ["allplayerdata"] = "bob's" }).Entries["allplayerdata"]);
        Assert.Equal("ann's", Read(ann).Entries["allplayerdata"]);
    }

    [Fact]
    public void An_unusable_key_is_an_error_callback_and_stores_nothing()
    {
        var (player, _) = NewPlayer();

        // The empty key refuses the push as a whole: the valid "good" entry beside it must not be
        // stored either.
        var error = Pump.Run<CloudSaveData>((ok, fail) =>
            player.UpdateCloudSave(new Dictionary<string, string> { [""] = "x", ["good"] = "y" }, null, ok, fail)).Failed();

        Assert.Equal((400, "InvalidCloudSave"), (error.HttpStatus, error.ErrorCode));
        Assert.Empty(Read(player).Entries);
    }
}
