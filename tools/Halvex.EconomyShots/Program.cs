/*
 * Starts a game server inside this process, opens the game window against it and walks the player
 * through the economy screens, saving a PNG at each stop. Balances, rival scores and one
 * withdrawal are written straight into server.Store, while the player's own steps go through the
 * game's buttons and controllers. The game advances only when Frames or Until steps the host, so
 * each server change is followed by a wait for the client to show it. The steps form one long
 * session: later waits count on the name, balances and fees left by earlier ones, so moving a step
 * can make a later wait time out.
 */
using System.Net;
using Halvex.Engine.Raylib;
using Halvex.Game;
using Halvex.Game.Economy;
using Halvex.Game.Hud;
using Halvex.Game.Menu;
using Halvex.Game.Scenes;
using Halvex.Game.Wallet;
using Halvex.Platform;
using Halvex.Platform.Backend;
using Halvex.Platform.CloudSave;
using Halvex.Server;
using Halvex.Server.Hosting;
using Halvex.Server.Ledger;
using Halvex.Server.Leaderboards;

// Takes the economy's screenshots for docs/ in the real window, against a backend of its own:
//   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --project tools/Halvex.EconomyShots -- docs
var outDir = Path.GetFullPath(args.Length > 0 ? args[0] : "docs");
// A new folder for each run, so the server and the player's saved data start empty and the numbers
// awaited below hold.
var data = Path.Combine(Path.GetTempPath(), "halvex-shots-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(Path.Combine(data, "server"));
Application.PersistentDataPath = data;
var options = new ServerOptions { DevelopmentRun = true, DataFolder = Path.Combine(data, "server"), RateLimits = RateLimitSettings.Off };
options.Extra["Logging:LogLevel:Default"] = "Warning";
await using var server = await ServerHost.StartAsync(options);
// Redirects are not followed because the sign-in step reads the Location header itself and
// requests it on another thread.
using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });

// The window belongs to the thread that opens it: everything after this line stays on it.
using var host = new RaylibHost(new RaylibHostOptions { Title = "Halvex economy", Seed = 3 });
PlatformServices.BackendAddress = server.BaseAddress;
PlatformServices.Backend = new BackendClient(new BackendSettings { BaseAddress = server.BaseAddress }, host.World.MainThread);
var opened = new List<string>();
// Collects the addresses instead of opening a browser; the payment sign-in reads the last one.
Application.BrowserLauncher = url => { lock (opened) opened.Add(url); };
// These flags are written before OpenMenu, so they are in place when the menu starts.
PlayerPrefs.SetInt("agbsaccepted", 1);
PlayerPrefs.SetInt(PlayfabGameController.TutorialCountKey, 2);
PlayerPrefs.SetInt(LeaderboardManager.TutorialKey, 1);
CloudKeyValueStore.Shared.SetBool(MenuManager.TutorialDoneKey, true);

// Rivals on the weekly board, one of them holding the name the player tries first.
var rivals = new[] { ("Bob", 9100), ("Cleo", 7400), ("Dana", 6900), ("Eli", 5200), ("Fay", 4100) };
foreach (var (name, score) in rivals)
{
    // The store calls block instead of being awaited: an await could resume on another thread, and
    // the window has to stay on this one.
    var rival = server.Store.Accounts.LoginAsync("rival-" + name, true, TimeSpan.FromHours(1)).GetAwaiter().GetResult()!.PlayerId;
    (server.Store.Accounts.SetDisplayNameAsync(rival, name)).GetAwaiter().GetResult();
    (server.Store.Statistics.SubmitAsync(rival, StatisticPeriods.Find("PlayerScore")!, score)).GetAwaiter().GetResult();
}

