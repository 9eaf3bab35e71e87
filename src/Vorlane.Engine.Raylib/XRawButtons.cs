using System.Runtime.InteropServices;

namespace vorlane.engine;

/// <summary>
/// The left mouse button's presses and releases as the X server delivers them (XInput2 raw events on an X connection
/// of our own). raylib only keeps the button's state at each poll, so a click whose press and release arrive in
/// one poll (a touchpad tap, a remote desktop, a 0 ms synthetic click) would be lost; these events keep both.
/// Raw events carry no window: the caller takes them only while its window has the focus and the cursor.
/// </summary>
internal sealed unsafe class XRawButtons : IDisposable
{
    const string X11 = "libX11.so.6";
    const string Xi = "libXi.so.6";
    const int GenericEvent = 35;
    const int XIAllMasterDevices = 1;
    const int XI_RawButtonPress = 15;
    const int XI_RawButtonRelease = 16;
    const int LeftButton = 1;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    // Xlib reports a failed request through its error handler: XCloseDisplay, XFlush and XNextEvent return a constant,
    // and XISelectEvents fails only without XInput2, which TryOpen checks first; so their results are discarded.
    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] static extern int XQueryExtension(IntPtr display, byte* name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] static extern int XPending(IntPtr display);
    [DllImport(X11)] static extern int XNextEvent(IntPtr display, void* eventReturn);
    [DllImport(X11)] static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] static extern int XFlush(IntPtr display);
    [DllImport(Xi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);

    IntPtr display;
    int opcode;

    XRawButtons(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>A listener on the X display raylib uses, or null where there is none (Wayland, Windows, no XInput2).</summary>
    public static XRawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            byte* name = stackalloc byte[] { (byte)'X', (byte)'I', (byte)'n', (byte)'p', (byte)'u', (byte)'t', (byte)'E',
                (byte)'x', (byte)'t', (byte)'e', (byte)'n', (byte)'s', (byte)'i', (byte)'o', (byte)'n', 0 };
            int major = 2, minor = 1;
            if (XQueryExtension(d, name, out int op, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                _ = XCloseDisplay(d);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = bits };
            _ = XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            _ = XFlush(d);
            return new XRawButtons(d, op);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Hands every left-button event received since the last call to <paramref name="onButton"/> (true = press),
    /// in the order the server sent them. No allocation.
    /// </summary>
    public void Drain(Action<bool> onButton)
    {
        if (display == IntPtr.Zero) return;
        byte* ev = stackalloc byte[192]; // an XEvent is 24 longs; a generic event's cookie is its first part
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, ev);
            var c = (XGenericEventCookie*)ev;
            if (c->Type != GenericEvent || c->Extension != opcode) continue;
            if (XGetEventData(display, c) == 0) continue;
            try
            {
                var raw = (XIRawEvent*)c->Data;
                if (raw != null && raw->Detail == LeftButton && (c->EvType == XI_RawButtonPress || c->EvType == XI_RawButtonRelease))
                    onButton(c->EvType == XI_RawButtonPress);
            }
            finally
            {
                XFreeEventData(display, c);
            }
        }
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        _ = XCloseDisplay(display);
        display = IntPtr.Zero;
    }
}
