namespace Halvex.Game.Play;

/// <summary>
/// One level of a career: the card it was played with and what it cost. <see cref="HeartsLost"/> is
/// the first attempt's; the card figures and <see cref="Cleared"/> are those of the last attempt.
/// </summary>
public sealed record CareerLevelResult(
    int Level,
    int Card,
    int CardLevelBefore,
    int CardXPBefore,
    int CardLevel,
    int CardXP,
    int HeartsLost,
    bool Revived,
    bool Cleared,
    double GameSeconds,
    IReadOnlyList<string> Exceptions)
{
    /// <summary>Attempts the level took (1 when cleared at the first).</summary>
    public int Attempts { get; init; } = 1;
    /// <summary>Cleared at the first attempt.</summary>
    public bool FirstTry { get; init; }
}
