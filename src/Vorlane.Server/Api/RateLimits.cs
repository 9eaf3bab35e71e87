using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace vorlane.server;

/// <summary>
/// Per address (an IPv6 /64 as one): health probes, every API request (fixed one-minute windows) and, separately, new players. Per player: submissions
/// and renames, keyed by a hash of the bearer token (requests without one count against their address).
/// A refusal is a 429 problem with Retry-After.
/// </summary>
public static class RateLimits
{
    public const string Player = "player";
    public const string Register = "register";
    public const string Session = "session";
    public const string Replay = "replay";

    public static void Add(IServiceCollection services)
    {
        services.AddRateLimiter(o =>
        {
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
            {
                var options = ctx.RequestServices.GetRequiredService<ServerOptions>();
                // Health probes have their own, smaller budget: a flood of them must not reach the store.
                if (ctx.Request.Path.StartsWithSegments("/healthz"))
                    return RateLimitPartition.GetFixedWindowLimiter("health:" + Address(ctx), _ => Window(options.RateHealth));
                if (!ctx.Request.Path.StartsWithSegments("/api")) return RateLimitPartition.GetNoLimiter("");
                int limit = options.RatePerAddress;
                return RateLimitPartition.GetFixedWindowLimiter("addr:" + Address(ctx), _ => Window(limit));
            });
            o.AddPolicy(Player, ctx =>
            {
                int limit = ctx.RequestServices.GetRequiredService<ServerOptions>().RatePerPlayer;
                string key = BearerToken.TryRead(ctx.Request.Headers.Authorization, out string token)
                    ? "player:" + Convert.ToHexString(SHA256.HashData(Encoding.ASCII.GetBytes(token)))
                    : "addr:" + Address(ctx);
                return RateLimitPartition.GetFixedWindowLimiter(key, _ => Window(limit));
            });
            o.AddPolicy(Register, ctx =>
            {
                int limit = ctx.RequestServices.GetRequiredService<ServerOptions>().RateRegister;
                return RateLimitPartition.GetFixedWindowLimiter("addr:" + Address(ctx), _ => Window(limit));
            });
            o.AddPolicy(Session, ctx =>
            {
                // A session a launch or a daily try: a few a minute from one address is plenty.
                int limit = ctx.RequestServices.GetRequiredService<ServerOptions>().RatePerPlayer * 5;
                return RateLimitPartition.GetFixedWindowLimiter("session:" + Address(ctx), _ => Window(limit));
            });
            o.AddPolicy(Replay, ctx =>
            {
                int limit = ctx.RequestServices.GetRequiredService<ServerOptions>().RateReplay;
                return RateLimitPartition.GetFixedWindowLimiter("replay:" + Address(ctx), _ => Window(limit));
            });
            o.OnRejected = async (context, ct) =>
            {
                var http = context.HttpContext;
                int retry = 60;
                if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after)) retry = Math.Max(1, (int)Math.Ceiling(after.TotalSeconds));
                http.Response.Headers.RetryAfter = retry.ToString(CultureInfo.InvariantCulture);
                await Results.Problem(statusCode: 429, title: "Too many requests", detail: $"try again in {retry} s").ExecuteAsync(http);
            };
        });
    }

    static string Address(HttpContext ctx) => ClientAddress.Key(ctx);

    static FixedWindowRateLimiterOptions Window(int limit) => new()
    {
        PermitLimit = limit,
        Window = TimeSpan.FromMinutes(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}
