/*
 * Checks the static PlayerPrefs front over a PreferencesStore. With no store handed in, it uses
 * one in the data folder, and Reset writes that out and lets it go. After UseStore the calls go to
 * the host's store, which Reset saves but does not close.
 */
namespace Halvex.Engine.Tests.Platform;

public sealed class PlayerPrefsTests : PlatformTestBase
{
    [Fact]
    public void The_default_store_lives_in_the_data_folder_and_is_written_when_let_go()
    {
        PlayerPrefs.SetInt("TotalCoins", 40);
        PlayerPrefs.SetFloat("drava", 3.5f);
        PlayerPrefs.SetString("state", "s-1");
        Assert.Equal(Path.Combine(Folder, PreferencesStore.FileName), PlayerPrefs.Store.FilePath);

        // Save is not called here, so Reset has to write pending values before the fresh store
        // below reads the file.
        PlayerPrefs.Reset();

        using var reopened = new PreferencesStore(Folder);
        Assert.Equal(40, reopened.GetInt("TotalCoins"));
        Assert.Equal(3.5f, reopened.GetFloat("drava"));
        Assert.Equal("s-1", reopened.GetString("state"));
    }

    [Fact]
    public void A_store_handed_in_by_the_host_takes_every_call()
    {
        var hostFolder = Path.Combine(Folder, "host");
        // The infinite delay rules out automatic writes, so the later change of HasUnsavedChanges
        // to false comes from Reset.
        using var hostStore = new PreferencesStore(hostFolder, Timeout.InfiniteTimeSpan);
        PlayerPrefs.UseStore(hostStore);

        PlayerPrefs.SetInt("referral", 1);
        Assert.True(PlayerPrefs.HasKey("referral"));
        Assert.Equal(1, hostStore.GetInt("referral"));
        Assert.True(PlayerPrefs.Save());
        PlayerPrefs.DeleteKey("referral");
        Assert.False(hostStore.HasKey("referral"));
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.DeleteAll();
        Assert.False(hostStore.HasKey("a"));

        // Letting go saves but leaves the host's store open for its owner.
        PlayerPrefs.SetString("verifier", "v");
        PlayerPrefs.Reset();
        Assert.False(hostStore.HasUnsavedChanges);
        hostStore.SetInt("still-open", 1);
        Assert.True(hostStore.Save());
    }
}
