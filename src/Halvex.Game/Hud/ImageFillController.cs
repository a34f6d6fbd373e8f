using Halvex.Game.Menu;

namespace Halvex.Game.Hud;

/// <summary>
/// The start-up fill bar: fills its slider over <see cref="fillingTime"/> seconds of game time each
/// time it is shown, then hides itself and asks the ad manager for the app-open advert. A paused game
/// clock holds the bar where it is.
/// </summary>
public sealed class ImageFillController : Behaviour
{
    /// <summary>The bar (set in the scene).</summary>
    public Slider? fillSlider;

    public float targetFillValue = 1f;

    /// <summary>Seconds of game time the bar takes to fill.</summary>
    public float fillingTime = 2f;

    /// <summary>Where the bar starts; 0 at each start.</summary>
    public float initialFillValue;

    /// <summary>Fill per second, worked out at each start (for the scene's reference).</summary>
    public float fillSpeed;

    /// <summary>Game-clock time at which the filling began.</summary>
    public float fillStartTime;

    public bool isFilling;

    protected override void OnEnable()
    {
        initialFillValue = 0f;
        if (fillSlider is not null) fillSlider.Value = 0f;
        isFilling = true;
        fillSpeed = fillingTime > 0 ? MathF.Abs(targetFillValue - initialFillValue) / fillingTime : 0f;
        fillStartTime = (float)Time.GameTime;
    }

    protected override void Update()
    {
        if (!isFilling) return;
        var elapsed = (float)Time.GameTime - fillStartTime;
        if (elapsed >= fillingTime)
        {
            // Finishing goes by time, so a bar whose last steps round onto the target still ends.
            SetFill(targetFillValue);
            GameObject.SetActive(false);
            // No advert before the player has accepted the terms: a first start goes straight to them.
            if (agbs.Accepted)
            {
                HomeScreen.instance?.ShowOpenAd();
                Debug.Log("SHOW OPEN");
            }
            isFilling = false;
            return;
        }
        if (fillSlider is not null && fillSlider.Value == targetFillValue) return;
        var fraction = Math.Clamp(elapsed / fillingTime, 0f, 1f);
        SetFill(initialFillValue + fraction * (targetFillValue - initialFillValue));
    }

    private void SetFill(float value)
    {
        if (fillSlider is not null) fillSlider.Value = value;
    }
}
