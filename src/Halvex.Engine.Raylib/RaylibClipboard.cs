using Raylib_cs;

namespace Halvex.Engine.Raylib;

/// <summary>The desktop clipboard through the window (needs an open window).</summary>
public static class RaylibClipboard
{
    public static void SetText(string text) => Raylib_cs.Raylib.SetClipboardText(text ?? "");
}
