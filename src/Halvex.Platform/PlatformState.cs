using Halvex.Platform.Ads;
using Halvex.Platform.CloudSave;
using Halvex.Platform.GameServices;
using Halvex.Platform.Share;
using Halvex.Platform.Wallet;
using static Halvex.Engine.ClassWideField;
using static Halvex.Engine.ClassWideLifetime;

namespace Halvex.Platform;

/// <summary>
/// Every class-wide field of the platform layer with the value a fresh program gives it, on top of the
/// engine's (<see cref="EngineState"/>): one <see cref="Reset"/> puts back both. The game lists its own
/// on top of these.
/// <para>A class-wide field that is not listed here fails the platform's tests.</para>
/// </summary>
public static class PlatformState
{
    public static ClassWideRegistry Registry { get; } = new(
    [
        // The clients the app composed, and the stores and account the game uses.
        Value(() => PlatformServices.Backend, null).For(Host),
        Value(() => PlatformServices.BackendAddress, null).For(Host),
        Value(() => PlatformServices.StandInsAddress, null).For(Host),
        Private(typeof(CloudKeyValueStore), "_shared", null).For(Host),
        Private(typeof(CloudKeyValueStore), "_sharedChosen", false).For(Host),
        Private(typeof(GameServicesAccount), "_shared", null).For(Host),
        Private(typeof(GameServicesAccount), "_sharedChosen", false).For(Host),
        Private(typeof(AdNetwork), "_shared", null).For(Host),
        Value(() => AdNetworkSettings.ForceNoFill, false).For(Host),
        Fresh(() => WalletAppSettings.Command, () => WalletAppSettings.Resolve(Environment.GetEnvironmentVariable(WalletAppSettings.SettingVariable))).For(Host),
        Value(() => Clipboard.Writer, null).For(Host),

        // What a run left: the dialog on screen, the text copied, the object the wallet app answers.
        Value(() => ShareSheet.Current, null),
        Value(() => Clipboard.Text, ""),
        Value(() => WalletAppLauncher.ReceiverObject, "mithdraw"),

        // Shared HTTP plumbing and the house advert painted once, the same in every run.
        Kept(typeof(AdRewardCallbacks), "SharedHttp"),
        Value(() => HouseAdCreative.Fallback, null!).For(Process),
        Kept(typeof(Halvex.Platform.Backend.BackendTransport), "JsonMediaType"),
    ], below: EngineState.Registry);

    /// <summary>Puts every field of the platform and the engine a fresh program has back (see <see cref="ClassWideRegistry.Reset"/>).</summary>
    public static void Reset() => Registry.Reset();
}
