using System.Net;
using System.Net.Sockets;

namespace vorlane.server;

/// <summary>
/// The key that limits and the queue's fairness count a client by: its IPv4 address, or the /64 of its IPv6 address
/// (one household or server is given a whole /64, so a single address there costs nothing to change).
/// </summary>
public static class ClientAddress
{
    public static string Key(HttpContext ctx) => Key(ctx.Connection.RemoteIpAddress);

    public static string Key(IPAddress? ip)
    {
        if (ip == null) return "local";
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (ip.AddressFamily != AddressFamily.InterNetworkV6) return ip.ToString();
        var bytes = ip.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
