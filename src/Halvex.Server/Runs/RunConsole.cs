/*
 * Adds a run list and a recording download to the route group it is given. ListAsync gathers
 * counts and rows from RunStore and the workers from VerifierPool, then joins them into one HTML
 * body, with Row shaping the cells that stand under Headers. The links it writes start with a
 * fixed "/admin/runs", so the group has to be mapped under /admin for them to work. File name and
 * content type come from RunEndpoints, which keeps downloads here the same as those on the player
 * routes.
 */
using Halvex.Server.Operator;
using static Halvex.Server.Operator.OperatorPages;

namespace Halvex.Server.Runs;

/// <summary>
/// The operator console's runs: refused runs with their reason, the newest runs of every state, the
/// workers of this server, and any run's recording to download and watch with the game.
/// </summary>
internal static class RunConsole
{
    const int Shown = 200;

    public static RouteGroupBuilder MapRunPages(this RouteGroupBuilder signedIn)
    {
        signedIn.MapGet("/runs", ListAsync);
        signedIn.MapGet("/runs/{runId}/replay", DownloadAsync);
        return signedIn;
    }

    static async Task<IResult> ListAsync(HttpContext http, string? player, RunStore runs, VerifierPool pool, CancellationToken ct)
    {
        // Submitting the form with an empty box sends player="", which must become null to mean no
        // filter.
        player = string.IsNullOrWhiteSpace(player) ? null : player.Trim();
        var workers = pool.Workers.Select(w => new[] { E(w.Key), E(w.Value) });
        var search = "<form method=\"get\" action=\"/admin/runs\"><label>Player id <input id=\"RunPlayerInput\" name=\"player\" value=\""
            + E(player) + "\"></label> <button id=\"ShowRuns\" type=\"submit\">Show</button></form>";
        // The pending count covers all players even when the page is filtered to one. Refused runs
        // are queried on their own, so newer runs of other states cannot push them out of view.
        var body = search + $"<p>Pending: <span id=\"PendingRuns\">{E(await runs.PendingCountAsync(ct))}</span>. "
            + "A recording plays in the game with <code>Halvex --replay FILE</code> (in the window to watch it, with "
            + "<code>--headless</code> for its result line).</p>"
            + "<h2>Refused runs</h2>" + Table("RefusedRuns", Headers, (await runs.ListAsync(RunStatus.Refused, Shown, ct, player)).Select(Row))
            + "<h2>Newest runs</h2>" + Table("Runs", Headers, (await runs.ListAsync(null, Shown, ct, player)).Select(Row))
            + "<h2>Verifier workers of this server</h2>" + Table("VerifierWorkers", ["Process", "Game version"], workers);
        return Page(player is null ? "Runs" : "Runs of player " + player, body, formToken: OperatorEndpoints.Token(http));
    }

    /// <summary>
    /// Row must return its cells in this order and number, eleven now; a new column needs a change
    /// in both places.
    /// </summary>
    static readonly string[] Headers = ["Run", "Player", "Level", "Status", "Score", "Loot", "Game version", "Attempts", "Uploaded", "Reason", "Recording"];

    static string[] Row(RunRow r)
    {
        // The same name goes into the download attribute and the command shown, so the command
        // fits the file as saved.
        var file = RunEndpoints.ReplayFileName(r.RunId);
        // Score and loot stay blank until a run is proven, so an unproven figure is not shown as a
        // result.
        var proven = r.Status == RunStatus.Proven;
        return
        [
            $"<code>{E(r.RunId)}</code>", $"<a href=\"/admin/runs?player={Uri.EscapeDataString(r.PlayerId)}\">{E(r.DisplayName ?? r.PlayerId)}</a>", E(r.Level),
            $"<span class=\"status\">{E(r.Status)}</span>", proven ? E(r.Score) : "", proven ? E(r.Loot) : "", E(r.GameVersion), E(r.Attempts),
            E(Time(r.UploadedAt)), E(r.Reason),
            $"<a id=\"DownloadRun-{E(r.RunId)}\" href=\"/admin/runs/{Uri.EscapeDataString(r.RunId)}/replay\" download=\"{E(file)}\">Download</a> "
            + $"({E(r.ReplayBytes)} bytes)<br><code class=\"command\">Halvex --replay {E(file)}</code>",
        ];
    }

    /// <summary>
    /// Unlike the player route, this looks at neither owner nor status, so pending and refused
    /// recordings can be watched too; who may call it is up to the group.
    /// </summary>
    static async Task<IResult> DownloadAsync(string runId, RunStore runs, CancellationToken ct) =>
        await runs.ReplayAsync(runId, ct) is { } replay
            ? Results.File(replay, RunEndpoints.ReplayContentType, RunEndpoints.ReplayFileName(runId))
            : Page("No such run", $"<p class=\"error\">There is no run {E(runId)}.</p><p><a href=\"/admin/runs\">Back</a></p>", StatusCodes.Status404NotFound);
}
