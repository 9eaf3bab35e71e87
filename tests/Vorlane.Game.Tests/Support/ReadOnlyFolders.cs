using System.Diagnostics;

namespace Vorlane.Game.Tests;

/// <summary>
/// Makes a folder refuse writes: by its permissions, or (root ignores those) by the immutable flag. Tests that need
/// one are skipped where neither works (root in a container without CAP_LINUX_IMMUTABLE).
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
            return Lock(dir) ? null : "no folder can be made read-only here (neither permissions nor an immutable flag stop writes)";
        }
        finally
        {
            Unlock(dir);
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    });

    /// <summary>Why no folder can be made read-only here, or null.</summary>
    public static string? Missing => Probe.Value;

    /// <summary>Makes <paramref name="dir"/> refuse writes; false where nothing here can.</summary>
    public static bool Lock(string dir)
    {
        if (OperatingSystem.IsWindows()) return false;
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        if (!Writable(dir)) return true;
        Run("chattr", "+i", dir);
        return !Writable(dir);
    }

    public static void Unlock(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        Run("chattr", "-i", dir);
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    static bool Writable(string dir)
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
            var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No chattr: permissions are all there is.
        }
    }
}
