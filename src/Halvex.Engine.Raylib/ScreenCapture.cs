namespace Halvex.Engine.Raylib;

/// <summary>Saves what the window shows as a PNG (instead of raylib's F12, which writes into the working folder).</summary>
internal static class ScreenCapture
{
    /// <summary>Call between BeginDrawing and EndDrawing, after the frame is drawn. False (and logged) on failure.</summary>
    public static bool Save(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
            // Raylib batches draws until EndDrawing: flush them, or the read-back finds an empty frame.
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            try
            {
                if (RL.ExportImage(image, full)) return true;
                Debug.LogError("The screenshot could not be written to " + full + ".");
                return false;
            }
            finally { RL.UnloadImage(image); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError("The screenshot could not be written to " + path + ": " + e.Message);
            return false;
        }
    }
}
