using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace vorlane.engine;

/// <summary>
/// Tells whether an X display can be reached before raylib tries: its window set-up crashes the process
/// (instead of failing) when the display cannot be opened.
/// </summary>
public static class DisplayProbe
{
    const string X11 = "libX11.so.6";

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    // Always 0: Xlib reports failures through its error handler.
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);

    static IntPtr keeper;

    /// <summary>Why the last check failed, or null when a display was found.</summary>
    public static string? Reason { get; private set; }

    /// <summary>True when $DISPLAY names an X server that accepts a connection (Windows and macOS: always true).</summary>
    public static bool Available()
    {
        using var hold = Hold(TimeSpan.Zero);
        return hold.Ok;
    }

    /// <summary>
    /// Opens a connection to the X server and keeps it until disposed, retrying for up to <paramref name="patience"/>.
    /// An X server that loses its last client resets itself and refuses connections for a moment (Xvfb does, so a
    /// window closed and opened again can hit that moment); holding a connection while the window opens keeps it
    /// from resetting under raylib.
    /// </summary>
    internal static Connection Hold(TimeSpan patience)
    {
        Reason = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new Connection(true, IntPtr.Zero);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) return Fail("DISPLAY is not set");
        var until = DateTime.UtcNow + patience;
        while (true)
        {
            try
            {
                var handle = XOpenDisplay(IntPtr.Zero);
                if (handle != IntPtr.Zero)
                {
                    // One more connection, kept for the life of the process: the server then never loses its last
                    // client between one window closing and the next opening (tests open many), so it never resets.
                    if (keeper == IntPtr.Zero) keeper = XOpenDisplay(IntPtr.Zero);
                    return new Connection(true, handle);
                }
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                // No Xlib to ask: a socket that accepts is the best sign there is.
                return SocketCheck(display);
            }
            if (DateTime.UtcNow >= until) return Fail($"X server {display} cannot be opened");
            Thread.Sleep(25);
        }
    }

    static Connection SocketCheck(string display)
    {
        if (!TryParse(display, out var host, out int number)) return Fail($"DISPLAY '{display}' is not host:number");
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                s.Connect(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{number}"));
                return new Connection(true, IntPtr.Zero);
            }
            using var tcp = new TcpClient();
            if (!tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2))) return Fail($"X server {display} did not answer");
            return new Connection(true, IntPtr.Zero);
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

    static Connection Fail(string reason)
    {
        Reason = reason;
        return new Connection(false, IntPtr.Zero);
    }

    /// <summary>An open X connection (or the answer that none is needed or possible); dispose to close it.</summary>
    internal sealed class Connection(bool ok, IntPtr handle) : IDisposable
    {
        IntPtr handle = handle;

        public bool Ok { get; } = ok;

        public void Dispose()
        {
            if (handle == IntPtr.Zero) return;
            _ = XCloseDisplay(handle);
            handle = IntPtr.Zero;
        }
    }
}
