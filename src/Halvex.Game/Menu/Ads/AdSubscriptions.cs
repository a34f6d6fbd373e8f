using Halvex.Platform.Ads;

namespace Halvex.Game.Menu.Ads;

/// <summary>
/// Handlers put on the advert client's events by one component, taken off again together when it
/// goes. The client's notifications are shared by every unit of a kind (the ad manager's and the lucky
/// wheel's rewarded units), so the <c>Own</c> filters let a handler act on one unit only.
/// </summary>
internal sealed class AdSubscriptions
{
    private readonly List<Action> _undo = new();

    public void Add<T>(Action<T> add, Action<T> remove, T handler) where T : Delegate
    {
        add(handler);
        _undo.Add(() => remove(handler));
    }

    public void Clear()
    {
        foreach (var undo in _undo) undo();
        _undo.Clear();
    }

    public static Action<string, AdInfo> Own(string unit, Action<AdInfo> handler) => (id, info) => { if (id == unit) handler(info); };
    public static Action<string, TError> Own<TError>(string unit, Action<TError> handler) => (id, e) => { if (id == unit) handler(e); };
    public static Action<string, AdErrorInfo, AdInfo?> Own(string unit, Action<AdErrorInfo, AdInfo?> handler) => (id, e, info) => { if (id == unit) handler(e, info); };
    public static Action<string, AdReward, AdInfo> Own(string unit, Action<AdReward, AdInfo> handler) => (id, r, info) => { if (id == unit) handler(r, info); };
}
