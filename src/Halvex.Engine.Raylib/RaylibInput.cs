using Raylib_cs;

namespace Halvex.Engine.Raylib;

/// <summary>Reads raylib's mouse and keyboard into the world's input each frame: the mouse is the finger.</summary>
internal sealed class RaylibInput(Letterbox letterbox)
{
    private static readonly (KeyboardKey Raylib, Key Engine)[] Keys = [.. NamedKeys(), .. Letters()];

    private static IEnumerable<(KeyboardKey, Key)> Letters()
    {
        for (var i = 0; i < 26; i++) yield return ((KeyboardKey)((int)KeyboardKey.A + i), (Key)((int)Key.A + i));
    }

    // A stick pushed this far counts as the pad held that way.
    private const float StickThreshold = 0.45f;
    private const int Pad = 0;
    private readonly HashSet<Key> _padHeld = [];

    private static (KeyboardKey, Key)[] NamedKeys() =>
    [
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3),
        (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
    ];

    private readonly PointerTracker _finger = new();

    /// <summary>
    /// Writes the frame's keys and typed text, and the mouse as the finger when <paramref name="readPointer"/>.
    /// Returns whether the player did anything this frame (moved, pressed, typed).
    /// </summary>
    public bool Read(InputState input, bool readPointer)
    {
        var active = RL.GetMouseDelta() != Vector2.Zero || RL.GetMouseWheelMove() != 0 || RL.IsWindowResized();
        if (readPointer)
        {
            var point = letterbox.ToField(RL.GetMousePosition(), RL.GetScreenWidth(), RL.GetScreenHeight());
            var down = RL.IsMouseButtonDown(MouseButton.Left);
            var held = _finger.Update(down, point.Inside);
            input.SetPointer(point.Position, held, point.Inside);
            active |= down;
        }

        // Keys pressed and released between two frames are only in raylib's queue of presses.
        Sample(movementToo: false);
        foreach (var key in _queuedKeys)
        {
            active = true;
            foreach (var (raylib, engine) in Keys)
                if ((int)raylib == key && !RL.IsKeyDown(raylib)) input.PressKey(engine);
        }

        foreach (var (raylib, engine) in Keys)
        {
            // Two raylib keys map to Enter: only a key that is down may set it, so one does not undo the other.
            var down = RL.IsKeyDown(raylib);
            if (down || !AnyDown(engine)) input.SetKey(engine, down);
            if (RL.IsKeyPressedRepeat(raylib)) input.PressKey(engine); // held Backspace keeps deleting
        }

        foreach (var codepoint in _queuedChars)
        {
            if (codepoint < 0x20 || codepoint is >= 0x7F and < 0xA0 or >= 0xD800 and <= 0xDFFF || codepoint > 0x10FFFF) continue; // control keys come as keys
            if (codepoint <= 0xFFFF) input.AddTypedChar((char)codepoint);
            else input.AddTypedText(char.ConvertFromUtf32(codepoint));
            active = true;
        }
        _queuedKeys.Clear();
        _queuedChars.Clear();
        active |= ReadGamepad(input);
        return active;
    }

    // The first gamepad as keys: stick or pad to the sides, the lower face button confirms, the right one goes back.
    private bool ReadGamepad(InputState input)
    {
        var any = false;
        var available = RL.IsGamepadAvailable(Pad);
        var x = available ? RL.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX) : 0f;
        var y = available ? RL.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY) : 0f;
        any |= SetPad(input, Key.PadLeft, available && (x < -StickThreshold || RL.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceLeft)));
        any |= SetPad(input, Key.PadRight, available && (x > StickThreshold || RL.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceRight)));
        any |= SetPad(input, Key.PadUp, available && (y < -StickThreshold || RL.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceUp)));
        any |= SetPad(input, Key.PadDown, available && (y > StickThreshold || RL.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceDown)));
        any |= SetPad(input, Key.PadConfirm, available && RL.IsGamepadButtonDown(Pad, GamepadButton.RightFaceDown));
        any |= SetPad(input, Key.PadBack, available && RL.IsGamepadButtonDown(Pad, GamepadButton.RightFaceRight));
        any |= SetPad(input, Key.PadStart, available && RL.IsGamepadButtonDown(Pad, GamepadButton.MiddleRight));
        return any;
    }

    private bool SetPad(InputState input, Key key, bool down)
    {
        if (down == _padHeld.Contains(key)) return down;
        if (down) _padHeld.Add(key); else _padHeld.Remove(key);
        input.SetKey(key, down);
        return true;
    }

    private readonly List<int> _queuedKeys = [];
    private readonly List<int> _queuedChars = [];

    /// <summary>
    /// Takes raylib's queued key presses and typed characters into this reader (raylib empties its
    /// queues at every poll) and says whether a press is waiting for the next frame: a button or key
    /// that went down, or, with <paramref name="movementToo"/>, any move of the mouse.
    /// </summary>
    public bool Sample(bool movementToo)
    {
        for (var key = RL.GetKeyPressed(); key != 0; key = RL.GetKeyPressed()) _queuedKeys.Add(key);
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed()) _queuedChars.Add(c);
        if (_queuedKeys.Count > 0 || _queuedChars.Count > 0) return true;
        if (RL.IsMouseButtonPressed(MouseButton.Left) || RL.IsMouseButtonPressed(MouseButton.Right)) return true;
        return movementToo && (RL.GetMouseDelta() != Vector2.Zero || RL.GetMouseWheelMove() != 0);
    }

    private static bool AnyDown(Key engine)
    {
        foreach (var (raylib, e) in Keys)
            if (e == engine && RL.IsKeyDown(raylib)) return true;
        return false;
    }
}
