using Halvex.Server.Accounts;
using Microsoft.AspNetCore.Http.Features;

namespace Halvex.Server.Hosting;

/// <summary>
/// Request bodies are bounded per route before anything reads them: a declared length over the bound
/// is answered 413 at once, and a chunked body is cut off by Kestrel when it passes the bound. Nothing
/// buffers more than a route's own small limit.
/// </summary>
public static class RequestLimits
{
    /// <summary>Any route not listed below.</summary>
    public const long Default = 16 * 1024;

    static readonly (string Prefix, long Limit)[] ByPath =
    [
        ("/client/login", 2 * 1024),
        ("/client/account", 2 * 1024),
        ("/client/functions/", 16 * 1024),
        ("/client/statistics", 4 * 1024),
        ("/client/runs/token", 2 * 1024),
        ("/client/runs", Runs.RunEndpoints.MaxReplayBytes),
        ("/client/cloudsave", CloudSave.CloudSaveEndpoints.MaxBodyBytes),
        ("/rtdb/", StandIns.RealtimeDatabase.RealtimeDatabaseEndpoints.MaxBodyBytes),
        ("/api/halvex/payout.php", 4 * 1024),
        ("/zbd/", 8 * 1024),
        ("/admin", 8 * 1024),
    ];

    public static long For(PathString path)
    {
        foreach (var (prefix, limit) in ByPath)
            if (path.StartsWithSegments(prefix.TrimEnd('/'), StringComparison.OrdinalIgnoreCase)) return limit;
        return Default;
    }

    public static IApplicationBuilder UseRequestLimits(this IApplicationBuilder app) => app.Use(async (http, next) =>
    {
        var limit = For(http.Request.Path);
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } feature) feature.MaxRequestBodySize = limit;
        if (http.Request.ContentLength > limit)
        {
            await TooLargeAsync(http, limit);
            return;
        }
        try
        {
            await next(http);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge && !http.Response.HasStarted)
        {
            // A chunked body ran past the bound while being read: answer, then drop the connection
            // instead of draining what the sender still pushes.
            await TooLargeAsync(http, limit);
            await http.Response.CompleteAsync();
            http.Abort();
        }
    });

    static Task TooLargeAsync(HttpContext http, long limit)
    {
        // The rest of an oversized body is not read; the connection closes after this answer.
        http.Response.Headers.Connection = "close";
        return ErrorReplies.WriteAsync(http, StatusCodes.Status413PayloadTooLarge, "RequestTooLarge",
            $"The request body may have at most {limit} bytes on this route.");
    }
}
