using System.Globalization;
using Halvex.Game.Wallet;
using Halvex.Platform;
using Halvex.Platform.Backend;

namespace Halvex.Game.Runs;

/// <summary>
/// Sends finished runs to the backend for proof. When a recorded run starts and a login exists it asks
/// for the run's token; when the run ends its file goes to the pending folder in the data folder
/// ("runs/pending") and, carrying a token, is uploaded. A file stays there until the server has taken
/// it (or said it had it already): runs that ended offline are sent once a login exists, runs without
/// a token stay as a local record, and a file the server refuses is moved to "runs/refused".
/// </summary>
public sealed class RunUploads
{
    /// <summary>Seconds between looks at the pending folder while nothing is being sent.</summary>
    public const double RetrySeconds = 30;

    /// <summary>Seconds between asks whether the last uploaded run has been proven, and how many asks at most.</summary>
    public const double StatusSeconds = 3;
    public const int StatusAsks = 100;

    /// <summary>Runs without a token kept as a local record at most; the oldest go first.</summary>
    public const int MaxLocalRuns = 500;

    /// <summary>What the game says while a score waits for its proof.</summary>
    public const string AwaitingProofText = "Score waiting for proof";

    /// <summary>The live uploads of this app (null when the game records nothing).</summary>
    public static RunUploads? Current;

    private readonly World _world;
    private readonly string _pending;
    private readonly string _refused;
    private readonly string? _copyTo;
    private LevelRunRecorder? _awaitingToken;
    private bool _tokenAsked;
    private bool _sending;
    private double _nextLookAt;
    private string? _watchedRun;
    private int _statusAsks;
    private double _nextStatusAt;
    private bool _asking;

    /// <param name="copyTo">Where a copy of every finished run's file is written as well (the --record file).</param>
    public RunUploads(World world, string dataFolder, string? copyTo = null)
    {
        _world = world;
        _pending = Path.Combine(dataFolder, "runs", "pending");
        _refused = Path.Combine(dataFolder, "runs", "refused");
        _copyTo = copyTo;
    }

    /// <summary>The pending folder.</summary>
    public string PendingFolder => _pending;

    /// <summary>Files in the pending folder that carry a token: scores waiting for their proof.</summary>
    public int AwaitingProof => _awaitingProof ??= PendingFiles().Count(f => TokenOf(f).Length > 0);

    // Counted again after the folder changed (read each frame by the notices, so not read from disk each frame).
    private int? _awaitingProof;

    /// <summary>The last finished run was sent for proof (or is on its way there): its score counts once the server has proven it.</summary>
    public bool LatestAwaitsProof { get; private set; }

    /// <summary>Nothing is being asked or sent right now.</summary>
    public bool Idle => !_sending && !_tokenAsked && !_asking;

    /// <summary>Records every level run from now on and hands its file to these uploads.</summary>
    public void Attach()
    {
        Current = this;
        LevelRuns.Recording = true;
        LevelRuns.Started += OnStarted;
        LevelRuns.Finished += OnFinished;
        _world.FrameStarting += OnFrame;
    }

    private static BackendClient? LoggedIn => PlatformServices.Backend is { IsLoggedIn: true } backend ? backend : null;

    private void OnStarted(LevelRunRecorder run)
    {
        _awaitingToken = run;
        _tokenAsked = false;
        AskToken();
    }

    private void AskToken()
    {
        if (_awaitingToken is not { } run || _tokenAsked || LoggedIn is not { } backend) return;
        _tokenAsked = true;
        backend.RequestRunToken(run.Start.Level, token => TokenArrived(run, token.Token), error =>
        {
            _tokenAsked = false;
            if (_awaitingToken == run) _awaitingToken = null;
            Debug.Log($"No run token for level {run.Start.Level}: {error.Message} The run stays on this device.");
        });
    }

    private void TokenArrived(LevelRunRecorder run, string token)
    {
        _tokenAsked = false;
        if (_awaitingToken == run) _awaitingToken = null;
        // A run carries the token it had when it ended: the level end asked for no Drava only then.
        if (LevelRuns.Live == run) run.RunToken = token;
        else Debug.Log($"The run token for level {run.Start.Level} came after the run had ended; the run stays on this device.");
    }

    /// <summary>The live run's token has been asked for (or waits for a login to ask) and has not come yet.</summary>
    public bool TokenOutstanding => _awaitingToken is not null && LevelRuns.Live == _awaitingToken;

