/*
 * Watches a replay inside a host that lives on, and checks what is different during the watch and
 * what is restored when it is disposed. The data folder, the player's settings, the current world,
 * the main thread and the browser launcher must be the earlier ones again. A quit is the exception
 * and outlasts the watch.
 */
using Halvex.Game.Play;
using Halvex.Game.Runs;

namespace Halvex.Game.Tests.Runs;

/// <summary>A replay watched in a host that stays (the window's case): what the host and the player had comes back after it.</summary>
public sealed class ReplayInAHostTests
{
    [Fact]
    public void A_replay_gives_back_the_players_folder_settings_and_the_hosts_wiring_and_a_quit_asked_meanwhile_stands()
    {
        using var data = new Support.ScratchData("replay-in-host");
        var replay = RecordedBotRun.Play(level: 1, seed: 3).Replay;
        // Stored after the recording is made and before the watch begins: the watch must read 0
        // for it, and 1234 must be back afterwards.
        PlayerPrefs.SetInt("LevelScore", 1234);
        var settings = PlayerPrefs.Store;
        var opened = new List<string>();
        Application.BrowserLauncher = opened.Add;
        using var host = new HeadlessHost(replay.Start.Seed, HeadlessLevelRun.FrameTime, replay.Start.ScreenWidth, replay.Start.ScreenHeight);

        using (ReplayWatch.Begin(host, replay))
        {
            Assert.NotEqual(data.Folder, Application.PersistentDataPath);
            Assert.Equal(0, PlayerPrefs.GetInt("LevelScore"));
            host.RunFrames(100);
            // Asked while the replay still runs; the host must have stopped once the watch is
            // disposed.
            Application.Quit();
        }

        Assert.Equal(Path.GetFullPath(data.Folder), Application.PersistentDataPath);
        Assert.Same(settings, PlayerPrefs.Store);
        Assert.Equal(1234, PlayerPrefs.GetInt("LevelScore"));
        Assert.Same(host.World, World.Current);
        Assert.Same(host.World.MainThread, Application.MainThread);
        Application.OpenURL("https://halvex.example/after");
        Assert.Equal(["https://halvex.example/after"], opened);
        Assert.False(host.IsRunning);
    }
}
