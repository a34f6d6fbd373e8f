using Raylib_cs;

namespace Halvex.Engine.Raylib;

/// <summary>Reads raylib's mouse and keyboard into the world's input each frame: the mouse is the finger.</summary>
internal sealed class RaylibInput(Letterbox letterbox)
{
    private static readonly (KeyboardKey Raylib, Key Engine)[] Keys =
    [
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3),
    ];

    private readonly PointerTracker _finger = new();

    /// <summary>Writes the frame's keys and typed text, and the mouse as the finger when <paramref name="readPointer"/>.</summary>
    public void Read(InputState input, bool readPointer)
    {
        if (readPointer)
        {
            var point = letterbox.ToField(RL.GetMousePosition(), RL.GetScreenWidth(), RL.GetScreenHeight());
            var held = _finger.Update(RL.IsMouseButtonDown(MouseButton.Left), point.Inside);
            input.SetPointer(point.Position, held, point.Inside);
        }

        foreach (var (raylib, engine) in Keys)
        {
            // Two raylib keys map to Enter: only a key that is down may set it, so one does not undo the other.
            var down = RL.IsKeyDown(raylib);
            if (down || !AnyDown(engine)) input.SetKey(engine, down);
            if (RL.IsKeyPressedRepeat(raylib)) input.PressKey(engine); // held Backspace keeps deleting
        }

        for (var codepoint = RL.GetCharPressed(); codepoint != 0; codepoint = RL.GetCharPressed())
        {
            if (codepoint < 0x20 || codepoint is >= 0x7F and < 0xA0 or >= 0xD800 and <= 0xDFFF || codepoint > 0x10FFFF) continue; // control keys come as keys
            if (codepoint <= 0xFFFF) input.AddTypedChar((char)codepoint);
            else input.AddTypedText(char.ConvertFromUtf32(codepoint));
        }
    }

    private static bool AnyDown(Key engine)
    {
        foreach (var (raylib, e) in Keys)
            if (e == engine && RL.IsKeyDown(raylib)) return true;
        return false;
    }
}
