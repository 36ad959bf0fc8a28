using Microsoft.AspNetCore.DataProtection;
using Microsoft.Extensions.Options;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using StackExchange.Redis;
using Tock.Server;

var builder = WebApplication.CreateBuilder(args);
var services = builder.Services;
// Read when the host is built, so settings given to the host late (as a test's are) count too.
services.AddSingleton(provider => ServerSettings.From(provider.GetRequiredService<IConfiguration>()));
services.AddSingleton(provider => HumanPlaySettings.From(provider.GetRequiredService<IConfiguration>()));
services.AddSingleton(TimeProvider.System);
services.AddSingleton<RedisHost>();
services.AddSingleton<IConnectionMultiplexer>(provider => ConnectionMultiplexer.Connect(RedisOutage.Options(provider.GetRequiredService<RedisHost>().Connection)));
services.AddSingleton<DurableWrites>();
services.AddSingleton<PlayerStore>();
services.AddSingleton<Board>();
services.AddSingleton<RefusedLogs>();
services.AddSingleton<TokenSigner>();
services.AddSingleton<TicketSigner>();
services.AddSingleton<KeptRuns>();
services.AddSingleton<HeldRuns>();
services.AddSingleton<RunSubmissions>();
services.AddSingleton<RunCosts>();
services.AddSingleton<LogBytesInFlight>();
services.AddSingleton(provider => RulesCatalogue.From(provider.GetRequiredService<ServerSettings>(), provider.GetRequiredService<ILogger<RulesCatalogue>>()));
services.AddSingleton<RunVerifier>();
services.AddHostedService(provider => provider.GetRequiredService<RunVerifier>());
services.AddSingleton<ServerMetrics>();
// ASP.NET Core's own meter counts the requests by route and status.
services.AddOpenTelemetry().ConfigureResource(resource => resource.AddService("tock-server")).WithMetrics(metrics => metrics.AddMeter(ServerMetrics.MeterName, "Microsoft.AspNetCore.Hosting").AddPrometheusExporter());
Health.Add(services);
BearerTokenHandler.Add(services);
// Authentication brings ASP.NET's data protection, which protects nothing of ours (tokens and tickets
// are signed with Tokens:SigningKey): its keys stay in memory, not unencrypted in a home folder a
// service may not even have, with a warning at every start.
services.AddDataProtection().UseEphemeralDataProtectionProvider();
OperatorKeyHandler.Add(services);
RateLimits.Add(services);
services.AddProblemDetails();
services.AddOpenApi(options => options.AddDocumentTransformer<BearerSecurity>().AddOperationTransformer<BearerSecurity>());
Proxies.Add(services);

var app = builder.Build();
try
{
    var settings = app.Services.GetRequiredService<ServerSettings>();
    if (settings.SigningKeyGenerated)
    {
        app.Logger.LogWarning("No Tokens:SigningKey is set: signing with a random key, so tokens and tickets will not survive a restart");
    }

    if (settings.OperatorKeyHash is null)
    {
        app.Logger.LogInformation("No Review:OperatorKeyHash is set: the review of held runs is closed");
    }

    // Made now, so a mistyped network stops the server rather than its first request.
    _ = app.Services.GetRequiredService<IOptions<ForwardedHeadersOptions>>().Value;
    KestrelEndpoints.LoadNow(app.Services);
    app.Services.GetRequiredService<Tock.Session.Replay.HumanPlayBounds>();
    app.Services.GetRequiredService<IConnectionMultiplexer>();
    // A Redis that evicts would drop players and the board silently once full.
    EvictionPolicy.Require(app.Services.GetRequiredService<RedisHost>().Connection, app.Logger);
    app.Services.GetRequiredService<DurableWrites>();
    // Opened now, so the versions held are logged at start and a broken entry is heard of then.
    app.Services.GetRequiredService<RulesCatalogue>();
    app.UseForwardedHeaders();
    RequestLines.LogEach(app);
    CutShortBodies.LogOneLine(app);
    RedisOutage.Answer503(app);
    StoreFull.Answer507(app);
    app.UseAuthentication();
    app.UseRateLimiter();
    app.UseAuthorization();
    app.MapOpenApi();
    Health.Map(app);
    app.MapPrometheusScrapingEndpoint("/metrics").DisableRateLimiting().WithMetadata(RequestLines.Quiet);
    var anyone = app.MapGroup("");
    Refusals.LogEach(anyone);
    // Any call may meet the rate limit, a Redis outage or a full Redis; those that need a player, a missing token.
    anyone.ProducesProblem(StatusCodes.Status429TooManyRequests).ProducesProblem(StatusCodes.Status503ServiceUnavailable).ProducesProblem(StatusCodes.Status507InsufficientStorage);
    var players = anyone.MapGroup("").RequireAuthorization().ProducesProblem(StatusCodes.Status401Unauthorized);
    PlayerEndpoints.Map(anyone);
    BoardEndpoints.Map(anyone, players);
    BoardPages.Map(anyone);
    RunEndpoints.Map(anyone, players);
    TicketEndpoints.Map(players);
    ReviewEndpoints.Map(anyone.MapGroup("/review").RequireAuthorization(OperatorKeyHandler.Policy).ProducesProblem(StatusCodes.Status401Unauthorized).ProducesProblem(StatusCodes.Status404NotFound));
    app.Run();
}
catch (SettingException e)
{
    // One line, not a stack: what to fix is all the operator needs.
    Console.Error.WriteLine($"Tock.Server: {e.Message}");
    return 1;
}

return 0;
