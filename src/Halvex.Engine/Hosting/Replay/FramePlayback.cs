namespace Halvex.Engine;

/// <summary>
/// Plays recorded frames into a host in place of its device: each frame's time, pointer, keys, typed
/// text and focus change go to the world exactly as they were read when the run was recorded, so the
/// world steps through the same frames. A watcher in the window can hold it (<see cref="Paused"/>) or
/// run several recorded frames per shown frame (<see cref="Speed"/>).
/// </summary>
public sealed class FramePlayback
{
    private readonly IReadOnlyList<RecordedFrame> _frames;
    private readonly HashSet<Key> _held = new();
    private int _speed = 1;

    public FramePlayback(IReadOnlyList<RecordedFrame> frames)
    {
        _frames = frames ?? throw new ArgumentNullException(nameof(frames));
    }

    /// <summary>Index of the next frame to play.</summary>
    public int Position { get; private set; }

    public int Count => _frames.Count;

    /// <summary>Every recorded frame has been played.</summary>
    public bool Finished => Position >= _frames.Count;

    /// <summary>While set, the host shows the last frame again and the world does not step.</summary>
    public bool Paused { get; set; }

    /// <summary>Recorded frames played per shown frame (1 to 16).</summary>
    public int Speed
    {
        get => _speed;
        set => _speed = Math.Clamp(value, 1, 16);
    }

    /// <summary>Sees the device's own input once per shown frame (a watcher's keys: pause, faster, leave).</summary>
    public Action<InputState>? Watch { get; set; }

    /// <summary>Takes the next frame; false when none is left.</summary>
    internal bool TryNext(out RecordedFrame frame)
    {
        if (Finished)
        {
            frame = null!;
            return false;
        }
        frame = _frames[Position];
        Position++;
        return true;
    }

    /// <summary>Writes a frame's pointer, keys and text into the world's input, as the device did.</summary>
    internal void Apply(RecordedFrame frame, InputState input)
    {
        input.SetPointer(frame.Pointer, frame.PointerHeld, frame.PointerInside);
        foreach (var key in _held.ToArray())
        {
            if (Contains(frame.HeldKeys, key)) continue;
            input.SetKey(key, false);
            _held.Remove(key);
        }
        foreach (var key in frame.HeldKeys)
            if (_held.Add(key)) input.SetKey(key, true);
        foreach (var key in frame.PressedKeys) input.PressKey(key);
        if (frame.Typed.Length > 0) input.AddTypedText(frame.Typed);
    }

    private static bool Contains(IReadOnlyList<Key> keys, Key key)
    {
        for (var i = 0; i < keys.Count; i++)
            if (keys[i] == key) return true;
        return false;
    }
}