    private void OnFinished(Replay replay, byte[] file)
    {
        var name = string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.UtcNow:yyyyMMdd-HHmmss}-level{replay.Start.Level:0000}-{Guid.NewGuid().ToString("N")[..8]}.hvxr");
        var path = Path.Combine(_pending, name);
        LatestAwaitsProof = replay.RunToken.Length > 0;
        _watchedRun = null;
        _awaitingToken = null;
        if (!Store(path, file)) return;
        if (replay.RunToken.Length > 0) Upload(path, file);
    }

    private bool Store(string path, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(_pending);
            File.WriteAllBytes(path, bytes);
            _awaitingProof = null;
            _tokens.Remove(path);
            PruneLocalRuns();
            if (_copyTo is not null) File.WriteAllBytes(_copyTo, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("The run's replay could not be written: " + e.Message);
            return false;
        }
    }

    private void Upload(string path, byte[] bytes)
    {
        if (LoggedIn is not { } backend || _sending) return;
        _sending = true;
        backend.UploadRun(bytes, status =>
        {
            _sending = false;
            Debug.Log($"Run {status.RunId} uploaded ({status.Status}): {Path.GetFileName(path)}");
            Delete(path);
            Watch(status.RunId);
        }, error =>
        {
            _sending = false;
            switch (error.ErrorCode)
            {
                case "RunAlreadyUploaded":
                    // The server took an earlier send whose answer was lost; it names that run.
                    Delete(path);
                    if (error.Details is { Length: > 0 } runId) Watch(runId);
                    break;
                case "InvalidReplay" or "RunTokenUnknown" or "RunTokenExpired" or "RunNotYours":
                    Debug.LogWarning($"The server refused the run {Path.GetFileName(path)} ({error.ErrorCode}): {error.Message}");
                    LatestAwaitsProof = false;
                    MoveToRefused(path);
                    break;
                default:
                    // Offline, a timeout, a server fault: the file waits for the next try.
                    _nextLookAt = _world.Clock.RealTime + RetrySeconds;
                    break;
            }
        });
    }

    // The notice stays until the server has proven (or refused) the latest run.
    private void Watch(string runId)
    {
        if (!LatestAwaitsProof) return;
        _watchedRun = runId;
        _statusAsks = 0;
        _nextStatusAt = _world.Clock.RealTime + StatusSeconds;
    }

    private void OnFrame(World world)
    {
        if (_awaitingToken is not null && !_tokenAsked) AskToken();
        AskStatus(world);
        if (_sending || LoggedIn is null || world.Clock.RealTime < _nextLookAt) return;
        _nextLookAt = world.Clock.RealTime + RetrySeconds;
        foreach (var path in PendingFiles())
        {
            if (TokenOf(path).Length == 0) continue;
            byte[] bytes;
            try { bytes = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            Upload(path, bytes);
            return;
        }
    }

    private void AskStatus(World world)
    {
        if (_watchedRun is not { } runId || _asking || world.Clock.RealTime < _nextStatusAt || LoggedIn is not { } backend) return;
        if (++_statusAsks > StatusAsks)
        {
            _watchedRun = null;
            return;
        }
        _asking = true;
        backend.GetRun(runId, status =>
        {
            _asking = false;
            _nextStatusAt = _world.Clock.RealTime + StatusSeconds;
            if (status.Status == "pending" || _watchedRun != runId) return;
            _watchedRun = null;
            LatestAwaitsProof = false;
            Debug.Log($"Run {runId} is {status.Status}");
            // The server credits a proven run's Drava itself: the shown balance follows.
            if (status.Status == "proven") WalletWithdraw.Instance?.GetDrava();
        }, _ =>
        {
            _asking = false;
            _nextStatusAt = _world.Clock.RealTime + StatusSeconds;
        });
    }

    private IEnumerable<string> PendingFiles()
    {
        if (!Directory.Exists(_pending)) return [];
        try { return Directory.GetFiles(_pending, "*.hvxr").Order(StringComparer.Ordinal).ToArray(); }
        catch (IOException) { return []; }
    }

    // File names start with the time they were written, so their order is their age.
    private void PruneLocalRuns()
    {
        var local = PendingFiles().Where(f => TokenOf(f).Length == 0).ToArray();
        foreach (var old in local.Take(Math.Max(0, local.Length - MaxLocalRuns))) Delete(old);
    }

    // A file's token never changes: it is read from its prefix once (the folder is looked at every 30 s).
    private readonly Dictionary<string, string> _tokens = new(StringComparer.Ordinal);

    private string TokenOf(string path)
    {
        if (_tokens.TryGetValue(path, out var known)) return known;
        var token = ReadToken(path);
        _tokens[path] = token;
        return token;
    }

    private static string ReadToken(string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            var prefix = new byte[6 + ReplayFormat.MaxRunTokenLength];
            var n = file.Read(prefix);
            var length = n >= 6 ? Math.Min(n, 6 + prefix[5]) : n;
            return ReplayFormat.TryReadPrefix(prefix.AsSpan(0, length), out var token, out _) ? token : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    private void Delete(string path)
    {
        _awaitingProof = null;
        _tokens.Remove(path);
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning("Could not remove the sent run " + path + ": " + e.Message); }
    }

    private void MoveToRefused(string path)
    {
        _awaitingProof = null;
        _tokens.Remove(path);
        try
        {
            Directory.CreateDirectory(_refused);
            File.Move(path, Path.Combine(_refused, Path.GetFileName(path)), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning("Could not set the refused run aside: " + e.Message); }
    }
}
