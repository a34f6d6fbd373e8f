using System.Diagnostics;
using Raylib_cs;

namespace Halvex.Engine.Raylib;

/// <summary>
/// Runs a world in a resizable desktop window. The game is drawn at the world's fixed playfield size
/// into an off-screen texture, which is then fitted into the window at its own shape with black bars
/// (<see cref="Letterbox"/>). The mouse is the finger; typed text and keys go to the world's input;
/// sound plays on the device when there is one. Raylib is one global context owned by the thread that
/// made it: create, run and dispose the host on the same thread, one host per process.
/// </summary>
public sealed class RaylibHost : GameHost
{
    // A stalled frame (a dragged window, a debugger) must not pass as one huge step of real time.
    private const float MaxFrameSeconds = 0.25f;
    private const float MaxIdleFrameSeconds = 1.25f;
    private const int TextureSweepFrames = 600;
    // An unchanged frame is still drawn this often, to mend a window that was covered and shown again.
    private static readonly TimeSpan RedrawStillFrameEvery = TimeSpan.FromMilliseconds(500);

    private readonly RaylibHostOptions _options;
    private readonly Letterbox _letterbox;
    private readonly RaylibInput _input;
    private readonly TextureCache _textures = new();
    private readonly DrawListPainter _painter;
    private readonly RenderTexture2D _target;
    private readonly FramePacer _pacer = new();
    private long _lastInputAt = Stopwatch.GetTimestamp();
    private bool _focusedNow = true;
    private int? _shownSignature;
    private long _shownAt;
    private string? _capturePath;
    private bool _captureSaved;

    public RaylibHost(RaylibHostOptions options) : base(new World(options.Seed))
    {
        _options = options;
        _letterbox = new Letterbox(World.ScreenWidth, World.ScreenHeight);
        _input = new RaylibInput(_letterbox);

        RaylibLog.WindowFailed = options.WindowFailed;
        RaylibLog.Route(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(Math.Max(1, options.WindowWidth), Math.Max(1, options.WindowHeight), options.Title);
        DisplayConnection.EndLook();
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        GlDriverPin.PinLoadedDrivers();
        RL.SetWindowMinSize(World.ScreenWidth / 6, World.ScreenHeight / 6);
        RL.SetExitKey(KeyboardKey.Null); // Esc belongs to the game (back / pause), not to raylib
        RL.SetTargetFPS(0); // the host paces its frames itself (FramePacer)

        _target = RL.LoadRenderTexture(World.ScreenWidth, World.ScreenHeight);
        RL.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);

        var text = new TextPainter();
        World.MeasureText = text.Measure;
        _painter = new DrawListPainter(_textures, text);

        World.Audio = RaylibAudioOutput.Open(out var hasDevice);
        HasAudioDevice = hasDevice;
    }

    /// <summary>False when the machine has no sound device and the game runs silently.</summary>
    public bool HasAudioDevice { get; }

    public override bool IsRunning => base.IsRunning && !CloseRequested;

    /// <summary>
    /// Whether the window was asked to close (its close button, the window manager's close message).
    /// Raylib reads the request at every event poll and forgets it at the next one, and the host polls
    /// between frames too (<see cref="InputArrived"/>): the request is kept here from the poll that saw it.
    /// </summary>
    public bool CloseRequested
    {
        get
        {
            TakeCloseRequest();
            return _closeRequested;
        }
    }

    private bool _closeRequested;

    private void TakeCloseRequest()
    {
        if (RL.WindowShouldClose()) _closeRequested = true;
    }

    // Every poll outside EndDrawing goes through here, so no close request is polled over.
    private void PollEvents()
    {
        RL.PollInputEvents();
        TakeCloseRequest();
    }

    public override bool CanTakeScreenshots => true;

    /// <summary>
    /// Asked each frame whether the game is showing something that may run slower while nobody uses
    /// it (the app says: the menu). Null: never slow down.
    /// </summary>
    public Func<bool>? MayIdle { get; set; }

    /// <summary>Frames per second while idle: no input for <see cref="IdleAfter"/> in the window in front.</summary>
    public int IdleFrameRate { get; set; } = 10;

    /// <summary>
    /// Frames per second while idle with the window in the background, or after <see cref="DeepIdleAfter"/>
    /// without input (as a browser keeps a hidden tab): a menu left open costs next to nothing.
    /// </summary>
    public int BackgroundFrameRate { get; set; } = 1;

    public static readonly TimeSpan DeepIdleAfter = TimeSpan.FromSeconds(30);

    public static readonly TimeSpan IdleAfter = TimeSpan.FromSeconds(5);

    /// <summary>Whether the last frame ran at the idle rate.</summary>
    public bool IsIdle { get; private set; }

    /// <summary>
    /// Runs frames until the window closes, the game quits or <see cref="RaylibHostOptions.Frames"/>
    /// have run. Returns the process exit code: 0, or 1 when the screenshot could not be saved.
    /// </summary>
    /// <summary>Sets the window's title (the title bar and the task list show it).</summary>
    public void SetTitle(string title) => RL.SetWindowTitle(title);