Halvex.Platform.Ads.AdNetworkSettings.ForceNoFill = true;
GameScenes.Register(host.World);
GameLaunch.OpenMenu();
void Frames(int n) { for (var i = 0; i < n && host.Step(); i++) Thread.Sleep(2); }
// Steps the game until the condition holds; sleeping alone would never let it change. The
// condition is tested first, so one that is already true costs no frame. After 30 seconds the
// exception carries the name of what was awaited.
void Until(Func<bool> done, string what)
{
    var deadline = DateTime.UtcNow.AddSeconds(30);
    while (!done())
    {
        if (DateTime.UtcNow > deadline) throw new TimeoutException(what);
        host.Step();
        Thread.Sleep(2);
    }
}
void Shot(string name)
{
    // Gives a panel that was just switched on some frames to be laid out and drawn before the
    // picture is taken.
    Frames(20);
    host.SaveScreenshot(Path.Combine(outDir, name + ".png"));
    Console.WriteLine("saved " + name + ".png");
}
// Looks through the controller's tree first, inactive objects included, because panels and their
// buttons may still be hidden. An object counts only if it has both the name and the component;
// with no match in either search it throws the name.
T Find<T>(string name) where T : class
{
    foreach (var t in PlayfabGameController.Instance!.GameObject.GetComponentsInChildren<Transform>(includeInactive: true))
        if (t.GameObject.Name == name && t.GameObject.GetComponent<T>() is { } c) return c;
    return GameObject.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException(name);
}

Until(() => PlayfabGameController.Instance is { LoggedIn: true } c && c.UserNamePanel!.ActiveSelf, "the name panel");
// The start-up bar covers the menu for its first seconds.
Until(() => GameObject.Find("StartupPanel") is null && !loading.IsLoading, "the start-up bar");
Frames(80);
var pgc = PlayfabGameController.Instance!;
// Differs from the rival "Bob" only in case, and the refusal is what the first picture shows.
pgc.UserNameField!.Text = "bob";
pgc.SetName();
Until(() => pgc.UserNoticeText!.Text.Length > 0, "the refusal");
Shot("economy-name-panel");
pgc.UserNameField.Text = "Ann";
pgc.SetName();
Until(() => pgc.ReferralPanel!.ActiveSelf, "the referral panel");
pgc.ReferralPanel!.SetActive(false);

// Balance: 500 sats, 150 of them withdrawn today, and a payment-service account.
var me = PlatformServices.Backend.PlayerId!;
(server.Store.Wallet.CreditAsync(me, Currency.Points, 650, "grant", null, null)).GetAwaiter().GetResult();
ZBDLoginController.instance!.StartLogin();
// StartLogin has to have called the launcher by the time it returns, since Last throws on an empty
// list.
var page = new Uri(opened.Last());
// Plays the browser's part: the query parameters go back as form fields together with the player's
// answers, posted to the same address without its query.
var form = System.Web.HttpUtility.ParseQueryString(page.Query);
var fields = form.AllKeys.Select(k => new KeyValuePair<string, string>(k!, form[k] ?? "")).ToList();
fields.AddRange([new("gamertag", "AnnPlays"), new("email", "ann@example.com"), new("password", "ann's password"), new("action", "allow")]);
var post = (http.PostAsync(page.GetLeftPart(UriPartial.Path), new FormUrlEncodedContent(fields))).GetAwaiter().GetResult();
// Runs in the background so that this thread can go on stepping the game, which reports the result
// through LoggedIn.
_ = Task.Run(() => http.GetAsync(post.Headers.Location!));
Until(() => ZBDLoginController.instance!.LoggedIn, "the payment sign-in");
(server.Store.Wallet.WithdrawAsync(me, 150, 200)).GetAwaiter().GetResult();
// The store was changed behind the client's back, so it has to ask again: 650 credited less 150
// withdrawn gives 500.
pgc.GetPoint();
pgc.GetsatRedeemed();
Until(() => pgc.Totalsats == 500 && pgc.satsRedeemed == 150, "the balances");
Shot("economy-header");

Find<Button>("OpenWithdrawPanel").Click();
Shot("economy-withdraw-panel");
// The 150 redeemed earlier and 50 more fill the limit of 200. The second call below then meets a
// full limit and brings up the timer.
pgc.WithdrawAll();
Until(() => pgc.FillText!.Text == "200/200", "the paid withdrawal");
Frames(30);
pgc.WithdrawAll();
Until(() => TimeCashOutMnager.instance is { _timerIsReady: true }, "the cash-out lock");
Frames(60);
Shot("economy-cash-out-lock");
pgc.WithdrawPanel!.SetActive(false);

