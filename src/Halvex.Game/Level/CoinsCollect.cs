using Halvex.Game.Hud;
using Halvex.Game.Menu;

namespace Halvex.Game.Level;

/// <summary>
/// One flying coin: spreads out to a nearby point, waits 0.8 seconds drifting down with the world,
/// then flies to the coin counter, where it adds one to the run's coins.
/// </summary>
public sealed class CoinsCollect : Behaviour
{
    /// <summary>Seconds a coin waits between spreading and collecting.</summary>
    public const float PauseSeconds = 0.8f;
    /// <summary>A coin this near its spread point has arrived there.</summary>
    public const float PlaceReached = 0.1f;
    /// <summary>A coin this near the counter is collected.</summary>
    public const float CounterReached = 0.2f;

    /// <summary>Where coins fly to: the coin counter.</summary>
    public Vector2 Ziel = new(3.5f, 13.5f);
    /// <summary>Flying speed in world units per second.</summary>
    public float speed = 1f;
    /// <summary>First phase: spreading out.</summary>
    public bool findPlace = true;
    /// <summary>The pause after spreading is over.</summary>
    public bool pausefertig;
    /// <summary>The spread point, drawn at creation.</summary>
    public Vector2 ranPos;

    // Game seconds left of the pause; counted here rather than in a step sequence, so a coin costs no
    // extra objects (a chest bursts into up to twenty of them).
    private float _pauseLeft = -1f;
    private bool _collected;

    protected override void Awake()
    {
        var s = Rand.Range(0.2f, 0.6f);
        Transform.LocalScale = new Vector3(s, s, s);
        Transform.Rotation = Rand.Range(-180, 180);
        speed = Rand.Range(14, 24);
        var p = Transform.Position;
        ranPos = new Vector2(p.X + Rand.Range(-3.2f, 3.2f), p.Y + Rand.Range(-3.2f, 3.2f));
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var p = Transform.Position;
        var here = new Vector2(p.X, p.Y);
        if (findPlace)
        {
            here = gegner.MoveTowards(here, ranPos, speed * dt);
            if (Vector2.Distance(here, ranPos) < PlaceReached)
            {
                findPlace = false;
                _pauseLeft = PauseSeconds;
            }
        }
        else if (!pausefertig)
        {
            here.Y -= dt * IngameManager.LevelMovSpeed;
            _pauseLeft -= dt;
            if (_pauseLeft <= 0f) pausefertig = true;
        }
        else
        {
            here = gegner.MoveTowards(here, Ziel, speed * dt);
        }
        Transform.Position = new Vector3(here.X, here.Y, 0);

        if (!_collected && Vector2.Distance(here, Ziel) < CounterReached)
        {
            _collected = true;
            // A coin that lands after the level's end booked its loot (store, panel, score) would show
            // on the counter only: the counter keeps what was booked.
            if (!LevelDone.LootBooked) IngameManager.CoinsCollected += 1;
            Destroy(GameObject);
            AudioManager.instanceIngame?.PlayAudio(7);
        }
    }
}
