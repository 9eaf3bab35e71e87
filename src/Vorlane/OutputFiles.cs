using System.Text;
using vorlane.engine;

namespace vorlane.app;

/// <summary>
/// The files a run writes on request (--report, --record, --log-file, --screenshot): checked before play, so a path
/// that can never be written is a usage error, and written at the end without ever replacing what is not a regular
/// file: a device is written through, a folder, FIFO or socket refused. An output may not be one of the game's own
/// data files, nor another file of the same run.
/// </summary>
public static class OutputFiles
{
    /// <summary>The game's own files in its data folder, which no output may overwrite.</summary>
    public static readonly string[] DataFileNames = ["prefs.json", "leaderboard.json", SessionLog.FileName, SessionLog.PreviousFileName, DataFolder.LockFileName];

    /// <summary>Why <paramref name="path"/> cannot be written, or null when it can (as far as can be known now).</summary>
    public static string? Problem(string path)
    {
        if (path.Length == 0 || path.Contains('\0')) return "it is not a usable path";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return "it is not a usable path"; }
        var name = Path.GetFileName(full);
        if (name.Length == 0) return "it names a folder, not a file";
        if (Encoding.UTF8.GetByteCount(name) > 255) return "its file name is longer than 255 bytes";
        if (Encoding.UTF8.GetByteCount(full) > 4000) return "it is longer than the system allows";
        var kind = FileType.Of(full);
        switch (kind)
        {
            case FileKind.Directory: return $"{full} is a folder";
            case FileKind.CharDevice: return null;
            case FileKind.Regular or FileKind.Absent: break;
            default: return $"{full} is {FileType.Describe(kind)}, not a regular file";
        }
        // The nearest folder that exists must be a folder the game may create files in.
        var dir = Path.GetDirectoryName(full);
        while (dir != null && FileType.Of(dir) == FileKind.Absent) dir = Path.GetDirectoryName(dir);
        if (dir == null) return "it has no folder";
        if (FileType.Of(dir) != FileKind.Directory) return $"{dir} is not a folder";
        return CanCreateIn(dir) ? null : $"cannot create files in {dir}";
    }

    static bool CanCreateIn(string dir)
    {
        try
        {
            using var probe = new FileStream(Path.Combine(dir, $".vorlane-probe-{Environment.ProcessId}"), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>The same file for comparison: full path, with a link at the end followed.</summary>
    public static string Identity(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var target = File.ResolveLinkTarget(full, returnFinalTarget: true);
            return target?.FullName ?? full;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return path;
        }
    }

    /// <summary>Writes the whole output. Null when it worked, else why not (for the one error line).</summary>
    public static string? Write(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            var kind = FileType.Of(path);
            if (kind == FileKind.CharDevice)
            {
                using var device = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1, FileOptions.None);
                device.Write(bytes);
                device.Flush();
                return null;
            }
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            AtomicFile.Write(path, bytes);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return ex.Message;
        }
    }
}
