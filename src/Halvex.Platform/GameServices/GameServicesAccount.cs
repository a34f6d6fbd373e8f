using System.Text.Json;
using Halvex.Engine;
using Halvex.Platform.CloudSave;

namespace Halvex.Platform.GameServices;

/// <summary>
/// The game-services sign-in of the mobile services kit, kept as a local profile (identifier and
/// alias) in the data folder. Signing in and out change the stored state at once; the callbacks and
/// <see cref="SignedInChanged"/> run later on the main thread, as a real provider's would.
/// </summary>
public sealed class GameServicesAccount
{
    public const string FileName = "gameservices.json";
    public const int MaxAliasLength = 32;

    private static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = true };

    private readonly object _gate = new();
    private readonly DurableFile _file;
    private readonly Func<MainThreadQueue> _mainThread;
    private LocalPlayerProfile? _profile;

    /// <summary>
    /// Opens the profile in <paramref name="folder"/>. Callbacks go to <paramref name="mainThread"/>,
    /// or to <see cref="Application.MainThread"/> (looked up at each call) when none is given.
    /// </summary>
    public GameServicesAccount(string folder, MainThreadQueue? mainThread = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
        _file = new DurableFile(FilePath);
        _mainThread = mainThread is null ? () => Application.MainThread : () => mainThread;
        _profile = Open();
    }

    public string FilePath { get; }

    /// <summary>Raised on the main thread after a sign-in (true) or sign-out (false) took effect.</summary>
    public event Action<bool>? SignedInChanged;

    public bool IsSignedIn
    {
        get { lock (_gate) return _profile is { SignedIn: true }; }
    }

    /// <summary>The signed-in player's display name; empty while signed out.</summary>
    public string Alias
    {
        get { lock (_gate) return _profile is { SignedIn: true } p ? p.Alias : ""; }
    }

    /// <summary>The signed-in player's identifier; empty while signed out.</summary>
    public string PlayerId
    {
        get { lock (_gate) return _profile is { SignedIn: true } p ? p.PlayerId : ""; }
    }

    /// <summary>
    /// Signs in with the stored profile, making one on the first sign-in (a generated alias unless one
    /// is given). <paramref name="done"/> gets true on the main thread once signed in.
    /// </summary>
    public void SignIn(Action<bool>? done = null, string? alias = null)
    {
        if (alias is not null && !IsUsableAlias(alias))
            throw new ArgumentException($"An alias has 1 to {MaxAliasLength} printable characters.", nameof(alias));
        bool changed;
        lock (_gate)
        {
            var profile = _profile ?? new LocalPlayerProfile { PlayerId = Guid.NewGuid().ToString("N"), Alias = GeneratedAlias() };
            if (alias is not null) profile = profile with { Alias = alias.Trim() };
            changed = _profile is not { SignedIn: true };
            _profile = profile with { SignedIn = true };
            Store();
        }
        Report(changed, true, done);
    }

    /// <summary>Signs out (the profile and its alias stay for the next sign-in).</summary>
    public void SignOut(Action<bool>? done = null)
    {
        bool changed;
        lock (_gate)
        {
            changed = _profile is { SignedIn: true };
            if (changed)
            {
                _profile = _profile! with { SignedIn = false };
                Store();
            }
        }
        Report(changed, false, done);
    }

    private void Report(bool changed, bool signedIn, Action<bool>? done)
    {
        _mainThread().Post(() =>
        {
            if (changed) SignedInChanged?.Invoke(signedIn);
            done?.Invoke(true);
        });
    }

    public static bool IsUsableAlias(string alias)
    {
        var trimmed = alias.Trim();
        return trimmed.Length is > 0 and <= MaxAliasLength && !trimmed.Any(char.IsControl);
    }

    private static string GeneratedAlias() => "Player " + Random.Shared.Next(1000, 10000);

    // Called under the gate. A refused write keeps the state in memory for this run.
    private void Store()
    {
        try
        {
            _file.Write(JsonSerializer.SerializeToUtf8Bytes(_profile, JsonOptions));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Game services: could not write " + FilePath + ": " + e.Message);
        }
    }

    private LocalPlayerProfile? Open()
    {
        var read = _file.Read(Parse);
        if (read.Problem is not null)
        {
            Debug.LogError("Game services: " + FilePath + " is damaged (" + read.Problem + ")" +
                (read.Value is null ? "; signed out with a new profile." : "; restored the last good copy."));
        }
        return read.Value;
    }

    private static (LocalPlayerProfile?, string?) Parse(byte[] bytes)
    {
        try
        {
            var profile = JsonSerializer.Deserialize<LocalPlayerProfile>(bytes, JsonOptions);
            if (profile is null || string.IsNullOrEmpty(profile.PlayerId) || profile.Alias is null || !IsUsableAlias(profile.Alias))
                return (null, "no usable profile");
            return (profile, null);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            return (null, e.Message);
        }
    }

    // ---- The account the game uses ----

    private static readonly object SharedGate = new();
    private static GameServicesAccount? _shared;
    private static bool _sharedChosen;

    /// <summary>
    /// The account the game uses: the one handed to <see cref="Use"/>, or else the profile in
    /// <see cref="Application.PersistentDataPath"/> (opened again when that folder changes).
    /// </summary>
    public static GameServicesAccount Shared
    {
        get
        {
            lock (SharedGate)
            {
                if (_sharedChosen && _shared is not null) return _shared;
                var path = Path.Combine(Path.GetFullPath(Application.PersistentDataPath), FileName);
                if (_shared is null || _shared.FilePath != path)
                    _shared = new GameServicesAccount(Application.PersistentDataPath);
                return _shared;
            }
        }
    }

    /// <summary>Makes <paramref name="account"/> the one the game uses.</summary>
    public static void Use(GameServicesAccount account)
    {
        ArgumentNullException.ThrowIfNull(account);
        lock (SharedGate)
        {
            _shared = account;
            _sharedChosen = true;
        }
    }
}
