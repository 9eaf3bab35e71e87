using System.Net.Sockets;

namespace vorlane.engine;

/// <summary>
/// Tells whether an X display can be reached before raylib tries: its window set-up crashes the process
/// (instead of failing) when there is no display.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Why the last check failed, or null when a display was found.</summary>
    public static string? Reason { get; private set; }

    /// <summary>True when $DISPLAY names an X server that accepts a connection (Windows and macOS: always true).</summary>
    public static bool Available()
    {
        Reason = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) return Fail("DISPLAY is not set");
        if (!TryParse(display, out var host, out int number)) return Fail($"DISPLAY '{display}' is not host:number");
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                s.Connect(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{number}"));
                return true;
            }
            using var tcp = new TcpClient();
            if (!tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2))) return Fail($"X server {display} did not answer");
            return true;
        }
        catch (Exception ex) when (ex is SocketException or AggregateException or IOException)
        {
            return Fail($"X server {display} cannot be reached ({ex.Message})");
        }
    }

    static bool TryParse(string display, out string host, out int number)
    {
        number = 0;
        int colon = display.LastIndexOf(':');
        host = colon > 0 ? display[..colon] : "";
        if (colon < 0) return false;
        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        return int.TryParse(rest, out number) && number >= 0;
    }

    static bool Fail(string reason)
    {
        Reason = reason;
        return false;
    }
}
