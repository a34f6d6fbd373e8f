namespace Halvex.Platform.Ads;

/// <summary>
/// The notifications of one advert format. Every one carries the unit identifier, so one handler can
/// serve several units of the format. They are raised on the main thread only, when the game drains
/// its main-thread queue; a handler that throws is logged and does not stop the others.
/// </summary>
public sealed class AdUnitCallbacks
{
    internal AdUnitCallbacks(AdFormat format) => Format = format;

    public AdFormat Format { get; }

    public event Action<string, AdInfo>? OnAdLoadedEvent;
    public event Action<string, AdErrorInfo>? OnAdLoadFailedEvent;
    public event Action<string, AdInfo>? OnAdDisplayedEvent;
    public event Action<string, AdErrorInfo, AdInfo?>? OnAdDisplayFailedEvent;
    public event Action<string, AdInfo>? OnAdClickedEvent;
    /// <summary>The advert was closed (full-screen formats).</summary>
    public event Action<string, AdInfo>? OnAdHiddenEvent;
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;
    /// <summary>Rewarded formats: the advert was watched long enough and pays its reward.</summary>
    public event Action<string, AdReward, AdInfo>? OnAdReceivedRewardEvent;

    internal void RaiseLoaded(string unit, AdInfo info) => Raise(OnAdLoadedEvent, h => h(unit, info));
    internal void RaiseLoadFailed(string unit, AdErrorInfo error) => Raise(OnAdLoadFailedEvent, h => h(unit, error));
    internal void RaiseDisplayed(string unit, AdInfo info) => Raise(OnAdDisplayedEvent, h => h(unit, info));
    internal void RaiseDisplayFailed(string unit, AdErrorInfo error, AdInfo? info) => Raise(OnAdDisplayFailedEvent, h => h(unit, error, info));
    internal void RaiseClicked(string unit, AdInfo info) => Raise(OnAdClickedEvent, h => h(unit, info));
    internal void RaiseHidden(string unit, AdInfo info) => Raise(OnAdHiddenEvent, h => h(unit, info));
    internal void RaiseRevenuePaid(string unit, AdInfo info) => Raise(OnAdRevenuePaidEvent, h => h(unit, info));
    internal void RaiseReward(string unit, AdReward reward, AdInfo info) => Raise(OnAdReceivedRewardEvent, h => h(unit, reward, info));

    // Each handler runs on its own, so one failing listener cannot starve the rest.
    internal static void Raise<T>(T? handlers, Action<T> call) where T : Delegate
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { call((T)handler); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
