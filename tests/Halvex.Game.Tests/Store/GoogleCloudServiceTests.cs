/*
 * Drives the sign-in corner of a menu in a headless host and checks its labels, its buttons and
 * the static Instance and Syncrone state. The first class mostly wires a bare menu by hand through
 * BuildMenu and calls the component directly, while the second builds the real view and clicks its
 * buttons. In both, a StoreFixture comes first to supply the world, and a frame is stepped after
 * building and after each click before the widgets are read. Startup is called explicitly, and its
 * delayed load needs simulated time to pass.
 */
using Halvex.Game.Menu;
using Halvex.Game.Scenes;
using Halvex.Platform.GameServices;

namespace Halvex.Game.Tests.Store;

/// <summary>The game-services component: single instance, the delayed store load, Syncrone, the sign-in buttons.</summary>
public sealed class GoogleCloudServiceTests
{
    private sealed class Menu
    {
        public required GoogleCloudService Service { get; init; }
        public required Label Username { get; init; }
        public required GameObject SignIn { get; init; }
        public required GameObject SignOut { get; init; }
        public required GameObject Loading { get; init; }
    }

    /// <summary>
    /// Wires the service to plain objects, with "Guest" standing as the text the scene gave the
    /// label. The name parameter only names the service's object. That object is made outside the
    /// canvas, so it is not a child of the widgets' parent.
    /// </summary>
    private static Menu BuildMenu(string name = "GoogleCloud")
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        GameObject Child(string childName)
        {
            var go = new GameObject(childName);
            go.Transform.SetParent(canvas.Transform, keepWorld: false);
            return go;
        }
        var username = Child("Username").AddComponent<Label>(l => l.Text = "Guest");
        var signIn = Child("SignIn");
        var signOut = Child("SignOut");
        var loading = Child("Loading");
        var service = new GameObject(name).AddComponent<GoogleCloudService>(g =>
        {
            g.UsernameText = username;
            g.GooglePlayOfflineButton = signIn;
            g.GooglePlaySignOutButton = signOut;
            g.LoadingGoogleButton = loading;
        });
        return new Menu { Service = service, Username = username, SignIn = signIn, SignOut = signOut, Loading = loading };
    }

    [Fact]
    public void Signed_out_at_start_the_name_keeps_its_scene_text_and_the_sign_in_button_shows()
    {
        using var f = new StoreFixture();
        var menu = BuildMenu();
        f.Host.Step();

        Assert.Equal("Guest", menu.Username.Text);
        Assert.True(menu.SignIn.ActiveSelf);
        Assert.False(menu.SignOut.ActiveSelf);
        Assert.False(menu.Loading.ActiveSelf);
        Assert.Same(menu.Service, GoogleCloudService.instance);
    }

    [Fact]
    public void Signed_in_at_start_the_name_shows_the_alias()
    {
        using var f = new StoreFixture();
        // Signing in before the component exists means no later change event can deliver the
        // alias: the service has to read the account when it starts.
        GameServicesAccount.Shared.SignIn(alias: "Ann");
        var menu = BuildMenu();
        f.Host.Step();

        Assert.Equal("Ann", menu.Username.Text);
        Assert.False(menu.SignIn.ActiveSelf);
        Assert.True(menu.SignOut.ActiveSelf);
    }

    [Fact]
    public void Startup_loads_the_store_after_two_tenths_of_a_second_and_then_syncrone_is_true()
    {
        using var f = new StoreFixture();
        // Lists are joined with '#' and entry 1 comes first, so "2#" gives card 1 level 2 and
        // "75#" gives level 1 a loot of 75. The leading entry plus 11 zeros makes 12 cards, and
        // plus 999 zeros makes 1000 levels.
        f.Stored("{\"selectedGc\":2}", "2#" + StoreFixture.Repeated(11, 0), StoreFixture.Repeated(12, 0), "75#" + StoreFixture.Repeated(999, 0));
        var save = StoreFixture.NewSave();
        var menu = BuildMenu();
        f.Host.Step();

        menu.Service.Startup();
        // Stops at 0.15 s, short of the 0.2 s delay; the next 0.1 s brings the total to 0.25 s,
        // just past it. Reading the loot as 0 here shows that the data itself is still unloaded,
        // not only the flag.
        f.Host.RunSeconds(0.15);
        Assert.False(GoogleCloudService.Syncrone);
        Assert.Equal(0, save.GetLevelLoot(1));

        f.Host.RunSeconds(0.1);
        Assert.True(GoogleCloudService.Syncrone);
        Assert.Equal((75, 2), (save.GetLevelLoot(1), save.GetGcLevel(1)));
        Assert.Equal("Guest", menu.Username.Text); // signed out: the store loads all the same
    }

    [Fact]
    public void Startup_in_a_menu_without_a_store_object_makes_one_and_loads_it()
    {
        using var f = new StoreFixture();
        // No save object is made in this test, so the Save.Instance read below can only come from
        // Startup.
        f.Stored("{\"selectedGc\":1}", loot: "12#");
        var menu = BuildMenu();
        f.Host.Step();

        menu.Service.Startup();
        f.Host.RunSeconds(0.3);

        Assert.True(GoogleCloudService.Syncrone);
        Assert.Equal(12, Save.Instance!.GetLevelLoot(1));
    }

    [Fact]
    public void Syncrone_is_false_from_stored_loot_until_the_next_menu_load()
    {
        using var f = new StoreFixture();
        var save = StoreFixture.NewSave();
        var menu = BuildMenu();
        f.Host.Step();
        Assert.False(GoogleCloudService.Syncrone);

        menu.Service.Startup();
        f.Host.RunSeconds(0.3);
        Assert.True(GoogleCloudService.Syncrone);

        // Storing loot must drop the flag, and a full second, five times the load delay, must not
        // raise it again. Only another Startup does that.
        save.SetLevelLoot(1, 80);
        f.Host.RunSeconds(1);
        Assert.False(GoogleCloudService.Syncrone);

        // BuildMenu makes no full menu scene, so the first-run flag is set by hand before the
        // second load. The loot of 80 must survive that load.
        f.Store.SetBool("firstlogindone", true);
        menu.Service.Startup();
        f.Host.RunSeconds(0.3);
        Assert.True(GoogleCloudService.Syncrone);
        Assert.Equal(80, save.GetLevelLoot(1));
    }

    [Fact]
    public void The_first_copy_survives_scene_changes_and_a_later_copy_replaces_it()
    {
        using var f = new StoreFixture();
        GoogleCloudService? first = null, second = null;
        // The builder runs on each load of scene 0, so the first load fills first and the next one
        // fills second.
        f.Host.RegisterScene(0, "MainMenu", () =>
        {
            var service = BuildMenu().Service;
            if (first is null) first = service;
            else second = service;
        });
        // This scene has no service of its own, so an instance found after loading it must be the
        // one carried over from the menu.
        f.Host.RegisterScene(1, "Game", () => new GameObject("Camera"));
        f.Host.LoadScene(0);
        f.Host.Step();
        Assert.Same(first, GoogleCloudService.instance);

        SceneManager.LoadScene(1);
        f.Host.RunFrames(2);
        // An engine object converts to true only while it is alive. The C# reference outlives
        // destruction, which is why first can still be asked for its GameObject at the end.
        Assert.True(first);
        Assert.Same(first, GoogleCloudService.instance);

        SceneManager.LoadScene(0);
        f.Host.RunFrames(2);
        // Proves the menu was built again; otherwise the comparison with the instance would say
        // nothing about replacement.
        Assert.NotNull(second);
        Assert.Same(second, GoogleCloudService.instance);
        Assert.False(first);                       // the older component is gone
        Assert.False(first!.GameObject.IsDestroyed); // its kept object stays
    }

    [Fact]
    public void The_sign_in_button_signs_in_once_and_the_sign_out_button_always_signs_out()
    {
        using var f = new StoreFixture();
        var menu = BuildMenu();
        f.Host.Step();
        // Counts account changes, not clicks: the four clicks below take it from 0 to 1, leave it
        // at 1, raise it to 2 and leave it at 2.
        var changes = 0;
        GameServicesAccount.Shared.SignedInChanged += _ => changes++;

        // The argument picks the operation: true signs in, false signs out. The account has
        // changed by the time the call returns, while the widgets are checked only after a frame.
        menu.Service.ClickLoginButton(true);
        Assert.True(GameServicesAccount.Shared.IsSignedIn);
        f.Host.Step();
        Assert.Equal(1, changes);
        Assert.Equal(GameServicesAccount.Shared.Alias, menu.Username.Text);
        Assert.False(menu.SignIn.ActiveSelf);
        Assert.True(menu.SignOut.ActiveSelf);
        Assert.False(menu.Loading.ActiveSelf);

        menu.Service.ClickLoginButton(true); // already signed in: nothing happens
        f.Host.Step();
        Assert.Equal(1, changes);

        menu.Service.ClickLoginButton(false);
        f.Host.Step();
        Assert.False(GameServicesAccount.Shared.IsSignedIn);
        Assert.True(menu.SignIn.ActiveSelf);
        Assert.False(menu.SignOut.ActiveSelf);

        menu.Service.ClickLoginButton(false); // signing out again is harmless
        f.Host.Step();
        // Checked after both sign-outs, so it covers the pair: a second event from the repeated
        // one would make it 3.
        Assert.Equal(2, changes);
        Assert.False(GameServicesAccount.Shared.IsSignedIn);
    }
}

