namespace Halvex.Game;

/// <summary>Kinds of JSON value an entry member takes.</summary>
internal enum MemberKind { Float, Int, Bool }
