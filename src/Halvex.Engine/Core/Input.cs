namespace Halvex.Engine;

/// <summary>Keys the game and the text inputs read.</summary>
public enum Key
{
    None, Backspace, Delete, Enter, Escape, Left, Right, Up, Down, Home, End, Tab, Space, F1, F2, F3,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    /// <summary>The first gamepad, as keys: its stick or pad left and right, its lower face button (confirm), its right one (back), start.</summary>
    PadLeft, PadRight, PadUp, PadDown, PadConfirm, PadBack, PadStart,
    /// <summary>Either Shift key (held with Tab, the focus ring goes back).</summary>
    Shift,
}

/// <summary>
/// The input of one frame, written by the host before the frame runs: one pointer (the mouse is the
/// finger) in screen pixels, origin at the top-left of the playfield, and the keyboard.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly System.Text.StringBuilder _typed = new();
    private bool _pointerHeldLastFrame;
    private bool _overrideHeldLastFrame;
    private bool _overrideHeld;
    private bool _overriddenThisFrame;
    private string _typedText = "";

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    /// <summary>True when the pointer is over the playfield at all (not on a letterbox bar or outside the window).</summary>
    public bool PointerInside { get; private set; } = true;

    /// <summary>Text typed during this frame.</summary>
    public string TypedText => _typedText;

    /// <summary>True when an input driver replaced the device's pointer this frame.</summary>
    public bool PointerOverridden => _overriddenThisFrame;

    /// <summary>Set by the widget system each frame: the pointer is over an interface element.</summary>
    public bool PointerOverUi { get; internal set; }

    /// <summary>The device's pointer (or the host's simulated one) for this frame; down/up are derived from the last frame's.</summary>
    public void SetPointer(Vector2 position, bool held, bool inside = true)
    {
        SetPointerState(position, inside, held, _pointerHeldLastFrame);
        _pointerHeldLastFrame = held;
    }

    /// <summary>
    /// An input driver's finger, replacing the device's pointer for the rest of the frame (the widgets
    /// have had the device's). Down/up are derived from the driver's own last frame, so the device's
    /// presses and the driver's each stay whole: a tap on a button still lands while a bot holds on.
    /// </summary>
    public void OverridePointer(Vector2 position, bool held)
    {
        SetPointerState(position, inside: true, held, _overrideHeldLastFrame);
        _overriddenThisFrame = true;
        _overrideHeld = held;
    }

    private void SetPointerState(Vector2 position, bool inside, bool held, bool heldLastFrame)
    {
        PointerPosition = position;
        PointerInside = inside;
        PointerDown = held && !heldLastFrame;
        PointerUp = !held && heldLastFrame;
        PointerHeld = held;
    }

    public void AddTypedText(string text) => _typed.Append(text);
    public void AddTypedChar(char c) => _typed.Append(c);

    public void SetKey(Key key, bool held)
    {
        if (held && !_held.Contains(key)) _pressed.Add(key);
        if (held) _held.Add(key); else _held.Remove(key);
    }

    /// <summary>Press a key for this frame only (for hosts that report key presses as events).</summary>
    public void PressKey(Key key) => _pressed.Add(key);

    /// <summary>Every key that went down this frame (a key-binding screen waits for one).</summary>
    public IReadOnlyCollection<Key> PressedKeys => _pressed;

    /// <summary>Every key held now.</summary>
    public IReadOnlyCollection<Key> HeldKeys => _held;

    public bool GetKey(Key key) => _held.Contains(key);
    public bool GetKeyDown(Key key) => _pressed.Contains(key);

    /// <summary>Called by the world at the start of a frame: freezes the typed text of this frame.</summary>
    internal void BeginFrame()
    {
        _typedText = _typed.Length == 0 ? "" : _typed.ToString();
        _typed.Clear();
    }

    /// <summary>Called by the world at the end of a frame: presses are for one frame.</summary>
    internal void EndFrame()
    {
        _pressed.Clear();
        // A driver that stopped writing has let go.
        _overrideHeldLastFrame = _overriddenThisFrame && _overrideHeld;
        _overriddenThisFrame = false;
    }
}

/// <summary>The current world's input, the way game code reads it.</summary>
public static class Input
{
    private static InputState S => World.Require().Input;

    public static Vector2 MousePosition => S.PointerPosition;
    public static bool GetMouseButton(int button) => button == 0 && S.PointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.PointerDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.PointerUp;
    public static bool PointerInside => S.PointerInside;
    public static int TouchCount => S.PointerHeld ? 1 : 0;
    public static string InputString => S.TypedText;
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);

    /// <summary>The pointer is over an interface element (a widget that takes clicks).</summary>
    public static bool IsPointerOverUi => S.PointerOverUi;
}