/// <summary>The game-services corner a menu scene puts on its canvas.</summary>
public sealed class GoogleCloudServiceViewTests
{
    /// <summary>
    /// Goes through the built buttons, so it also covers their click wiring, which the tests above
    /// bypass by calling ClickLoginButton themselves.
    /// </summary>
    [Fact]
    public void Its_buttons_sign_in_and_out_and_the_name_follows()
    {
        using var f = new StoreFixture();
        var canvas = UiBuild.Canvas("MenuCanvas", 0);
        var service = GoogleCloudServiceView.Build(canvas.Transform, new(0.5f, 0.9f), Vector2.Zero);
        f.Host.Step();
        // Sign in and sign out share the name of the operation they call; only one of them shows at a time.
        Button ShownLoginButton() => canvas.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "ClickLoginButton" && b.GameObject.ActiveInHierarchy);
        var username = service.UsernameText!;
        Assert.Equal("Not signed in", username.Text);
        Assert.False(service.GooglePlaySignOutButton!.ActiveSelf);

        ShownLoginButton().Click();
        f.Host.Step();
        Assert.True(GameServicesAccount.Shared.IsSignedIn);
        Assert.Equal(GameServicesAccount.Shared.Alias, username.Text);
        Assert.False(service.GooglePlayOfflineButton!.ActiveSelf);

        // The lookup runs afresh on each call, so the same line now finds the sign-out button.
        // Single throws if both buttons, or neither, are showing.
        ShownLoginButton().Click();
        f.Host.Step();
        Assert.False(GameServicesAccount.Shared.IsSignedIn);
        Assert.True(service.GooglePlayOfflineButton.ActiveSelf);
        // The alias replaced this text at sign-in, so signing out has to put it back, not merely
        // leave the label alone.
        Assert.Equal("Not signed in", username.Text);
    }
}
