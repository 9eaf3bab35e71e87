using System.Diagnostics;

namespace vorlane.engine;

/// <summary>
/// Opens a URI with the desktop's default handler. No shell is involved: the URI is passed as one argument.
/// </summary>
public static class UriLauncher
{
    /// <summary>Replaced in tests; returns false when no handler could be started.</summary>
    public static Func<string, bool> Opener { get; set; } = OpenWithDesktop;

    static int failures;

    /// <summary>
    /// Opens that came to nothing so far: refused, no handler started, or a handler that exited with an error
    /// (counted when it exits). Any thread may read it; the menus compare it to tell the player.
    /// </summary>
    public static int Failures => Volatile.Read(ref failures);

    public static bool Open(string uri)
    {
        if (!Uri.TryCreate(uri, UriKind.Absolute, out var parsed) || parsed.Scheme is "file")
        {
            EngineLog.Error($"vorlane.engine.UriLauncher : refused to open {uri}");
            Interlocked.Increment(ref failures);
            return false;
        }
        // The text as built (no added "/" before the query): it goes to the handler as one argument, not through a shell.
        bool started = Opener(parsed.OriginalString);
        if (!started) Interlocked.Increment(ref failures);
        return started;
    }

    // A handler that starts can still find nothing to open the URI with: its exit code says so.
    static async Task WatchExit(Process p)
    {
        using (p)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            try
            {
                await p.WaitForExitAsync(timeout.Token);
                if (p.ExitCode != 0) Interlocked.Increment(ref failures);
            }
            catch (OperationCanceledException) { }
        }
    }

    static bool OpenWithDesktop(string uri)
    {
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(uri);
            var p = Process.Start(psi);
            if (p == null) return false;
            _ = Task.Run(() => WatchExit(p));
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.Error($"vorlane.engine.UriLauncher : no handler for {uri}: {ex.Message}");
            return false;
        }
    }
}
