/*
 * Checks that the device identifier is 32 lower-case hex digits kept in the file device-id under
 * the persistent data path, a different one for another data folder. The tests read it, then
 * either call StartOver to imitate a new run or change the path, and read it again.
 */
namespace Halvex.Engine.Tests.Platform;

public sealed class DeviceIdentifierTests : PlatformTestBase
{
    [Fact]
    public void The_identifier_is_made_once_and_read_back_on_later_runs()
    {
        var first = SystemInfo.DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, SystemInfo.DeviceUniqueIdentifier);

        StartOver();
        Assert.Equal(first, SystemInfo.DeviceUniqueIdentifier);
        Assert.Equal(first, File.ReadAllText(Path.Combine(Folder, "device-id")));
    }

    [Fact]
    public void Another_installation_gets_another_identifier()
    {
        var here = SystemInfo.DeviceUniqueIdentifier;
        // The test neither creates this folder nor resets the engine, so the property has to
        // follow the changed path by itself.
        Application.PersistentDataPath = Path.Combine(Folder, "other");
        var there = SystemInfo.DeviceUniqueIdentifier;
        Assert.NotEqual(here, there);

        Application.PersistentDataPath = Folder;
        Assert.Equal(here, SystemInfo.DeviceUniqueIdentifier);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not-an-id")]
    [InlineData("0123456789abcdef")]
    public void A_damaged_identifier_file_is_replaced_by_a_new_stable_one(string damaged)
    {
        File.WriteAllText(Path.Combine(Folder, "device-id"), damaged);
        var made = SystemInfo.DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", made);

        StartOver();
        Assert.Equal(made, SystemInfo.DeviceUniqueIdentifier);
    }
}
