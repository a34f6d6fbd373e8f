using System.Collections;
using Halvex.Game.Level;
using Halvex.Game.Menu;
using Halvex.Game.Runs;
using Halvex.Game.Wallet;

namespace Halvex.Game.Hud;

/// <summary>
/// The heads-up display of the game scene, on the controller object: keeper of the hearts, the seven
/// boost slots (uses, count labels, fills, the watchers of the timed shooting boosts), pause, the death
/// screen and the one revive of a level attempt. The ship reads the class-wide shooting flags; enemies
/// take hearts through <see cref="AddHP"/>; the bonus feature grants uses; the ad manager reports the
/// revive advert through <see cref="WiederbelebenSucceed"/>.
/// </summary>
public sealed class IngameUI : Behaviour
{
    public const string TournamentKey = "IsInTournamanet";
    public const string DiedLine = "Died";
    public const string FailedDravaType = "Adding 1 Drava on Level Failed";
    public const int SlotCount = 7;
    public const int TimedSlots = 4;
    /// <summary>Seconds one use of a shooting boost adds.</summary>
    public const int BoostSeconds = 10;
    /// <summary>Seconds one use of the extra card adds.</summary>
    public const float GcBonusSeconds = 15f;
    /// <summary>A clock does nothing at or below this scroll speed.</summary>
    public const float ClockSpeedFloor = 2.0f;
    /// <summary>The advert slot of the revive (an interstitial).</summary>
    public const int ReviveAdSlot = 4;
    public const float ReviveSpeed = 4f;
    /// <summary>The menu's speed boost scrolls the whole run this many times faster.</summary>
    public const float SpeedBoostFactor = 2f;

    /// <summary>The HUD of the running game scene.</summary>
    public static IngameUI? instance;

    /// <summary>The menu's bonus hearts taken over at creation (kept for reference).</summary>
    public int BonusHPOnStart;

    /// <summary>Most hearts the player can hold in this level: 3 plus the menu's bonus hearts.</summary>
    public int MaxHPIngame = 3;

    /// <summary>Hearts the player holds now.</summary>
    public static int CurrentHP = 3;

    /// <summary>Parent of the heart icons: child i is heart i + 1, its first child the lost-heart overlay.</summary>
    public GameObject? HerzenContainer;

    public static bool ShootFaster;
    /// <summary>Faster shooting was extended while running.</summary>
    public bool acShootFaster;
    /// <summary>Extension of faster shooting still to be served, seconds.</summary>
    public int FastShootExtraDelay;

    public static bool MultishotTwo;
    public static bool MultishotThree;
    public bool acMultishotTwo;
    public int MultishotTwoDelay;
    public bool acMultishotThree;
    public int MultishotThreeDelay;

    /// <summary>The revive button on the death screen.</summary>
    public Button? RespawnButton;

    /// <summary>Shows the level number.</summary>
    public Label? LevelText;

    /// <summary>Index (from 0) of the chosen card model among the ship's model children.</summary>
    public static int GrafikkartenAuswahlIndex;

    /// <summary>The death screen with the revive and restart buttons.</summary>
    public GameObject? DiedCanvas;

    /// <summary>Level completion on the same object.</summary>
    public LevelDone? LD;

    /// <summary>The revive advert has been watched during this visit of the game scene.</summary>
    public bool respawned;

    /// <summary>Parent of the seven boost slots: child k is slot k, its child 2 the count label.</summary>
    public GameObject? BonusUIContainer;

    /// <summary>The fill image of each slot, by slot.</summary>
    public Image?[] BonusUIFillImages = new Image?[SlotCount];

    /// <summary>Uses of each slot the player holds.</summary>
    public int[] BoniAvailable = new int[SlotCount];

    /// <summary>Seconds left on the fill of slots 0 to 3.</summary>
    public float[] timers = new float[TimedSlots];

    /// <summary>Full length of the current run of slots 0 to 3; the fill shown is timers[k] / MaxValues[k].</summary>
    public float[] MaxValues = new float[TimedSlots];

    /// <summary>The scene loader, used by the restart when level completion has none.</summary>
    public loading? lo;

