using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace vorlane.engine;

/// <summary>
/// When the X server goes away (it was stopped, the session ended, an ssh tunnel dropped), Xlib calls its I/O error
/// handler and then ends the process: nothing would be saved. This handler first runs <see cref="Lost"/> (the host
/// saves the progress and writes its outputs), then exits with <see cref="ExitCode"/>.
/// </summary>
public static unsafe partial class XConnectionGuard
{
    /// <summary>Exit code after a lost display connection.</summary>
    public const int ExitCode = 1;

    static int running;
    static bool installed;

    /// <summary>What to do before the process ends; it runs on the loop thread, inside the X call that failed.</summary>
    public static Action? Lost { get; set; }

    /// <summary>Installs the handler once (Linux with X11 only; a no-op elsewhere).</summary>
    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux()) return;
        try
        {
            XSetIOErrorHandler(&OnIoError);
            installed = true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib (a Wayland-only system): nothing to guard.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OnIoError(IntPtr display)
    {
        // The saving code may touch the dead connection again: a second call ends at once (Xlib exits after it).
        if (Interlocked.Exchange(ref running, 1) != 0) return 0;
        try
        {
            Console.Error.WriteLine("vorlane: the connection to the display was lost; saving and closing");
            Lost?.Invoke();
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine("vorlane: while closing after the display was lost: " + ex.Message);
        }
        Environment.Exit(ExitCode);
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);
}
