/*
 * Collects setting problems as messages that each start with the setting's key.
 * SettingsBinding.BindServerOptions lists them all and throws them in one exception, before it
 * registers the options or ServerHost opens the store. Checks that hold for every run come first;
 * those for a real payment service and clock follow and are skipped in a development run.
 */
namespace Halvex.Server.Hosting;

/// <summary>
/// The checks a server's settings pass before it opens anything: every annotated bound, a usable store,
/// and a real payment service unless this is a development run.
/// </summary>
public static class ServerOptionsValidator
{
    /// <summary>
    /// Runs lazily: nothing is checked until the caller enumerates the result.
    /// </summary>
    public static IEnumerable<string> Problems(ServerOptions options)
    {
        foreach (var problem in SettingsBinding.AnnotationProblems(options)) yield return problem;

        // A null Store matches none of the names, so it is reported here too.
        // ServerHost.OpenDatabase switches on the same names, so a new store must be added in
        // both.
        var store = options.Store?.Trim().ToLowerInvariant();
        if (store is not ("sqlite" or "postgres" or "postgresql"))
            yield return $"Store: \"{options.Store}\" is not a store; use sqlite or postgres.";
        else if (store != "sqlite" && string.IsNullOrWhiteSpace(options.ConnectionString))
            yield return "ConnectionString: Store postgres needs one (--connection \"Host=...;Database=...\").";

        foreach (var problem in Credits.CreditCauses.Problems(options)) yield return problem;
        foreach (var problem in Proxies.Problems(options.Proxies)) yield return problem;

        // A check that must also bind development runs belongs above this line.
        if (options.DevelopmentRun) yield break;
        if (options.ClockStart is not null)
            yield return "ClockStart: only a development run (--development) may set its clock; a server for players keeps the real time.";
        const string hint = ": set the real payment service's, or start a development run (--development), which serves the stand-in payment service itself.";
        var payment = options.PaymentService;
        // The scheme test is needed because "pay:8080" parses as an absolute URI whose scheme is
        // "pay".
        if (string.IsNullOrWhiteSpace(payment.BaseUrl))
            yield return "PaymentService:BaseUrl: the payment service's address is not set" + hint;
        else if (!Uri.TryCreate(payment.BaseUrl, UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https"))
            yield return $"PaymentService:BaseUrl: \"{payment.BaseUrl}\" is not an http(s) address.";
        if (string.IsNullOrWhiteSpace(payment.ClientId))
            yield return "PaymentService:ClientId: the client identifier at the payment service is not set.";
        // DevelopmentSecret reads an empty configuration, so this run's own StandIns settings
        // don't change the value compared.
        if (string.IsNullOrWhiteSpace(payment.ClientSecret))
            yield return "PaymentService:ClientSecret: the client secret at the payment service is not set" + hint;
        else if (payment.ClientSecret == DevelopmentSecret)
            yield return "PaymentService:ClientSecret: this is the stand-in's development secret" + hint;
    }

    /// <summary>The secret the stand-in payment service accepts out of the box (its defaults file); never a real one.</summary>
    public static string DevelopmentSecret => StandIns.StandInSettings.Read(new ConfigurationBuilder().Build()).PaymentService.ClientSecret ?? "";
}
