using System.Diagnostics;
using System.Globalization;

namespace vorlane.server;

/// <summary>
/// A child and everything below it, read from /proc: the sandbox's wrappers sit between the server and the game,
/// so CPU time and memory are summed over the whole tree, not read from the process the server started.
/// </summary>
public static class ProcessTree
{
    /// <summary>The process and its descendants (just the process where /proc cannot tell).</summary>
    public static List<int> Of(int root)
    {
        var all = new List<int> { root };
        if (!OperatingSystem.IsLinux()) return all;
        for (int i = 0; i < all.Count && all.Count < 4096; i++)
        {
            string tasks = $"/proc/{all[i]}/task";
            if (!Directory.Exists(tasks)) continue;
            try
            {
                foreach (var task in Directory.EnumerateDirectories(tasks))
                {
                    string children = Path.Combine(task, "children");
                    if (!File.Exists(children)) continue;
                    foreach (var part in File.ReadAllText(children).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                        if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && !all.Contains(pid)) all.Add(pid);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return all;
    }

    /// <summary>CPU time and resident memory summed over the tree (processes that are gone count nothing).</summary>
    public static (TimeSpan cpu, long bytes) Usage(int root)
    {
        var cpu = TimeSpan.Zero;
        long bytes = 0;
        foreach (int pid in Of(root))
        {
            try
            {
                using var p = Process.GetProcessById(pid);
                cpu += p.TotalProcessorTime;
                bytes += p.WorkingSet64;
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { }
        }
        return (cpu, bytes);
    }
}
