namespace Vorlane.Game.Tests;

/// <summary>
/// One temporary folder per test process for every data folder and file the scenarios make: removed when the process
/// ends, and folders left by earlier test processes that died are removed at the start.
/// </summary>
public static class TestTemp
{
    static readonly string Parent = Path.Combine(Path.GetTempPath(), "vorlane-tests");

    public static string Root { get; } = Create();

    /// <summary>A fresh, empty folder under <see cref="Root"/>.</summary>
    public static string NewDir()
    {
        var dir = Path.Combine(Root, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    static string Create()
    {
        RemoveLeftovers();
        var root = Path.Combine(Parent, "run-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Remove(root);
        return root;
    }

    static void RemoveLeftovers()
    {
        if (!Directory.Exists(Parent)) return;
        foreach (var dir in Directory.GetDirectories(Parent))
        {
            var name = Path.GetFileName(dir);
            // Folders of the old layout (one per scenario, straight under the parent) and of dead test processes.
            if (name.StartsWith("run-", StringComparison.Ordinal) && int.TryParse(name[4..], out int pid) && IsRunning(pid)) continue;
            // A test process in another container shares the temporary folder but not the process numbers: a folder
            // still in use there was written to recently.
            if (DateTime.UtcNow - Directory.GetLastWriteTimeUtc(dir) < TimeSpan.FromHours(2)) continue;
            Remove(dir);
        }
    }

    static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    static void Remove(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
