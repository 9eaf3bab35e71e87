using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;

namespace vorlane.server.tests;

/// <summary>
/// The in-memory server has no socket: this sets the connection's address from an "X-Test-Peer" header before the
/// server's own pipeline, as if the request came from there.
/// </summary>
public sealed class TestPeer : IStartupFilter
{
    public const string Header = "X-Test-Peer";

    public static void Add(IServiceCollection s) => s.AddSingleton<IStartupFilter, TestPeer>();

    public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
    {
        app.Use((ctx, go) =>
        {
            if (ctx.Request.Headers[Header] is [{ } peer]) ctx.Connection.RemoteIpAddress = IPAddress.Parse(peer);
            return go(ctx);
        });
        next(app);
    };
}
