using System.Net;
using IPNetwork = System.Net.IPNetwork;
using Microsoft.AspNetCore.HttpOverrides;

namespace vorlane.server;

/// <summary>
/// --trust-proxy CIDR...: only a peer inside one of these networks may name the client in X-Forwarded-For (and the
/// scheme in X-Forwarded-Proto). With none given, forwarded headers are ignored: anyone could send them.
/// </summary>
public static class TrustedProxies
{
    public static IReadOnlyList<IPNetwork> Parse(IReadOnlyList<string> cidrs)
    {
        var list = new List<IPNetwork>();
        foreach (var text in cidrs)
        {
            string cidr = text.Contains('/', StringComparison.Ordinal) ? text
                : IPAddress.TryParse(text, out var single) ? $"{single}/{(single.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128)}" : text;
            if (!IPNetwork.TryParse(cidr, out var network))
                throw new ArgumentException($"--trust-proxy takes networks such as 10.0.0.0/8 or fd00::/8 (was '{text}')");
            list.Add(network);
        }
        return list;
    }

    public static void Use(WebApplication app, IReadOnlyList<IPNetwork> networks)
    {
        if (networks.Count == 0) return;
        var o = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto, ForwardLimit = null };
        // The defaults trust loopback; only what the operator named is trusted.
        o.KnownProxies.Clear();
        o.KnownIPNetworks.Clear();
        foreach (var n in networks) o.KnownIPNetworks.Add(n);
        app.UseForwardedHeaders(o);
    }

    /// <summary>
    /// "--trust-proxy A B C", "--trust-proxy A --trust-proxy B" and "--trust-proxy=A" on the command line as one setting
    /// (the configuration reader keeps only the first value of the last one).
    /// </summary>
    public static string[] JoinArguments(string[] args)
    {
        const string option = "--trust-proxy";
        var result = new List<string>();
        var values = new List<string>();
        bool seen = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i].StartsWith(option + "=", StringComparison.Ordinal))
            {
                seen = true;
                values.Add(args[i][(option.Length + 1)..]);
                continue;
            }
            if (args[i] != option)
            {
                result.Add(args[i]);
                continue;
            }
            seen = true;
            while (i + 1 < args.Length && !args[i + 1].StartsWith('-')) values.Add(args[++i]);
        }
        if (seen) result.AddRange([option, string.Join(',', values)]);
        return [.. result];
    }
}
