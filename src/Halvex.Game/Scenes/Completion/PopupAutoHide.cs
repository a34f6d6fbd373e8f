namespace Halvex.Game.Scenes.Completion;

/// <summary>Hides a short note a few seconds (real time, so a paused game does not keep it up) after it was shown.</summary>
internal sealed class PopupAutoHide : Behaviour
{
    public float Seconds = 3f;
    private float _shownFor;

    protected override void OnEnable() => _shownFor = 0;

    /// <summary>A new message in a note already up gets its full time again.</summary>
    public void Restart() => _shownFor = 0;

    protected override void Update()
    {
        _shownFor += Time.UnscaledDeltaTime;
        if (_shownFor >= Seconds) GameObject.SetActive(false);
    }
}
