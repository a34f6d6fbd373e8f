/*
 * Covers a sign-in that lives in a profile file, with no remote service involved. Opening a second
 * account object over the same folder plays a restart and shows what was saved. State such as
 * IsSignedIn and Alias changes at once inside SignIn and SignOut, whereas callbacks and
 * SignedInChanged wait in the MainThreadQueue until it is drained.
 */
using Halvex.Engine;
using Halvex.Platform.GameServices;

namespace Halvex.Platform.Tests.CloudSave;

/// <summary>Game-services sign-in: a local profile with an alias, signed in and out, answers on the main thread.</summary>
// These read the shared debug log, so they run apart from other tests that write to it.
[Collection(ApplicationStateCollection.Name)]
public sealed class GameServicesAccountTests : TempFolder
{
    /// <summary>
    /// Shared by all accounts a test opens. Tests that only look at state never need to drain it.
    /// </summary>
    private readonly MainThreadQueue _mainThread = new();

    private GameServicesAccount Open() => new(Folder, _mainThread);

    [Fact]
    public void A_first_sign_in_makes_a_profile_that_later_starts_keep()
    {
        var account = Open();
        Assert.False(account.IsSignedIn);
        Assert.Equal("", account.Alias);

        // The alias is trimmed before it is stored, so the blanks around "Ann" are gone.
        account.SignIn(alias: "  Ann  ");

        Assert.True(account.IsSignedIn);
        Assert.Equal("Ann", account.Alias);
        var id = account.PlayerId;
        Assert.NotEmpty(id);

        var restarted = Open();
        Assert.True(restarted.IsSignedIn);
        Assert.Equal(("Ann", id), (restarted.Alias, restarted.PlayerId));
    }

    [Fact]
    public void Sign_out_lasts_across_a_restart_and_the_next_sign_in_is_the_same_player()
    {
        var account = Open();
        account.SignIn();
        var (alias, id) = (account.Alias, account.PlayerId);
        // With no alias given, one beginning with "Player " is made up; it is then kept like a
        // chosen one.
        Assert.StartsWith("Player ", alias);

        account.SignOut();
        var restarted = Open();
        Assert.False(restarted.IsSignedIn);
        // PlayerId reads as empty while signed out, yet the stored profile keeps the id, since the
        // next sign-in returns the same one.
        Assert.Equal("", restarted.PlayerId);

        restarted.SignIn();
        Assert.Equal((alias, id), (restarted.Alias, restarted.PlayerId));
    }

    [Fact]
    public void Callbacks_and_the_change_event_run_on_the_main_thread_once_per_real_change()
    {
        var account = Open();
        var heard = new List<string>();
        account.SignedInChanged += signedIn => heard.Add(signedIn ? "in" : "out");

        account.SignIn(ok => heard.Add("sign-in done " + ok));
        Assert.Empty(heard); // nothing before the frame drains the queue
        _mainThread.Drain();
        // Already signed in, so the callback still reports success but no second "in" is raised.
        account.SignIn(ok => heard.Add("again " + ok));
        account.SignOut(ok => heard.Add("sign-out done " + ok));
        // Already signed out and without a callback, so this adds nothing to the list.
        account.SignOut();
        _mainThread.Drain();

        // For a real change the event comes before the caller's own callback, and separate calls
        // keep their order.
        Assert.Equal(["in", "sign-in done True", "again True", "out", "sign-out done True"], heard);
    }

    /// <summary>
    /// Refused are an empty alias, blanks only, a control character inside the text, and a name of
    /// 44 characters.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("Tab\there")]
    [InlineData("a name far longer than thirty-two characters")]
    public void An_alias_nobody_could_show_is_refused(string alias)
    {
        var account = Open();
        Assert.Throws<ArgumentException>(() => account.SignIn(alias: alias));
        Assert.False(account.IsSignedIn);
    }

    [Fact]
    public void A_damaged_profile_file_means_signed_out_and_is_reported()
    {
        // The JSON stops right after a key, so it cannot be parsed.
        File.WriteAllText(Path.Combine(Folder, GameServicesAccount.FileName), "{\"PlayerId\":");
        Debug.Clear();

        var account = Open();

        Assert.False(account.IsSignedIn);
        Assert.Contains(Debug.Lines, l => l.StartsWith("Error: Game services: ") && l.Contains("damaged"));
        account.SignIn(alias: "Bo");
        // The new sign-in replaces the damaged file, so the next start reads a good profile.
        Assert.Equal("Bo", Open().Alias);
    }
}
