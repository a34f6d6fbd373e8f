using Halvex.Game.Art;
using Halvex.Game.Scenes;
using Halvex.Game.Scenes.Menu;

namespace Halvex.Game.Menu;

/// <summary>
/// The game-services corner of a menu canvas: the player's name, the sign-in and sign-out buttons and
/// the "signing in" line, wired to a new <see cref="GoogleCloudService"/> on its own root object (so
/// the first one can outlive its scene).
/// </summary>
internal static class GoogleCloudServiceView
{
    public static GoogleCloudService Build(Transform canvas, Vector2 anchor, Vector2 position)
    {
        var box = UiBuild.Box("GameServices", canvas, anchor, position, new(360, 110));
        var username = UiBuild.Label("UsernameText", box.Transform, "Not signed in", new(0.5f, 0f), Vector2.Zero, new(360, 40), 24, color: Paint.NeonCyan);
        GoogleCloudService? service = null;
        var signIn = MenuUi.Button("ClickLoginButton", box.Transform, "Sign in", new(0.5f, 1f), Vector2.Zero, new(240, 60), () => service?.ClickLoginButton(true), Paint.NeonCyan);
        var signOut = MenuUi.Button("ClickLoginButton", box.Transform, "Sign out", new(0.5f, 1f), Vector2.Zero, new(240, 60), () => service?.ClickLoginButton(false), Paint.NeonViolet);
        var loading = UiBuild.Label("LoadingGoogleButton", box.Transform, "Signing in...", new(0.5f, 1f), new(0, -64), new(240, 30), 20);
        service = new GameObject("GoogleCloudService").AddComponent<GoogleCloudService>(g =>
        {
            g.UsernameText = username;
            g.GooglePlayOfflineButton = signIn.GameObject;
            g.GooglePlaySignOutButton = signOut.GameObject;
            g.LoadingGoogleButton = loading.GameObject;
        });
        return service;
    }
}
