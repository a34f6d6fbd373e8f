using System.Collections;
using Halvex.Game.Art.Sounds;
using Halvex.Game.Records;

namespace Halvex.Game.Menu;

/// <summary>
/// The sound of a scene: background music looping over randomly chosen tracks, and one-shot effects by
/// index. The menu and the game scene each have one; <see cref="StartAudio"/> registers it in
/// <see cref="instanceMenu"/> or <see cref="instanceIngame"/>, through which any component reaches it.
/// Every track and every effect plays on its own copy of <see cref="AudioTemplate"/>, removed once it
/// has rung out. Volumes come from the player record of the progress store.
/// <para>Scene values left empty fall back to the game's own sound set (<see cref="GameSounds"/>).</para>
/// </summary>
public sealed class AudioManager : Behaviour
{
    public const int CoinIndex = 7;
    public const float MenuPitch = 1.125f;
    public const int MusicPriority = 170;
    public const int EffectPriority = 180;
    public const int CoinPriority = 50;
    public const float CoinVolumeShare = 0.4f;
    public const float CoinGap = 0.08f;
    public const float SecondsBetweenTracks = 2f;
    public const float EffectLifetime = 4f;
    public const float CoinLifetime = 1f;

    private static readonly WaitForSeconds BetweenTracks = new(SecondsBetweenTracks);
    private static readonly WaitForSeconds CoinWait = new(CoinGap);

    /// <summary>The menu scene's instance.</summary>
    public static AudioManager? instanceMenu;
    /// <summary>The game scene's instance; every effect of the level goes through it.</summary>
    public static AudioManager? instanceIngame;

    /// <summary>Template holding one audio source.</summary>
    public Prefab? AudioTemplate;
    /// <summary>The sound effects, by index.</summary>
    public AudioClip?[] allAudio = [];
    /// <summary>True for the game scene's instance.</summary>
    public bool Ingame;
    public AudioClip?[] MainMenuMusic = [];
    public AudioClip?[] IngameMusic = [];

    /// <summary>The music source currently playing.</summary>
    private AudioSource? AS;
    /// <summary>A coin sound is pending; further coin sounds are dropped meanwhile.</summary>
    private bool coinSammelAudioDelay;
    private Coroutine? _music;
    private readonly HashSet<int> _reportedIndices = new();

    protected override void Awake()
    {
        AudioTemplate ??= GameSounds.AudioTemplate;
        if (allAudio.Length == 0) allAudio = GameSounds.Effects();
        if (Ingame)
        {
            if (IngameMusic.Length == 0) IngameMusic = GameSounds.IngameMusic();
        }
        else
        {
            if (MainMenuMusic.Length == 0) MainMenuMusic = GameSounds.MenuMusic();
            // The settings panel finds the menu's audio through this tag.
            if (CompareTag("Untagged")) GameObject.Tag = "audiosource";
        }
    }

    // Steps end when the object is switched off; a coin flag left set would mute coins for good.
    protected override void OnDisable() => coinSammelAudioDelay = false;

    protected override void OnDestroy()
    {
        if (instanceIngame == this) instanceIngame = null;
        if (instanceMenu == this) instanceMenu = null;
    }

    /// <summary>Registers this manager for its scene and starts the music (once; a second call only registers).</summary>
    public void StartAudio()
    {
        if (Ingame)
        {
            if (instanceIngame != this) instanceIngame = this;
        }
        else
        {
            instanceMenu = this;
        }
        if (_music is { IsFinished: false } || IsDestroyed || !IsActiveAndEnabled) return;
        _music = StartCoroutine(playMusicAsync());
    }

    /// <summary>Fires effect <paramref name="AudioIndex"/>. Coin sounds (7) are throttled: one per 0.08 s.</summary>
    public void PlayAudio(int AudioIndex)
    {
        if (IsDestroyed || !IsActiveAndEnabled) return;
        if (AudioIndex == CoinIndex && coinSammelAudioDelay) return;
        if (!HasEffect(AudioIndex)) return;
        if (AudioIndex == CoinIndex) coinSammelAudioDelay = true;
        StartCoroutine(playAudioAsync(AudioIndex));
    }

    /// <summary>The volumes were changed: the playing track takes the new music volume at once; effects from the next one on.</summary>
    public void AudioSettingsSaved()
    {
        if (AS is { IsDestroyed: false } source && Record() is { } pd) source.Volume = pd.musicVolume / 100f;
    }

    private IEnumerator playMusicAsync()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            yield return BetweenTracks;
            var tracks = Ingame ? IngameMusic : MainMenuMusic;
            if (tracks.Length == 0)
            {
                Debug.LogWarning("AudioManager \"" + Name + "\" has no music tracks.");
                yield break;
            }
            var clip = tracks[Rand.Range(0, tracks.Length)];
            if (clip is null)
            {
                Debug.LogWarning("AudioManager \"" + Name + "\" has an empty music slot.");
                continue;
            }
            var copy = Instantiate(AudioTemplate!, Transform);
            AS = SourceOf(copy);
            if (AS is null) yield break;
            AS.Clip = clip;
            // The menu's tracks play a little brighter; the game's at their own pitch.
            if (!Ingame) AS.Pitch = MenuPitch;
            if (Record() is { } pd) AS.Volume = pd.musicVolume / 100f;
            AS.Priority = MusicPriority;
            AS.Play();
            Destroy(copy, clip.Length + 1f);
            yield return new WaitForSeconds(clip.Length);
        }
    }

    private IEnumerator playAudioAsync(int AudioIndex)
    {
        yield return WaitForEndOfFrame.Instance;
        var copy = Instantiate(AudioTemplate!, Transform);
        var source = SourceOf(copy);
        if (source is null)
        {
            if (AudioIndex == CoinIndex) coinSammelAudioDelay = false;
            yield break;
        }
        source.Clip = allAudio[AudioIndex];
        source.Priority = EffectPriority;
        if (AudioIndex == CoinIndex)
        {
            // Coins come in showers: quiet, unimportant, short, and at most one per gap.
            source.Priority = CoinPriority;
            source.Volume = SoundVolume() * CoinVolumeShare;
            Destroy(copy, CoinLifetime);
            yield return CoinWait;
            coinSammelAudioDelay = false;
            source.Play();
        }
        else
        {
            source.Volume = SoundVolume();
            Destroy(copy, EffectLifetime);
            source.Play();
        }
    }

    // The player's effect volume, 0 to 1; the default (full) while no record is loaded.
    private static float SoundVolume() => (Record()?.soundVolume ?? 100) / 100f;

    private static PlayerData? Record() => Save.Instance is { IsDestroyed: false } save ? save.GetPlayerData() : null;

    private bool HasEffect(int index)
    {
        if (index >= 0 && index < allAudio.Length && allAudio[index] is not null) return true;
        // Once per index, so a caller firing a wrong index every volley does not flood the log.
        if (_reportedIndices.Add(index))
            Debug.LogWarning("AudioManager \"" + Name + "\" has no sound effect " + index + " (" + allAudio.Length + " effects).");
        return false;
    }

    private AudioSource? SourceOf(GameObject copy)
    {
        var source = copy.GetComponent<AudioSource>() ?? copy.GetComponentInChildren<AudioSource>();
        if (source is not null) return source;
        Debug.LogWarning("AudioManager \"" + Name + "\": the audio template has no audio source.");
        Destroy(copy);
        return null;
    }
}
