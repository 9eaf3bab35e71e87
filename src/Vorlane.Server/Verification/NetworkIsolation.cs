using System.Diagnostics;

namespace vorlane.server;

/// <summary>
/// How to start a child without a network on this machine: `unshare --net` (root), or with
/// `--map-root-user` where unprivileged user namespaces are allowed; nothing where neither works.
/// </summary>
public static class NetworkIsolation
{
    public static string[] Prefix()
    {
        if (!OperatingSystem.IsLinux()) return [];
        string[][] candidates = [["unshare", "--net", "--"], ["unshare", "--net", "--map-root-user", "--"]];
        foreach (var c in candidates)
            if (Works(c)) return c;
        return [];
    }

    static bool Works(string[] prefix)
    {
        try
        {
            var psi = new ProcessStartInfo(prefix[0]) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in prefix.Skip(1)) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("true");
            using var p = Process.Start(psi);
            if (p == null) return false;
            if (!p.WaitForExit(TimeSpan.FromSeconds(10))) { p.Kill(); return false; }
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
