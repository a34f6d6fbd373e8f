/*
 * Runs a whole level with the bot while a player's data folder is in use, then checks that folder,
 * preferences and data path are as before. Files are compared by relative path and content, so an
 * added, removed or changed file fails the test.
 */
using Halvex.Game.Play;

namespace Halvex.Game.Tests.Play;

public class BotRunIsolationTests
{
    [Fact]
    public void A_bot_run_leaves_the_players_own_progress_and_settings_untouched()
    {
        var folder = Path.Combine(Path.GetTempPath(), "halvex-player-" + Guid.NewGuid().ToString("N"));
        ClassWideState.Reset();
        Application.PersistentDataPath = folder;
        try
        {
            PlayerPrefs.SetInt("LevelScore", 1234);
            // Saved before the first snapshot, so that the preference is already on disk when the
            // files are read.
            PlayerPrefs.Save();
            var before = Snapshot(folder);

            var result = HeadlessLevelRun.Run(level: 2, seed: 9);

            Assert.True(result.Completed);
            Assert.Equal(folder, Application.PersistentDataPath);
            Assert.Equal(1234, PlayerPrefs.GetInt("LevelScore"));
            Assert.Equal(before, Snapshot(folder));
        }
        finally
        {
            ClassWideState.Reset();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static Dictionary<string, string> Snapshot(string folder)
        => Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f), File.ReadAllText);
}