    private static readonly WaitForSeconds BoostWait = new(BoostSeconds);
    private static readonly WaitForSeconds DeathPause = new(0.1f);

    private BoostSlots _slots = new(null, null);
    private BoostTrack? _fastTrack, _twoTrack, _threeTrack;

    // Each revive starts a new life; a death pause that ends after a revive must not stop the game again.
    private int _life;
    // One wallet token per death, however many hits arrive while the hearts are at 0.
    private bool _dravaRequestedThisLife;

    protected override void Awake()
    {
        instance = this;
        LD ??= GetComponent<LevelDone>();
        _slots = new BoostSlots(BonusUIContainer?.Transform, BonusUIFillImages);
        CreateTracks();

        // A new HUD has no running watchers, so a shooting boost left on by a run that was not closed
        // through level completion (a tournament's end) would otherwise never end.
        ShootFaster = MultishotTwo = MultishotThree = false;

        if (LevelText is not null) LevelText.Text = "Level: " + MenuManager.currentLevelIndex;
        IngameManager.LevelMovSpeed = RunSpeed(IngameManager.LevelMovSpeed);

        BonusHPOnStart = MenuManager.BonusHerzen;
        MaxHPIngame = MenuManager.BonusHerzen + 3;
        CurrentHP = MenuManager.BonusHerzen + 3;

        // In a tournament the extra hearts count but are not shown.
        if (!InTournament && HerzenContainer is { } hearts)
            for (var i = 3; i < MaxHPIngame && i < hearts.Transform.ChildCount; i++)
                hearts.Transform.GetChild(i).GameObject.SetActive(true);
        RedrawHearts();
    }

    /// <summary>
    /// The scroll speed a run is set to: <paramref name="speed"/>, doubled while the menu's speed boost
    /// was bought. Every place that sets the running speed (the countdown's start, a revive) goes
    /// through here, so the boost lasts the whole run instead of ending at "GO!".
    /// </summary>
    public static float RunSpeed(float speed) => MenuManager.BonusSpeed ? speed * SpeedBoostFactor : speed;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        for (var k = 0; k < TimedSlots; k++)
        {
            if (timers[k] <= 0) continue;
            timers[k] -= dt;
            _slots.SetFill(k, MaxValues[k] > 0 ? timers[k] / MaxValues[k] : 0f);
        }

