namespace Halvex.Game;

/// <summary>
/// Sound of a scene, in its least form: no music yet, and every effect is the same short click, so a
/// level is audible and effect calls have a target. The full audio part replaces the bodies.
/// </summary>
public sealed class AudioManager : Behaviour
{
    public static AudioManager? instanceMenu;
    public static AudioManager? instanceIngame;

    /// <summary>True for the game scene's instance.</summary>
    public bool Ingame;

    private static AudioClip? _click;
    private AudioSource? _source;

    public void StartAudio()
    {
        if (Ingame) instanceIngame = this;
        else instanceMenu = this;
    }

    /// <summary>Plays effect <paramref name="AudioIndex"/>; the least version plays one soft click for all of them.</summary>
    public void PlayAudio(int AudioIndex)
    {
        if (!IsActiveAndEnabled) return;
        _source ??= GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        _click ??= Synth.ToClip("click", Synth.Shape(Synth.Tone(880f, 0.04f, Waveform.Triangle, 0.25f), Envelope.Pluck(0.04f)));
        _source.PlayOneShot(_click, 0.5f);
    }
}
