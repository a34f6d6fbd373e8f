namespace Halvex.Game.Runs;

/// <summary>An event from outside the game (an advert, a backend reply) that reached the level in a frame.</summary>
public enum OutsideEventKind : byte
{
    /// <summary>The revive advert was watched (its close or its reward).</summary>
    ReviveAdvertWatched = 1,

    /// <summary>A full-screen advert covers the game from this frame on: the pointer reaches the advert, not the game.</summary>
    AdvertShown = 2,

    /// <summary>The advert is gone from this frame on.</summary>
    AdvertClosed = 3,
}
