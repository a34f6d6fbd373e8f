using System.Text.Json;
using Halvex.Server.Storage;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using OpenTelemetry.Metrics;

namespace Halvex.Server.Operations;

/// <summary>
/// What an operator's tools read: /health/live (the process answers), /health/ready (the store answers;
/// 503 otherwise), Prometheus metrics at /metrics and the OpenAPI document of the player API at /openapi/v1.json.
/// </summary>
public static class OperationsEndpoints
{
    public const string LivePath = "/health/live";
    public const string ReadyPath = "/health/ready";
    public const string MetricsPath = "/metrics";
    public const string OpenApiPath = "/openapi/v1.json";
    const string ReadyTag = "ready";

    public static IServiceCollection AddOperations(this IServiceCollection services, ServerMetrics metrics)
    {
        services.AddSingleton(_ => metrics);
        services.AddHealthChecks().AddCheck<StoreHealthCheck>("store", tags: [ReadyTag]);
        services.AddOpenTelemetry().WithMetrics(m => m
            // Request durations (http.server.request.duration) and the rate limiter's refusals come from ASP.NET Core itself.
            .AddMeter("Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "Microsoft.AspNetCore.RateLimiting")
            .AddMeter(metrics.MeterName)
            // Every scrape reads the gauges afresh.
            .AddPrometheusExporter(o => o.ScrapeResponseCacheDurationMilliseconds = 0));
        services.AddOpenApi();
        return services;
    }

    public static WebApplication MapOperations(this WebApplication app)
    {
        var metrics = app.Services.GetRequiredService<ServerMetrics>();
        metrics.ObserveQueues();
        app.UseWhen(http => http.Request.Path == MetricsPath, scrape => scrape.Use(async (http, next) =>
        {
            await metrics.RefreshQueuesAsync(http.RequestServices.GetRequiredService<GameStore>(), http.RequestServices.GetService<IVerificationQueue>(), http.RequestAborted);
            await next(http);
        }));
        app.MapHealthChecks(LivePath, new HealthCheckOptions { Predicate = _ => false, ResponseWriter = WriteAsync });
        app.MapHealthChecks(ReadyPath, new HealthCheckOptions { Predicate = check => check.Tags.Contains(ReadyTag), ResponseWriter = WriteAsync });
        app.MapPrometheusScrapingEndpoint(MetricsPath);
        app.MapOpenApi(OpenApiPath);
        return app;
    }

    /// <summary>{ "status": "Healthy", "checks": [ { "name": "store", "status": "Healthy", "description": "..." } ] }, never cached.</summary>
    static Task WriteAsync(HttpContext http, HealthReport report)
    {
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        return JsonSerializer.SerializeAsync(http.Response.Body, new
        {
            status = report.Status.ToString(),
            checks = report.Entries.Select(e => new { name = e.Key, status = e.Value.Status.ToString(), description = e.Value.Description }),
        }, cancellationToken: http.RequestAborted);
    }
}