(server.Store.Wallet.CreditAsync(me, Currency.Drava, 15000, "grant", null, null)).GetAwaiter().GetResult();
(server.Store.Statistics.SubmitAsync(me, StatisticPeriods.Find("PlayerScore")!, 6100)).GetAwaiter().GetResult();
Find<Button>("OpenLeaderboardPanel").Click();
var board = LeaderboardManager.instance!;
Frames(100);
// The client shows thousandths of the stored amount: 15000 reads as 15, so a value above 14 means
// the credit has arrived.
Until(() => board.dravaValue > 14, "the Drava balance");
board.ShowTournament("weekly");
Until(() => board.Transform.GetChild(2).GameObject.ActiveSelf, "the join view");
board.EnrollTournament();
Until(() => board.dravaValue < 6, "the fee");
// Shown again after joining, so the board replaces the join view. Six rows are five rivals and the
// player.
board.ShowTournament("weekly");
Until(() => board.leaderboardContainer!.ChildCount >= 6 && !board.loading!.ActiveSelf, "the board");
Frames(60);
Shot("economy-leaderboard");
board.GameObject.SetActive(false);

Find<Button>("OpenSharePanel").Click();
Frames(5);
Find<Button>("ShareCode").Click();
Shot("economy-share-dialog");
Halvex.Platform.Share.ShareSheet.Current?.CloseShareSheet();
pgc.SharePanel!.SetActive(false);

// Set before the panel is prepared; the amount typed below, 120000, stays under this total.
MenuManager.CurrentTotalLoot = 123456;
var payoutPanel = Find<payout>("PayoutPanel");
payoutPanel.GameObject.SetActive(true);
payoutPanel.SetupPayoutPanel();
payoutPanel.AmountInput!.Text = "120000";
payoutPanel.BtcAddressInput!.Text = "bc1qhalvexexample0payout";
Shot("economy-payout-panel");
payoutPanel.GameObject.SetActive(false);

foreach (var t in PlayfabGameController.Instance!.GameObject.GetComponentsInChildren<Transform>(includeInactive: true))
    if (t.GameObject.Name == "CryptoWalletPanel") t.GameObject.SetActive(true);
Frames(10);
Shot("economy-wallet-panel");
var walletFlow = pgc.withdrawalObject!;
// Called directly, so the message appears without a transaction being made.
walletFlow.ShowMessage("Transaction Successful", "Transaction Successful");
Shot("economy-wallet-message");
walletFlow.MessagePanel!.SetActive(false);

// The share panel's way to a friend's code opens the code panel in front of it.
Find<Button>("OpenSharePanel").Click();
Frames(5);
Find<Button>("OpenReferralCodePanel").Click();
Shot("economy-referral-code-from-share");
pgc.ReferralCodePanel!.SetActive(false);
pgc.SharePanel!.SetActive(false);

// A tab tapped at once on opening the tournaments, with 78 Dravas: the join view, alone.
(server.Store.Wallet.CreditAsync(me, Currency.Drava, 73_000, "grant", null, null)).GetAwaiter().GetResult();
Find<Button>("OpenLeaderboardPanel").Click();
board.ShowTournament("daily");
// Either view ends the wait, so a wrong one shows up in the picture and not as a timeout.
Until(() => board.Transform.GetChild(1).GameObject.ActiveSelf || board.Transform.GetChild(2).GameObject.ActiveSelf, "the daily tournament's view");
Shot("economy-tournament-join");
// Joined, with no score yet: the countdown to the daily reset.
board.EnrollTournament();
// From 78, a value under 70 means the fee has been taken.
Until(() => board.dravaValue < 70, "the daily fee");
board.ShowTournament("daily");
Until(() => board.Transform.GetChild(0).GameObject.ActiveSelf && !board.loading!.ActiveSelf, "the daily board");
Frames(80);
Shot("economy-tournament-no-entry");
Console.WriteLine("done");
// Disposal runs in reverse order of declaration: the window, the HTTP client, then the server,
// which so outlives its clients.
return 0;
