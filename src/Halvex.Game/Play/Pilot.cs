using Halvex.Game.Hud;
using Halvex.Game.Level;
using Halvex.Game.Scenes;
using Halvex.Platform.Ads;

namespace Halvex.Game.Play;

/// <summary>
/// Someone at the controls when nobody touches the game: an input driver that holds a simulated finger
/// on the ship's row, written in the frame's input phase before every Update. Besides steering, every
/// pilot closes an advert shown over the game once it can be closed, starts the tutorial level from its
/// screen, and (when asked) keeps the hearts full.
/// </summary>
public abstract class Pilot : InputDriver
{
    /// <summary>Where to hold the finger this frame, given the ship and the camera that maps it.</summary>
    protected abstract void Steer(InputState input, movement ship, Camera camera);

    protected sealed override void DriveInput(InputState input)
    {
        var ship = GameObject.FindObjectOfType<movement>();
        var camera = Camera.Main;
        if (ship is null || camera is null) return;
        Steer(input, ship, camera);
    }

    protected override void Update()
    {
        if (GameLaunch.KeepHeartsFull) HeartKeeper.TopUp();
        if (AdNetwork.Shared.ShownAd is { CanClose: true } advert) advert.Close();
        // The tutorial level's screen waits for the player's start (the pilot's finger is on the ship's row).
        if (GameObject.FindObjectOfType<loading>() is { TutorialCanvas: { ActiveSelf: true } tutorialScreen } loader)
        {
            tutorialScreen.SetActive(false);
            loader.StartCountdown();
        }
    }

    /// <summary>Holds the finger at world x <paramref name="aimX"/> on the ship's row, inside its touch area.</summary>
    protected static void HoldFinger(InputState input, movement ship, Camera camera, float aimX)
    {
        // The ship only listens to a finger over its touch area.
        if (ship.TouchArea is { IsDestroyed: false } area)
        {
            var b = area.Bounds;
            aimX = Math.Clamp(aimX, b.X + 0.05f, b.XMax - 0.05f);
        }
        input.OverridePointer(camera.WorldToScreenPoint(new Vector3(aimX, movement.RowY, 0)), held: true);
    }
}
