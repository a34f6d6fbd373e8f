using System.Text.Json;
using Halvex.Server.Accounts;
using Halvex.Server.Storage;
using Microsoft.AspNetCore.Diagnostics;

namespace Halvex.Server.Hosting;

/// <summary>
/// Every refusal carries a body a client can read: errors raised by the framework itself (a query value
/// that is not a number, an unknown route) get the same JSON as the API's own, a write that waited too
/// long for the database is 503 StoreBusy, a database that is down, full, damaged or whose file went
/// away is 503 StoreUnavailable (both with a retry hint), text no store can keep is 400, and any other
/// failure is a 500 with a body.
/// </summary>
public static class ErrorReplies
{
    public static Task WriteAsync(HttpContext http, int status, string error, string message)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        return http.Response.WriteAsync(JsonSerializer.Serialize(new ApiError(error, message), JsonSerializerOptions.Web));
    }

    /// <summary>The store's verdict on an error or the error it wraps.</summary>
    static StoreFailure Classify(IStoreDatabase database, Exception error) =>
        database.Classify(error) is not StoreFailure.None and var direct ? direct
        : error.InnerException is { } inner ? database.Classify(inner) : StoreFailure.None;

    public static IApplicationBuilder UseErrorReplies(this IApplicationBuilder app)
    {
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            // 404s from a missing record are the handlers' own; only thrown errors come here.
            StatusCodeSelector = _ => StatusCodes.Status500InternalServerError,
            // A down, full or broken store is logged once by its health, not once per refused request.
            SuppressDiagnosticsCallback = context => context.Exception is UnstorableTextException
                || Classify(context.HttpContext.RequestServices.GetRequiredService<GameStore>().Database, context.Exception)
                    is StoreFailure.Unavailable or StoreFailure.Full or StoreFailure.Corrupt,
            ExceptionHandler = async http =>
            {
                var error = http.Features.Get<IExceptionHandlerFeature>()?.Error;
                var store = http.RequestServices.GetRequiredService<GameStore>();
                if (error is CommitOutcomeUnknownException)
                {
                    // Not "nothing was changed": the change may be stored. A client reads before it tries again.
                    http.Response.Headers.RetryAfter = "5";
                    await WriteAsync(http, StatusCodes.Status503ServiceUnavailable, "StoreOutcomeUnknown",
                        "The database went away while this change was being saved; it may have been applied. Check before trying again.");
                    return;
                }
                switch (error is null ? StoreFailure.None : Classify(store.Database, error))
                {
                    case StoreFailure.Busy:
                        http.Response.Headers.RetryAfter = "1";
                        await WriteAsync(http, StatusCodes.Status503ServiceUnavailable, "StoreBusy",
                            "The database is busy; nothing was changed. Try again in a moment.");
                        return;
                    case StoreFailure.Full:
                        http.Response.Headers.RetryAfter = "60";
                        await WriteAsync(http, StatusCodes.Status503ServiceUnavailable, "StoreUnavailable",
                            "The database's disk is full; this request was not carried out. Try again later.");
                        return;
                    case StoreFailure.Unavailable or StoreFailure.Corrupt:
                        http.Response.Headers.RetryAfter = "30";
                        await WriteAsync(http, StatusCodes.Status503ServiceUnavailable, "StoreUnavailable",
                            "The database cannot be used right now; this request was not carried out. Try again later.");
                        return;
                }
                if (error is UnstorableTextException or { InnerException: UnstorableTextException })
                {
                    await WriteAsync(http, StatusCodes.Status400BadRequest, "InvalidRequest", (error as UnstorableTextException ?? error.InnerException)!.Message);
                    return;
                }
                if (error is BadHttpRequestException bad)
                {
                    await WriteAsync(http, bad.StatusCode, "InvalidRequest", bad.Message);
                    return;
                }
                await WriteAsync(http, StatusCodes.Status500InternalServerError, "InternalError", "The server failed to answer this request.");
            },
        });
        app.UseStatusCodePages(async context =>
        {
            var http = context.HttpContext;
            if (http.Response.HasStarted || http.Response.ContentLength > 0) return;
            var (error, message) = http.Response.StatusCode switch
            {
                400 => ("InvalidRequest", "The request is malformed: check the query values and the body."),
                404 => ("NotFound", "There is nothing at this address."),
                405 => ("MethodNotAllowed", "This address does not take that method."),
                413 => ("RequestTooLarge", "The request body is too large."),
                415 => ("UnsupportedMediaType", "The body has a content type this address does not take."),
                429 => ("TooManyRequests", "Too many requests; slow down."),
                var s => ("Error" + s, "The request failed."),
            };
            await WriteAsync(http, http.Response.StatusCode, error, message);
        });
        return app;
    }
}
