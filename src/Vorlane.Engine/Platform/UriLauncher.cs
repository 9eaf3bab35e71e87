using System.Diagnostics;

namespace vorlane.engine;

/// <summary>
/// Opens a URI with the desktop's default handler. No shell is involved: the URI is passed as one argument.
/// </summary>
public static class UriLauncher
{
    /// <summary>Replaced in tests; returns false when no handler could be started.</summary>
    public static Func<string, bool> Opener { get; set; } = OpenWithDesktop;

    public static bool Open(string uri)
    {
        if (!Uri.TryCreate(uri, UriKind.Absolute, out var parsed) || parsed.Scheme is "file")
        {
            EngineLog.Error($"vorlane.engine.UriLauncher : refused to open {uri}");
            return false;
        }
        // The text as built (no added "/" before the query): it goes to the handler as one argument, not through a shell.
        return Opener(parsed.OriginalString);
    }

    static bool OpenWithDesktop(string uri)
    {
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(uri);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.Error($"vorlane.engine.UriLauncher : no handler for {uri}: {ex.Message}");
            return false;
        }
    }
}
