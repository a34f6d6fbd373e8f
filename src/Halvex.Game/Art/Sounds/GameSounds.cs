namespace Halvex.Game.Art.Sounds;

/// <summary>
/// The game's sound set, made once per run and shared by every scene (the window's sound device keeps
/// each clip it has seen, so a fresh set per scene would pile up there). The effect list is indexed
/// the way <see cref="AudioManager.PlayAudio"/> is called.
/// </summary>
public static class GameSounds
{
    public const int ButtonClick = 0;
    public const int HeartLost = 1;
    public const int Countdown = 2;
    public const int Go = 3;
    public const int Volley = 4;
    public const int EnemyExplosion = 5;
    public const int ChestBurst = 6;
    public const int Coin = 7;
    public const int LevelDone = 8;
    public const int LevelCompletePanel = 9;
    public const int BonusReel = 10;
    public const int EnemyHit = 11;
    public const int ReelPrize = 12;

    private static readonly Lazy<AudioClip[]> LazyEffects = new(() =>
    [
        SoundEffects.Click(),
        SoundEffects.HeartLost(),
        SoundEffects.CountdownBeep(),
        SoundEffects.Go(),
        SoundEffects.Volley(),
        SoundEffects.EnemyExplosion(),
        SoundEffects.ChestBurst(),
        SoundEffects.Coin(),
        SoundEffects.LevelDone(),
        SoundEffects.LevelCompletePanel(),
        SoundEffects.BonusReel(),
        SoundEffects.EnemyHit(),
        SoundEffects.ReelPrize(),
    ]);

    private static readonly Lazy<AudioClip[]> LazyMenuMusic = new(() => [MusicTracks.IdleFans(), MusicTracks.CoolDown()]);
    private static readonly Lazy<AudioClip[]> LazyIngameMusic = new(() => [MusicTracks.Overclock(), MusicTracks.Hashrate()]);

    /// <summary>The effects by index (a fresh array over the shared clips, so a scene may change its own).</summary>
    public static AudioClip[] Effects() => (AudioClip[])LazyEffects.Value.Clone();

    public static AudioClip[] MenuMusic() => (AudioClip[])LazyMenuMusic.Value.Clone();

    public static AudioClip[] IngameMusic() => (AudioClip[])LazyIngameMusic.Value.Clone();

    /// <summary>
    /// One silent audio source that waits to be told what to play: every track and every effect of the
    /// audio manager plays on its own copy.
    /// </summary>
    public static readonly Prefab AudioTemplate = new("AudioTemplate", () =>
    {
        var go = new GameObject("AudioTemplate");
        go.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        return go;
    });
}
