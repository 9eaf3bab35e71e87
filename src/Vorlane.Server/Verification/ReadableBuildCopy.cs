using System.Security.Cryptography;
using System.Text;

namespace vorlane.server;

/// <summary>
/// A verification child runs as a user of its own, which cannot enter a private folder (a 0700 home, as Debian makes
/// them). A carried build inside one is copied once, as root, into a folder every user can read, and run from there;
/// the copy is named after the build's folder and its file's time, so later starts reuse it.
/// </summary>
public static class ReadableBuildCopy
{
    const UnixFileMode OthersEnter = UnixFileMode.OtherExecute;

    /// <summary>The path to run <paramref name="file"/> from: itself when every user can reach it, else a readable copy of its folder.</summary>
    public static string For(string file, ILogger log)
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess || Reachable(file)) return file;
        string folder = Path.GetDirectoryName(file)!;
        string key = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(folder + "|" + File.GetLastWriteTimeUtc(file).Ticks)))[..16];
        string root = Path.Combine(Path.GetTempPath(), "vorlane-builds");
        string target = Path.Combine(root, key);
        string copied = Path.Combine(target, Path.GetFileName(file));
        if (File.Exists(Path.Combine(target, ".complete"))) return copied;
        Directory.CreateDirectory(root);
        File.SetUnixFileMode(root, (UnixFileMode)0b111_101_101);
        string temp = target + ".tmp-" + Environment.ProcessId;
        CopyTree(folder, temp);
        File.WriteAllText(Path.Combine(temp, ".complete"), folder);
        try
        {
            Directory.Move(temp, target);
            log.LogInformation("game build {Path}: copied to {Copy}, as verification children cannot enter its folder", file, target);
        }
        catch (IOException)
        {
            // Another server made the same copy first.
            Directory.Delete(temp, recursive: true);
        }
        return copied;
    }

    /// <summary>Every folder on the way can be entered by others, and the file read (and run) by them.</summary>
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    static bool Reachable(string file)
    {
        if ((File.GetUnixFileMode(file) & UnixFileMode.OtherRead) == 0) return false;
        for (var dir = Path.GetDirectoryName(file); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
            if ((File.GetUnixFileMode(dir) & OthersEnter) == 0) return false;
        return true;
    }

    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        File.SetUnixFileMode(to, (UnixFileMode)0b111_101_101);
        foreach (var dir in Directory.EnumerateDirectories(from))
            CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
        foreach (var f in Directory.EnumerateFiles(from))
        {
            string dest = Path.Combine(to, Path.GetFileName(f));
            File.Copy(f, dest);
            var mode = File.GetUnixFileMode(f) | UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
            if ((mode & UnixFileMode.UserExecute) != 0) mode |= UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
            File.SetUnixFileMode(dest, mode & ~(UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
        }
    }
}
