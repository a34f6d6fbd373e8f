namespace Halvex.Game.Level.Format;

/// <summary>Kinds of JSON value an entry member takes.</summary>
internal enum MemberKind { Float, Int, Bool }
