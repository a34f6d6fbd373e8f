using System.Net;
using Microsoft.AspNetCore.HttpOverrides;

namespace Halvex.Server.Hosting;

/// <summary>Reverse proxies (load balancers, TLS terminators) in front of this server.</summary>
public sealed class ProxySettings
{
    /// <summary>
    /// Addresses (192.0.2.10) or networks (10.0.0.0/8, fd00::/8) of the proxies whose X-Forwarded-For and
    /// X-Forwarded-Proto are believed. Empty: the headers are ignored and the connection's address counts.
    /// </summary>
    public string[] Trusted { get; set; } = [];

    /// <summary>How many proxies in a row may have added themselves to X-Forwarded-For.</summary>
    public int ForwardLimit { get; set; } = 1;
}

/// <summary>
/// ASP.NET Core's forwarded-headers handling, honoured only from configured proxies: behind them the
/// login budget, the console's sign-in throttle and the other per-address budgets count the real client,
/// and a request that reached the proxy over TLS counts as HTTPS (so the console's cookie is Secure).
/// Nobody else can claim another client address or scheme by sending the headers.
/// </summary>
public static class Proxies
{
    /// <summary>What is wrong with the settings, checked with the others before the server starts.</summary>
    public static IEnumerable<string> Problems(ProxySettings settings)
    {
        foreach (var entry in settings.Trusted)
            if (Parse(entry) is null)
                yield return $"Proxies:Trusted: \"{entry}\" is neither an address nor a network (such as 10.0.0.0/8).";
        if (settings.ForwardLimit < 1) yield return "Proxies:ForwardLimit: must be 1 or more.";
    }

    public static IServiceCollection AddProxies(this IServiceCollection services, ProxySettings settings)
    {
        var networks = settings.Trusted.Select(entry => Parse(entry)
            ?? throw new InvalidOperationException(Problems(settings).First())).ToList();
        return services.Configure<ForwardedHeadersOptions>(o =>
        {
            o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            o.ForwardLimit = settings.ForwardLimit;
            // The defaults trust loopback; here only what is configured is trusted.
            o.KnownProxies.Clear();
            o.KnownIPNetworks.Clear();
#pragma warning disable ASPDEPR005 // the older list is still consulted and holds loopback by default
            o.KnownNetworks.Clear();
#pragma warning restore ASPDEPR005
            foreach (var network in networks) o.KnownIPNetworks.Add(network);
        });
    }

    /// <summary>Only with configured proxies: ASP.NET Core believes every sender when its lists are empty.</summary>
    public static IApplicationBuilder UseProxies(this IApplicationBuilder app, ProxySettings settings) =>
        settings.Trusted.Length == 0 ? app : app.UseForwardedHeaders();

    static System.Net.IPNetwork? Parse(string? entry)
    {
        var text = entry?.Trim() ?? "";
        if (IPAddress.TryParse(text, out var address))
        {
            if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
            return new System.Net.IPNetwork(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? 128 : 32);
        }
        return System.Net.IPNetwork.TryParse(text, out var network) ? network : null;
    }
}
