namespace Halvex.Engine.Scripting;

/// <summary>One line of a play script: where it stands and what it says, for the run's log and errors.</summary>
public abstract record ScriptStep(int Line, string Source)
{
    public sealed override string ToString() => $"line {Line}: {Source}";
}

/// <summary><c>wait SECONDS</c>: let the game run.</summary>
public sealed record WaitStep(int Line, string Source, double Seconds) : ScriptStep(Line, Source);

/// <summary><c>until NAME [SECONDS]</c>: run until an active widget named or showing NAME exists.</summary>
public sealed record UntilStep(int Line, string Source, string Name, double Limit) : ScriptStep(Line, Source)
{
    public const double DefaultLimit = 30;
}

/// <summary><c>tap NAME</c> (fails when there is nothing to tap) or <c>tap? NAME</c> (goes on).</summary>
public sealed record TapStep(int Line, string Source, string Name, bool Optional) : ScriptStep(Line, Source);

/// <summary><c>drag X1 Y1 X2 Y2 SECONDS</c>: press, slide and release, in screen pixels.</summary>
public sealed record DragStep(int Line, string Source, Vector2 From, Vector2 To, double Seconds) : ScriptStep(Line, Source);

/// <summary><c>type NAME TEXT</c>: focus the text input and type.</summary>
public sealed record TypeStep(int Line, string Source, string Name, string Text) : ScriptStep(Line, Source);

/// <summary><c>key KEY</c>: press a key for one frame.</summary>
public sealed record KeyStep(int Line, string Source, Key Key) : ScriptStep(Line, Source);

/// <summary><c>shot PATH</c>: a screenshot (on hosts that draw).</summary>
public sealed record ShotStep(int Line, string Source, string Path) : ScriptStep(Line, Source);

/// <summary><c>dump PATH</c>: the UI tree as JSON.</summary>
public sealed record DumpStep(int Line, string Source, string Path) : ScriptStep(Line, Source);
