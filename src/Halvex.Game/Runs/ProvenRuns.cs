using Halvex.Game.Hud;
using Halvex.Platform;

namespace Halvex.Game.Runs;

/// <summary>
/// Watching a proven run from the leaderboard: the recording is fetched from the backend, kept in a
/// file, and played in a window of its own (the app says how to start one), so the player's game and
/// save stay as they are.
/// </summary>
public static class ProvenRuns
{
    /// <summary>Starts a window that plays the replay file at the given path (set by the app).</summary>
    public static Action<string>? Player;

    /// <summary>A run can be watched here: a backend is logged in and the app can open a player.</summary>
    public static bool CanWatch => Player is not null && PlatformServices.Backend is { IsLoggedIn: true };

    public static void Watch(string runId)
    {
        if (Player is not { } player || PlatformServices.Backend is not { IsLoggedIn: true } backend) return;
        backend.GetRunReplay(runId, bytes =>
        {
            if (!ReplayFormat.TryRead(bytes, out _, out var reason))
            {
                Toast.Instance?.ShowPopup("This run cannot be played: " + reason, Toast.MessageBox);
                return;
            }
            try
            {
                var folder = Path.Combine(Path.GetTempPath(), "halvex-watch");
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, SafeName(runId) + ".hvxr");
                File.WriteAllBytes(path, bytes);
                player(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
            {
                Debug.LogError("The run could not be opened for watching: " + e.Message);
            }
        }, error => Toast.Instance?.ShowPopup("The run could not be fetched: " + error.Message, Toast.MessageBox));
    }

    // The run's name comes from the server: only letters, digits and dashes reach the file name.
    private static string SafeName(string runId)
    {
        var name = new string(runId.Where(c => char.IsAsciiLetterOrDigit(c) || c == '-').Take(64).ToArray());
        return name.Length > 0 ? name : "run";
    }
}