    public int Run()
    {
        var frames = _options.Frames;
        var frame = 0;
        var screenshotSaved = true;
        while (IsRunning)
        {
            frame++;
            var last = frames is { } n && frame >= n;
            if (last && _options.ScreenshotPath is { } path)
            {
                screenshotSaved = SaveScreenshot(path);
                break;
            }
            Step();
            if (last) break;
        }
        return screenshotSaved ? 0 : 1;
    }

    /// <summary>Runs one more frame and saves it as the window shows it.</summary>
    public override bool SaveScreenshot(string path)
    {
        _capturePath = path;
        _captureSaved = false;
        try { Step(); }
        finally { _capturePath = null; }
        return _captureSaved;
    }

    protected override float BeginFrame()
    {
        _focusedNow = RL.IsWindowFocused();
        ReportFocus(_focusedNow);
        // Idle frames are long on purpose: only a longer stall is cut short.
        return MathF.Min(_pacer.BeginFrame(), IsIdle ? MaxIdleFrameSeconds : MaxFrameSeconds);
    }

    // Unpaced (target 0 or below): count a frame as a 60th of a second.
    protected override float FrameTimeHint => 1f / (World.Clock.TargetFrameRate > 0 ? World.Clock.TargetFrameRate : 60);

    protected override void ReadDevice(InputState input)
    {
        if (_input.Read(input, readPointer: !PointerSimulated) || PointerSimulated) _lastInputAt = Stopwatch.GetTimestamp();
    }

    protected override void EndFrame()
    {
        if (World.Clock.FrameCount % TextureSweepFrames == 0) _textures.Sweep();
        var signature = FrameSignature.Of(World.DrawList, RL.GetScreenWidth(), RL.GetScreenHeight());
        var still = signature == _shownSignature && _capturePath is null
            && Stopwatch.GetElapsedTime(_shownAt) < RedrawStillFrameEvery;
        if (still)
        {
            // The window already shows this frame: only take in the events that drawing would have.
            PollEvents();
        }
        else
        {
            RL.BeginDrawing();
            Present();
            // Read the frame back before EndDrawing swaps it away.
            if (_capturePath is { } path) _captureSaved = ScreenCapture.Save(path);
            RL.EndDrawing(); // polls the window's events
            TakeCloseRequest();
            _shownSignature = signature;
            _shownAt = Stopwatch.GetTimestamp();
        }
        // Paced here rather than by raylib, whose wait ends in a busy loop.
        IsIdle = MayIdle?.Invoke() == true
            && (!_focusedNow || Stopwatch.GetElapsedTime(_lastInputAt) > IdleAfter);
        var rate = World.Clock.TargetFrameRate;
        var idleRate = _focusedNow && Stopwatch.GetElapsedTime(_lastInputAt) < DeepIdleAfter ? IdleFrameRate : BackgroundFrameRate;
        if (IsIdle && idleRate > 0) rate = rate > 0 ? Math.Min(rate, idleRate) : idleRate;
        _pacer.WaitForNextFrame(rate, () => Application.IsQuitRequested || _closeRequested || InputArrived());
    }

    private void Present()
    {
        var list = World.DrawList;
        RL.BeginTextureMode(_target);
        RL.ClearBackground(Colors.ToRaylib(list.Background with { A = 1 }));
        // Blend colours as usual but keep the off-screen alpha at 1, or translucent sprites would let
        // the black behind the letterbox show through when the texture is drawn to the window.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        _painter.Paint(list);
        RL.EndBlendMode();
        RL.EndTextureMode();

        RL.ClearBackground(RlColor.Black);
        var dest = _letterbox.Destination(RL.GetScreenWidth(), RL.GetScreenHeight());
        if (dest.Width <= 0) return;
        // Render textures are stored bottom row first: a negative source height turns them upright.
        var source = new RlRect(0, 0, _target.Texture.Width, -_target.Texture.Height);
        RL.DrawTexturePro(_target.Texture, source, new RlRect(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0, RlColor.White);
    }

    // Polled while a frame waits, so a short click (shorter than a frame, longer than a poll) is seen
    // as a press and the next frame starts at once; a moved mouse also ends an idle wait. A press
    // already in raylib's state is never polled over (which would lose it), and queued keys are kept.
    private bool InputArrived()
    {
        if (_input.Sample(movementToo: IsIdle)) return true;
        PollEvents();
        return _closeRequested || _input.Sample(movementToo: IsIdle);
    }

    protected override void DisposeHost()
    {
        if (World.Audio is IDisposable audio) audio.Dispose();
        World.Audio = new RecordingAudioOutput();
        _textures.Dispose();
        World.MeasureText = null; // the font goes with the window
        RL.UnloadRenderTexture(_target);
        RL.CloseWindow();
    }
}
