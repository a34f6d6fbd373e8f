namespace Halvex.Game.Scenes.Templates;

/// <summary>A one-shot effect object: throws its sparks where it is spawned and removes itself.</summary>
public sealed class SparkBurst : Behaviour
{
    public SparkField.Kind Kind = SparkField.Kind.Ember;
    public int Count = 10;

    protected override void Awake()
    {
        SparkField.Burst(Kind, Transform.Position, Count);
        Destroy(GameObject);
    }
}
