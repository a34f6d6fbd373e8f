/*
 * Checks that PlatformState can return the platform's static state to what a freshly started
 * program has. Two tests compare the registry with the platform assembly through ClassWideAudit:
 * one looks for fields that are not registered, the other for double entries and wrong initial
 * values. The third changes a range of settings and shared objects, resets once and asks the audit
 * what is left over. The state is shared by the whole process, so the constructor and Dispose both
 * reset it.
 */
using Halvex.Platform.Ads;
using Halvex.Platform.CloudSave;
using Halvex.Platform.GameServices;
using Halvex.Platform.Share;
using Halvex.Platform.Wallet;

namespace Halvex.Platform.Tests;

[Collection(ApplicationStateCollection.Name)]
public sealed class PlatformStateTests : IDisposable
{
    /// <summary>
    /// PlatformServices merely serves to find the assembly whose static fields are audited.
    /// </summary>
    private static readonly System.Reflection.Assembly Platform = typeof(PlatformServices).Assembly;
    private readonly string _folder = Directory.CreateTempSubdirectory("halvex-platform-state-").FullName;

    public PlatformStateTests() => PlatformState.Reset();

    public void Dispose()
    {
        // The reset comes before the delete, so the shared stores opened on this folder are let go
        // first.
        PlatformState.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Every_class_wide_field_of_the_platform_is_registered()
    {
        // A new static field in the platform fails here until it is registered; the message lists
        // the names to add.
        var missing = ClassWideAudit.Unregistered(Platform, PlatformState.Registry);
        Assert.True(missing.Count == 0, "Register these in PlatformState with their initial values: " + string.Join(", ", missing));
    }

    [Fact]
    public void Each_field_is_registered_once_with_the_value_a_fresh_program_declares()
    {
        Assert.Empty(ClassWideAudit.ListedTwice(PlatformState.Registry));
        var differ = ClassWideAudit.InitialValuesDiffering(Platform, PlatformState.Registry);
        Assert.True(differ.Count == 0, string.Join("; ", differ));
    }

    [Fact]
    public void One_reset_puts_back_the_platform_and_the_engine_beneath_it()
    {
        Application.PersistentDataPath = _folder;
        PlatformServices.BackendAddress = new Uri("http://127.0.0.1:1/");
        CloudKeyValueStore.Use(new CloudKeyValueStore(_folder));
        GameServicesAccount.Use(new GameServicesAccount(_folder));
        AdNetworkSettings.ForceNoFill = true;
        AdNetwork.Shared = new AdNetwork(AdNetworkSettings.Default);
        // The writer is replaced before SetText, so the copied text goes to a delegate that drops
        // it.
        Clipboard.Writer = _ => { };
        Clipboard.SetText("copied");
        WalletAppLauncher.ReceiverObject = "Elsewhere";
        WalletAppSettings.Command = ["false"];

        PlatformState.Reset();

        var left = ClassWideAudit.NotAtInitialValue(PlatformState.Registry);
        Assert.True(left.Count == 0, string.Join("; ", left));
        // The audit compares registered fields; this also checks through the public property that
        // the shared store no longer uses the test's folder.
        Assert.NotEqual(Path.GetFullPath(_folder), CloudKeyValueStore.Shared.Folder);
    }
}
