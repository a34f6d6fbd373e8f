using System.Net;
using System.Text;
using Halvex.Server.Tests.Support;

namespace Halvex.Server.Tests;

/// <summary>
/// Text neither store can keep (NUL, a lone UTF-16 surrogate) is refused as a bad request wherever it
/// arrives, and refusing it leaves the database's connections fit for the next caller.
/// </summary>
public class UnstorableTextTests
{
    /// <summary>JSON bodies and forms carrying a NUL or a lone surrogate, each at a place that reaches the database.</summary>
    public static readonly (string Method, string Path, string Body, string ContentType)[] Cases =
    [
        ("POST", "client/functions/RedeemReferral", """{"referralCode":"AB\u0000CD"}""", "application/json"),
        ("POST", "client/functions/withdrawDrava", """{"address":"0x\u0000","amountInDrava":1,"symbol":"DRAVA","market":"ethereum","timestamp":1}""", "application/json"),
        ("POST", "client/functions/addDrava", """{"score":1,"type":"lvl\u0000","timestamp":1,"isTournamentFee":false}""", "application/json"),
        ("POST", "client/functions/getPoints?recordEvent=true", """{"note":"a\u0000b"}""", "application/json"),
        ("POST", "client/functions/getPoints?recordEvent=true", """{"note":"\ud800"}""", "application/json"),
        ("PUT", "client/cloudsave", """{"entries":{"allplayerdata":"x\u0000y"}}""", "application/json"),
        ("PUT", "client/cloudsave", """{"entries":{"allplayerdata":"\udc00x"}}""", "application/json"),
        ("POST", "client/login", """{"customId":"dev\u0000ice","createAccount":true}""", "application/json"),
        ("POST", "api/halvex/payout.php", "command=createAddress&walletaddress=ad%00dr&username=name&payoutamount=250000&watchedads=3", "application/x-www-form-urlencoded"),
        ("POST", "api/halvex/payout.php", "command=loadmydata&username=na%00me", "application/x-www-form-urlencoded"),
    ];

    public static TheoryData<string, int> Rows()
    {
        var rows = new TheoryData<string, int>();
        foreach (var kind in TestDatabase.Kinds)
            for (var i = 0; i < Cases.Length; i++) rows.Add(kind, i);
        return rows;
    }

    static async Task<HttpStatusCode> SendAsync(HttpClient http, string? ticket, (string Method, string Path, string Body, string ContentType) c)
    {
        using var request = new HttpRequestMessage(new HttpMethod(c.Method), c.Path) { Content = new StringContent(c.Body, Encoding.UTF8) };
        request.Content.Headers.ContentType = new(c.ContentType);
        if (ticket is not null) request.Headers.Authorization = new("Bearer", ticket);
        using var reply = await http.SendAsync(request);
        return reply.StatusCode;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public async Task Unstorable_text_is_refused_400_and_stores_nothing(string kind, int index)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        await server.GrantPointsAsync(player.PlayerId, 10);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };

        Assert.Equal(HttpStatusCode.BadRequest, await SendAsync(http, player.Ticket, Cases[index]));

        Assert.Equal("10", (await player.CallAsync("getPoints")).Data());
        Assert.Empty(await server.Store.CloudSave.GetAsync(player.PlayerId));
        Assert.Equal(0, await server.Store.Events.CountAsync(player.PlayerId, "getPoints"));
    }

    [PostgresFact]
    public async Task After_a_battery_of_refused_text_every_pooled_connection_still_serves_logins_and_calls()
    {
        await using var db = await TestDatabase.CreateAsync("postgres");
        await using var server = await ServerHost.StartAsync(db.Options());
        using var player = await PlayerClient.LoginAsync(server.BaseAddress);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        foreach (var c in Cases)
            for (var round = 0; round < 4; round++)
            {
                await SendAsync(http, player.Ticket, c);
                await player.CallAsync("spinWheel");
                await player.CallAsync("RedeemReferral", new { referralCode = "0000000000000000" });
                await player.SendAsync(HttpMethod.Put, "client/cloudsave", new { entries = new Dictionary<string, string> { ["k"] = "v" + round } });
            }

        for (var i = 0; i < 40; i++)
        {
            using var again = await PlayerClient.LoginAsync(server.BaseAddress);
            Assert.True((await again.CallAsync("getPoints")).Success());
            await again.SendAsync(HttpMethod.Put, "client/cloudsave", new { entries = new Dictionary<string, string> { ["k"] = "v" + i } });
        }
    }
}
