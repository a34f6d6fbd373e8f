namespace Halvex.Demo;

/// <summary>Bobs and sways the ship so the screen shows sprites turning and moving.</summary>
internal sealed class Hover : Behaviour
{
    public float Amplitude = 0.6f;
    public float Speed = 1.6f;
    private Vector3 _home;

    protected override void Start() => _home = Transform.Position;

    protected override void Update()
    {
        var t = Time.GameTime * Speed;
        Transform.Position = _home + new Vector3(MathF.Sin(t) * Amplitude * 2, MathF.Sin(t * 2) * Amplitude * 0.5f, 0);
        Transform.Rotation = -MathF.Cos(t) * 12f;
    }
}

/// <summary>A falling crate that goes back to the top when it reaches the landing zone.</summary>
internal sealed class FallingCrate : Behaviour
{
    public Vector3 DropPoint = new(0, 6, 0);
    public float RespawnDelay = 0.8f;
    private Rigidbody2D _body = null!;

    protected override void Awake() => _body = GetComponent<Rigidbody2D>()!;

    protected override void Update() => Transform.Rotation += 40f * Time.DeltaTime;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag(LandingZone.ZoneTag)) Invoke(Drop, RespawnDelay);
    }

    /// <summary>Back to the drop point, at rest, falling again.</summary>
    public void Drop()
    {
        StopAllCoroutines();
        Transform.Position = DropPoint;
        Transform.Rotation = 0;
        _body.Velocity = Vector2.Zero;
    }
}

/// <summary>The trigger the crate falls into: it flashes, chimes and counts the catches on a label.</summary>
internal sealed class LandingZone : Behaviour
{
    public const string ZoneTag = "Finish";
    public Label? Counter;
    public AudioClip? Chime;
    private SpriteRenderer _renderer = null!;
    private AudioSource _audio = null!;
    private Color _rest;
    private float _flash;
    private int _caught;

    protected override void Awake()
    {
        _renderer = GetComponent<SpriteRenderer>()!;
        _audio = GetComponent<AudioSource>()!;
        _rest = _renderer.Color;
    }

    protected override void Update()
    {
        _flash = MathF.Max(0, _flash - Time.DeltaTime * 2.5f);
        _renderer.Color = Color.Lerp(_rest, DemoArt.Mint, _flash);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        _caught++;
        _flash = 1;
        _audio.PlayOneShot(Chime);
        if (Counter is not null) Counter.Text = "Crates caught: " + _caught;
    }
}
