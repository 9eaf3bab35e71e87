/*
 * Runs a small HTTP listener on a loopback port and relays two POST routes to the target server,
 * answering 503 to the rest. The constructor starts the Serve loop, which takes one request at a
 * time until Dispose stops the listener; Url is the address to give the game in between.
 */
using System.Net;
using System.Net.Sockets;

namespace Vorlane.Game.Tests;

/// <summary>
/// A loopback front of the real server that passes sign-ins and sessions through and answers every other request
/// 503: a session the server issued whose bests cannot be sent, as when the server goes away mid-session.
/// </summary>
public sealed class SessionOnlyProxy : IDisposable
{
    readonly HttpListener listener = new();
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
    readonly string target;
    readonly Task loop;

    public SessionOnlyProxy(string targetUrl)
    {
        target = targetUrl.TrimEnd('/');
        int port;
        // Port 0 lets the system pick a free port; the probe lets go of it before HttpListener,
        // whose prefix needs a number, binds it.
        using (var l = new TcpListener(IPAddress.Loopback, 0))
        {
            l.Start();
            port = ((IPEndPoint)l.LocalEndpoint).Port;
        }
        Url = "http://127.0.0.1:" + port;
        listener.Prefixes.Add(Url + "/");
        listener.Start();
        loop = Task.Run(Serve);
    }

    public string Url { get; }

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, which is how the loop ends.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
            var path = ctx.Request.Url!.AbsolutePath;
            try
            {
                if (ctx.Request.HttpMethod == "POST" && path is "/api/v1/sessions" or "/api/v1/players")
                {
                    using var body = new MemoryStream();
                    await ctx.Request.InputStream.CopyToAsync(body);
                    // Only the body is relayed, marked as JSON; the caller's other headers and any
                    // query are dropped.
                    using var content = new ByteArrayContent(body.ToArray());
                    content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
                    using var answer = await http.PostAsync(target + path, content);
                    ctx.Response.StatusCode = (int)answer.StatusCode;
                    ctx.Response.ContentType = "application/json";
                    await ctx.Response.OutputStream.WriteAsync(await answer.Content.ReadAsByteArrayAsync());
                }
                else ctx.Response.StatusCode = 503;
            }
            finally
            {
                ctx.Response.Close();
            }
        }
    }

    public void Dispose()
    {
        // The listener stops first so that the loop can return; the client goes last because a
        // relay may still be using it.
        listener.Stop();
        listener.Close();
        try { loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        http.Dispose();
    }
}
