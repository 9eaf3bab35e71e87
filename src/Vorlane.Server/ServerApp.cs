using Microsoft.AspNetCore.Diagnostics;

namespace vorlane.server;

/// <summary>
/// The leaderboard service: its services, its pipeline (errors as problem+json, never a stack trace; a store that
/// cannot serve as 503 with Retry-After; rate limits; body caps) and its routes under /api/v1, plus /healthz.
/// </summary>
public static class ServerApp
{
    /// <summary>Seconds a client is asked to wait when the store cannot serve.</summary>
    public const int StoreRetrySeconds = 5;

    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = TrustedProxies.JoinArguments(args), ContentRootPath = AppContext.BaseDirectory });
        var s = builder.Services;
        s.AddSingleton(sp => ServerOptions.From(sp.GetRequiredService<IConfiguration>()));
        s.AddSingleton(sp => StoreFactory.Create(sp.GetRequiredService<ServerOptions>()));
        s.AddSingleton(sp => GameBuilds.Load(sp.GetRequiredService<ServerOptions>().Games, sp.GetRequiredService<ILoggerFactory>().CreateLogger<GameBuilds>()));
        s.AddSingleton(TimeProvider.System);
        s.AddSingleton(sp => SessionKey.From(sp.GetRequiredService<ServerOptions>()));
        s.AddSingleton<SessionTokens>();
        s.AddSingleton<StoreHealth>();
        s.AddSingleton<HealthProbe>();
        s.AddSingleton<Sandbox>();
        s.AddSingleton<GameRunner>();
        s.AddSingleton<WarmGameRunner>();
        s.AddSingleton<IGameRunner>(sp => sp.GetRequiredService<ServerOptions>().VerifyWarm
            ? sp.GetRequiredService<WarmGameRunner>() : sp.GetRequiredService<GameRunner>());
        s.AddSingleton<ReplayVerifier>();
        s.AddSingleton<VerificationSignal>();
        s.AddHostedService<StoreStartup>();
        s.AddHostedService<VerificationWorker>();
        s.AddHostedService<ReplayRetention>();
        s.AddProblemDetails();
        s.ConfigureHttpJsonOptions(o => o.SerializerOptions.DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull);
        RateLimits.Add(s);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // The largest body any route takes; each route checks its own, smaller cap too.
            k.Limits.MaxRequestBodySize = 16 * 1024 * 1024;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            // A body trickled in holds a connection: after a short grace, it must come at least this fast.
            k.Limits.MinRequestBodyDataRate = new Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate(4096, TimeSpan.FromSeconds(5));
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            k.AddServerHeader = false;
        });

        var app = builder.Build();
        TrustedProxies.Use(app, TrustedProxies.Parse(app.Services.GetRequiredService<ServerOptions>().TrustProxy));
        app.UseExceptionHandler(new ExceptionHandlerOptions { ExceptionHandler = WriteFailure, StatusCodeSelector = _ => 500 });
        app.UseStatusCodePages();
        app.UseRateLimiter();
        var api = app.MapGroup("/api/v1");
        PlayerEndpoints.Map(api);
        ScoreEndpoints.Map(api);
        SessionEndpoints.Map(api);
        LeaderboardEndpoints.Map(api);
        app.MapGet("/healthz", Health);
        return app;
    }

    static async Task<IResult> Health(HealthProbe probe, ILeaderboardStore store, GameBuilds builds, CancellationToken ct)
    {
        switch (await probe.CheckAsync(ct))
        {
            case StoreFaultKind.Corrupt:
                return Problems.Unavailable("The store reports corruption", StoreRetrySeconds);
            case StoreFaultKind.Unavailable:
                return Problems.Unavailable("The store cannot be reached", StoreRetrySeconds);
        }
        return Results.Ok(new { status = "ok", store = store.Kind, builds = builds.All.Select(b => b.Id).ToArray() });
    }

    /// <summary>
    /// An unexpected failure: logged here with its stack, answered with a plain 500 and the trace id only. A store that
    /// cannot serve (down, busy, locked, corrupt) is a 503 with Retry-After instead.
    /// </summary>
    static async Task WriteFailure(HttpContext http)
    {
        var feature = http.Features.Get<IExceptionHandlerFeature>();
        if (feature?.Error is BadHttpRequestException bad)
        {
            http.Response.StatusCode = bad.StatusCode;
            await Results.Problem(statusCode: bad.StatusCode, title: "The request is not valid").ExecuteAsync(http);
            return;
        }
        if (feature?.Error is { } error && http.RequestServices.GetRequiredService<StoreHealth>().Observe(error))
        {
            http.Response.StatusCode = 503;
            string title = StoreFaults.Classify(error) == StoreFaultKind.Corrupt ? "The store reports corruption" : "The store cannot serve now";
            await Problems.Unavailable(title, StoreRetrySeconds).ExecuteAsync(http);
            return;
        }
        http.Response.StatusCode = 500;
        await Results.Problem(statusCode: 500, title: "The server failed", extensions: new Dictionary<string, object?> { ["traceId"] = http.TraceIdentifier }).ExecuteAsync(http);
    }
}
