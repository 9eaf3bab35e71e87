using System.Diagnostics;

namespace Vorlane.Game.Tests;

/// <summary>
/// Whether a folder can be made to refuse writes here: by its permissions, or (root ignores those) by the immutable
/// flag. Tests that need one are skipped where neither works (root in a container without CAP_LINUX_IMMUTABLE).
/// </summary>
public static class ReadOnlyFolders
{
    static readonly Lazy<string?> Probe = new(() =>
    {
        if (OperatingSystem.IsWindows()) return "folder permissions are not Unix modes on Windows";
        var dir = Path.Combine(Path.GetTempPath(), "vorlane-readonly-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            if (CanWrite(dir)) Run("chattr", "+i", dir);
            return CanWrite(dir) ? "no folder can be made read-only here (neither permissions nor an immutable flag stop writes)" : null;
        }
        finally
        {
            Run("chattr", "-i", dir);
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    });

    /// <summary>Why no folder can be made read-only here, or null.</summary>
    public static string? Missing => Probe.Value;

    static bool CanWrite(string dir)
    {
        try
        {
            var probe = Path.Combine(dir, ".probe");
            File.WriteAllText(probe, "x");
            File.Delete(probe);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    static void Run(string program, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(program, args) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No chattr: permissions are all there is.
        }
    }
}
