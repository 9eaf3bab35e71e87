/*
 * Gives each storage test its own folder under the system's temporary path and collects engine
 * errors in a list. The constructor swaps the static error sink and Dispose puts the former one
 * back, so overlapping instances must be disposed in reverse order. MakeReadOnly can lock the
 * folder, and Dispose has to unlock it before it can delete it.
 */
using System.Diagnostics;
using vorlane.engine;

namespace Vorlane.Engine.Tests.Storage;

/// <summary>A fresh data folder with the engine's error channel captured; undoes any lock it put on the folder.</summary>
public sealed class StorageDir : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the sink that was active
    /// before the swap.
    /// </summary>
    readonly Action<string> oldError = EngineLog.ErrorSink;
    bool immutable;

    public StorageDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vorlane-storage-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        // The lock lets several threads log at once without damaging the list.
        EngineLog.ErrorSink = line => { lock (Errors) Errors.Add(line); };
    }

    public string Path { get; }
    public List<string> Errors { get; } = new();
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public static bool IsRoot => Environment.UserName == "root" || (OperatingSystem.IsLinux() && Run("id", "-u")?.Trim() == "0");

    /// <summary>
    /// Makes the folder refuse new entries and renames. Root ignores permission bits, so as root the folder is
    /// made immutable instead. False where neither can be done.
    /// </summary>
    public bool MakeReadOnly()
    {
        if (OperatingSystem.IsWindows()) return false;
        System.IO.File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        // A real write decides, because changed permission bits alone do not prove that writes
        // fail.
        if (!CanWrite()) return true;
        if (Run("chattr", "+i", Path) != null) immutable = true;
        return !CanWrite();
    }

    bool CanWrite()
    {
        var probe = File(".probe");
        try
        {
            System.IO.File.WriteAllText(probe, "x");
            System.IO.File.Delete(probe);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Returns the output when the program exits with 0, and null when it fails or cannot be
    /// started. A success that prints nothing is still not null, which the chattr call relies on.
    /// </summary>
    static string? Run(string program, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Reading before waiting keeps a child with much output from blocking on a full pipe.
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    public void Dispose()
    {
        EngineLog.ErrorSink = oldError;
        // The immutable flag goes first, since the mode cannot be changed or the folder deleted
        // while it is set.
        if (immutable) Run("chattr", "-i", Path);
        if (!OperatingSystem.IsWindows())
            System.IO.File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try { Directory.Delete(Path, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
