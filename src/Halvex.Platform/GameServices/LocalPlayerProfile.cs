namespace Halvex.Platform.GameServices;

/// <summary>The local game-services profile as stored: who the player is and whether they are signed in.</summary>
public sealed record LocalPlayerProfile
{
    /// <summary>A stable identifier of this profile, made once.</summary>
    public required string PlayerId { get; init; }

    /// <summary>The name other players see.</summary>
    public required string Alias { get; init; }

    /// <summary>Signed in when the game last ran; a sign-in lasts until the player signs out.</summary>
    public bool SignedIn { get; init; }
}