        // The extra card's slot settles once its time is served and the ship has taken the signal.
        // (At or below 0: a run can end exactly on 0 when the frame times add up to 15 s.)
        if (timers[3] <= 0 && !movement.graficcardBonusActive)
        {
            if (BoniAvailable[3] > 0) _slots.SetFill(3, 1f);
            else
            {
                _slots.SetCount(3, "");
                _slots.SetVisible(3, false);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // ---- hearts ----

    /// <summary>Changes the hearts by <paramref name="HP"/>, clamps them, and starts the death sequence at 0.</summary>
    public void AddHP(int HP)
    {
        CurrentHP += HP;
        if (CurrentHP > MaxHPIngame) CurrentHP = MaxHPIngame;
        else if (CurrentHP <= 0)
        {
            StartCoroutine(DeathSequence());
            CurrentHP = 0;
        }
        RedrawHearts();
    }

    private void RedrawHearts()
    {
        if (HerzenContainer is not { IsDestroyed: false } hearts) return;
        var icons = hearts.Transform;
        for (var i = 1; i <= MaxHPIngame && i <= icons.ChildCount; i++)
        {
            var icon = icons.GetChild(i - 1);
            if (icon.ChildCount > 0) icon.GetChild(0).GameObject.SetActive(i > CurrentHP);
        }
    }

    // ---- granting uses ----

    public void AddShootFasterTime() => Grant(0);

    public void AddMultiShotTime(bool three) => Grant(three ? 2 : 1);

    public void AddGcBonus() => Grant(3);

    public void AddTimeBonus(int index)
    {
        if (!IsSlot(index)) return;
        Grant(index);
    }

    private void Grant(int k)
    {
        BoniAvailable[k] += 1;
        if (BoniAvailable[k] >= 2) _slots.SetCount(k, BoniAvailable[k].ToString());
        _slots.SetFill(k, 1f);
        _slots.SetVisible(k, true);
    }

    // ---- spending uses ----

    public void ClickShootFaster()
    {
        if (!Spend(0)) return;
        if (!ShootFaster)
        {
            timers[0] = BoostSeconds;
            MaxValues[0] = BoostSeconds;
            ShootFaster = true;
            FastShootExtraDelay = 0;
            StartCoroutine(BoostWatcher(_fastTrack!));
        }
        else
        {
            Extend(0);
            acShootFaster = true;
            FastShootExtraDelay += BoostSeconds;
        }
    }

    public void ClickMultiShotTime(bool three)
    {
        var track = three ? _threeTrack! : _twoTrack!;
        if (!Spend(track.Slot)) return;
        if (!track.GetFlag())
        {
            timers[track.Slot] = BoostSeconds;
            MaxValues[track.Slot] = BoostSeconds;
            track.SetFlag(true);
            StartCoroutine(BoostWatcher(track));
        }
        else
        {
            Extend(track.Slot);
            track.SetMarker(true);
            track.SetDelay(track.GetDelay() + BoostSeconds);
        }
    }

    public void ClickAddGcBonus()
    {
        if (!Spend(3)) return;
        timers[3] += GcBonusSeconds;
        MaxValues[3] = timers[3];
        movement.graficcardBonusActive = true;
    }

    /// <summary>Slows the scroll for the rest of the level: −0.5, −1.0 or −1.5 for slots 4, 5, 6.</summary>
    public void ClickAddTimeBonus(int index)
    {
        if (!IsSlot(index)) return;
        if (BoniAvailable[index] < 1 || IngameManager.LevelMovSpeed <= ClockSpeedFloor) return;
        BoniAvailable[index] -= 1;
        if (BoniAvailable[index] <= 0)
        {
            _slots.SetCount(index, "");
            _slots.SetVisible(index, false);
        }
        else _slots.SetCount(index, BoniAvailable[index].ToString());
        IngameManager.LevelMovSpeed += (index - 3) * -0.5f;
    }

    /// <summary>The steps every timed slot shares; false when the slot holds no use.</summary>
    private bool Spend(int k)
    {
        if (BoniAvailable[k] <= 0) return false;
        BoniAvailable[k] -= 1;
        _slots.SetCount(k, BoniAvailable[k] > 0 ? BoniAvailable[k].ToString() : "");
        _slots.SetFill(k, 1f);
        return true;
    }

    private void Extend(int k)
    {
        timers[k] += BoostSeconds;
        MaxValues[k] = timers[k];
    }

    /// <summary>
    /// Holds a shooting boost on: 10 s, then, if it was extended meanwhile, one extra wait per turn of
    /// the whole delay built up when the wait starts, taking only 10 s off afterwards. Several early
    /// extensions therefore outlast the slot's fill (three quick uses: 40 s on, fill empty after 30 s).
    /// </summary>
    private IEnumerator BoostWatcher(BoostTrack b)
    {
        b.SetMarker(false);
        yield return BoostWait;
        if (!b.GetMarker())
        {
            EndBoost(b);
            yield break;
        }
        var counter = 0;
        while (counter <= b.Cap)
        {
            if (!b.GetFlag())
            {
                counter += 1;
                continue;
            }
            if (!b.GetMarker())
            {
                EndBoost(b);
                yield break;
            }
            yield return new WaitForSeconds(b.GetDelay());
            b.SetDelay(b.GetDelay() - BoostSeconds);
            if (b.GetDelay() <= 0)
            {
                EndBoost(b);
                yield break;
            }
            counter += 1;
        }
        // Past the cap the boost stays on for the rest of the level.
    }

    private void EndBoost(BoostTrack b)
    {
        b.SetFlag(false);
        // The run is over: a fill that would still drain for a frame must not undo the "ready" state.
        timers[b.Slot] = 0;
        if (BoniAvailable[b.Slot] > 0) _slots.SetFill(b.Slot, 1f);
        else _slots.SetVisible(b.Slot, false);
    }

    private void CreateTracks()
    {
        _fastTrack = new BoostTrack
        {
            Slot = 0, Cap = 5,
            GetFlag = () => ShootFaster, SetFlag = v => ShootFaster = v,
            GetMarker = () => acShootFaster, SetMarker = v => acShootFaster = v,
            GetDelay = () => FastShootExtraDelay, SetDelay = v => FastShootExtraDelay = v,
        };
        _twoTrack = new BoostTrack
        {
            Slot = 1, Cap = 59,
            GetFlag = () => MultishotTwo, SetFlag = v => MultishotTwo = v,
            GetMarker = () => acMultishotTwo, SetMarker = v => acMultishotTwo = v,
            GetDelay = () => MultishotTwoDelay, SetDelay = v => MultishotTwoDelay = v,
        };
        _threeTrack = new BoostTrack
        {
            Slot = 2, Cap = 5,
            GetFlag = () => MultishotThree, SetFlag = v => MultishotThree = v,
            GetMarker = () => acMultishotThree, SetMarker = v => acMultishotThree = v,
            GetDelay = () => MultishotThreeDelay, SetDelay = v => MultishotThreeDelay = v,
        };
    }

    private static bool IsSlot(int index)
    {
        if (index >= 0 && index < SlotCount) return true;
        Debug.LogWarning("No boost slot " + index);
        return false;
    }

    // ---- pause, death, revive ----

    /// <summary>Stops (true) or restarts (false) the game clock.</summary>
    public void ClickPause(bool pause) => Time.ClockScale = pause ? 0f : 1f;

    private IEnumerator DeathSequence()
    {
        // In a tournament losing every heart does not end the run; its timer does.
        if (InTournament) yield break;
        Debug.Log(DiedLine);
        if (!_dravaRequestedThisLife)
        {
            _dravaRequestedThisLife = true;
            // A run sent for proof is credited by the server once it is proven.
            if (!LevelRuns.UploadedForProof) WalletWithdraw.Ensure().AddDrava(1, FailedDravaType, false);
        }
        DiedCanvas?.SetActive(true);
        var life = _life;
        yield return DeathPause;
        if (life != _life) yield break; // revived during the pause
        Time.ClockScale = 0f;
        IngameManager.LevelMovSpeed = 0;
        IngameManager.GameRunning = false;
    }

    /// <summary>The revive button: revives, or first asks for the revive advert.</summary>
    public void WiederbelebenClick()
    {
        if (SuperFeatures.KeineWerbungenMehr)
        {
            Revive();
            DisableRespawnButton();
        }
        else if (!respawned)
        {
            // Nothing shows when no interstitial is ready; the advert's close calls WiederbelebenSucceed.
            HomeScreen.instance?.ShowInterstitial(ReviveAdSlot);
        }
        else
        {
            Revive();
            respawned = true;
            DisableRespawnButton();
        }
    }

    /// <summary>The revive advert was watched: counted in the player record; the next tap revives.</summary>
    public void WiederbelebenSucceed()
    {
        if (Save.Instance is { IsDestroyed: false } save && save.GetPlayerData() is { } pd)
        {
            pd.watchedRespawnAds += 1;
            save.SetPlayerData(pd);
        }
        else Debug.LogWarning("Revive advert watched with no player record to count it in");
        respawned = true;
    }

    /// <summary>The restart button of the death screen: leaves the level for the menu.</summary>
    public void RestartLevelClick()
    {
        LD ??= GetComponent<LevelDone>();
        LD?.ResetLevelData();
        var loader = LD?.lo is { IsDestroyed: false } own ? own : lo is { IsDestroyed: false } mine ? mine : null;
        if (loader is not null) loader.OpenPanel(0);
        else
        {
            Time.ClockScale = 1f;
            SceneManager.LoadScene(0);
        }
    }

    private void Revive()
    {
        _life++;
        _dravaRequestedThisLife = false;
        AddHP(MaxHPIngame);
        IngameManager.LevelMovSpeed = RunSpeed(ReviveSpeed);
        IngameManager.GameRunning = true;
        Time.ClockScale = 1f;
        DiedCanvas?.SetActive(false);
    }

    private void DisableRespawnButton()
    {
        if (RespawnButton is not null) RespawnButton.Interactable = false;
    }

    private static bool InTournament => PlayerPrefs.GetInt(TournamentKey, 0) > 0;
}
