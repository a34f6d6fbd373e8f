using Halvex.Game.Level;

namespace Halvex.Game.Play;

/// <summary>
/// A pilot with a person's limits (<see cref="HumanPlayerModel"/>): it looks at the screen every
/// frame, but acts on a change of the enemy to deal with only after its reaction time; it follows the
/// enemy it has locked on to (sliding ones included) with a finger of bounded speed and a small aim
/// error, and now and then reacts late or goes for the wrong enemy. Like the machine bot it is an
/// input driver and holds the finger down on the ship's row.
/// </summary>
public sealed class HumanPilot : Pilot
{
    public HumanPlayerModel Model = new();
    /// <summary>Seed of the pilot's own draws (reaction times, aim errors, slips).</summary>
    public int Seed;

    private readonly ThreatView _view = new();
    private System.Random? _random;
    private GameObject? _locked;
    private float _aimError;
    private GameObject? _pending;
    private float _pendingAt;
    private float _fingerX = float.NaN;

    /// <summary>The world x the finger is at this frame.</summary>
    public float FingerX => _fingerX;

    /// <summary>Reactions so far, and how many of them slipped.</summary>
    public int Reactions { get; private set; }
    public int Slips { get; private set; }

    protected override void Steer(InputState input, movement ship, Camera camera)
    {
        var shipX = ship.Transform.Position.X;
        if (float.IsNaN(_fingerX)) _fingerX = shipX;
        var now = (float)World.Require().Clock.GameTime;

        _view.Look(Model.VisibleTop);
        var (best, second) = _view.Rank(shipX);
        var wanted = best >= 0 ? _view.Enemies[best].Enemy : null;
        if (wanted != _locked && wanted != _pending && wanted is not null)
        {
            // Something new to deal with: the hand follows after the reaction time.
            _pending = wanted;
            _pendingAt = now + ReactionTime(out var wrong);
            if (wrong && second >= 0) _pending = _view.Enemies[second].Enemy;
        }
        if (_pending is not null && now >= _pendingAt)
        {
            _locked = _pending;
            _pending = null;
            _aimError = Normal(0f, Model.AimErrorUnits);
        }
        if (_locked is { } target && (target.IsDestroyed || target.IsDestroyRequested)) _locked = null;

        var goal = _locked is { } locked ? locked.Transform.Position.X + _aimError : _fingerX;
        goal = Math.Clamp(goal, -Model.MaxX, Model.MaxX);
        var step = Model.FingerSpeed * Time.UnscaledDeltaTime;
        _fingerX += Math.Clamp(goal - _fingerX, -step, step);
        HoldFinger(input, ship, camera, _fingerX);
    }

    /// <summary>One reaction's delay; <paramref name="wrong"/> says the reaction goes for the wrong enemy.</summary>
    private float ReactionTime(out bool wrong)
    {
        Reactions++;
        wrong = false;
        var delay = Math.Clamp(Normal(Model.ReactionMeanSeconds, Model.ReactionSpreadSeconds), Model.ReactionMinSeconds, Model.ReactionMaxSeconds);
        if (Draw() < Model.SlipChance)
        {
            Slips++;
            if (Draw() < 0.5) delay += Model.LateMinSeconds + (Model.LateMaxSeconds - Model.LateMinSeconds) * (float)Draw();
            else wrong = true;
        }
        return delay;
    }

    private double Draw() => (_random ??= new System.Random(Seed)).NextDouble();

    /// <summary>A normal draw (Box–Muller).</summary>
    private float Normal(float mean, float spread)
    {
        var u1 = 1.0 - Draw();
        var u2 = Draw();
        return mean + spread * (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2));
    }
}
