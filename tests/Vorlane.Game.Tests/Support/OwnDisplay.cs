using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vorlane.Game.Tests;

/// <summary>
/// Each test process of the game tests draws on an X server of its own: the shards run side by side, and a window of
/// one (or the X input another sends with xdotool) must never land on a window of another. Started when the process
/// loads, where a display is in use and Xvfb is installed (VORLANE_TEST_SHARED_DISPLAY=1 keeps the given one). A
/// watcher in a session of its own stops the server once this process is gone, however it ended (a parent-death
/// signal would follow the thread that loaded the tests, which may end first).
/// </summary>
static partial class OwnDisplay
{
    const string Screen = "1280x1024x24";

    // Waits for this process, then stops the server: in its own session, so nothing done to this process's group
    // (a stop, a hang-up) reaches the watcher.
    const string Watcher = "exec </dev/null >/dev/null 2>&1; /usr/bin/Xvfb \":$1\" -screen 0 \"$2\" -nolisten tcp & x=$!; " +
        "while kill -0 \"$3\" && kill -0 $x; do sleep 1; done; kill $x";

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

#pragma warning disable CA2255 // the display must be ours before any test (or the runtime's first X call) reads it
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Start()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/Xvfb") || !File.Exists("/usr/bin/setsid")) return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (Environment.GetEnvironmentVariable("VORLANE_TEST_SHARED_DISPLAY") == "1") return;
        int number = 1000 + Environment.ProcessId % 20000;
        for (int attempt = 0; attempt < 20; attempt++, number++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{number}") || File.Exists($"/tmp/.X{number}-lock")) continue;
            var psi = new ProcessStartInfo("/usr/bin/setsid") { UseShellExecute = false, RedirectStandardInput = true };
            foreach (var a in new[] { "--wait", "/bin/sh", "-c", Watcher, "sh", number.ToString(CultureInfo.InvariantCulture), Screen,
                         Environment.ProcessId.ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            using var watcher = Process.Start(psi);
            if (watcher == null) return;
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists($"/tmp/.X11-unix/X{number}") && !watcher.HasExited && DateTime.UtcNow < until) Thread.Sleep(20);
            // Another process took the number first: its server is not ours (ours gives up at once on its lock file).
            if (watcher.HasExited || !File.Exists($"/tmp/.X11-unix/X{number}") || watcher.WaitForExit(200)) continue;
            string display = ":" + number.ToString(CultureInfo.InvariantCulture);
            SetEnv("DISPLAY", display, 1);
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            return;
        }
    }
}
