namespace vorlane.engine;

/// <summary>
/// Reading a data file that may be missing, damaged or unreachable, and setting a bad one aside so that the next
/// save cannot overwrite it. Nothing here throws for a file-system fault: the caller gets a reason to log.
/// </summary>
public static class StoreFile
{
    /// <summary>Reads the whole file. Absent (the file or its folder does not exist yet) is not a fault.</summary>
    public static FileReadStatus Read(string path, long maxBytes, out byte[] bytes, out string problem)
    {
        bytes = [];
        problem = "";
        try
        {
            var kind = FileType.Of(path);
            if (kind == FileKind.Directory)
            {
                problem = "it is a folder, not a file";
                return FileReadStatus.Failed;
            }
            // Opening a FIFO waits for a writer forever, and a device never ends: only regular files are read.
            if (kind is not (FileKind.Regular or FileKind.Absent or FileKind.Unknown))
            {
                problem = $"it is {FileType.Describe(kind)}, not a regular file";
                return FileReadStatus.Failed;
            }
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            if (fs.Length > maxBytes)
            {
                problem = $"it is {fs.Length} bytes, more than the {maxBytes} a good file can have";
                return FileReadStatus.Failed;
            }
            bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
            return FileReadStatus.Read;
        }
        catch (FileNotFoundException)
        {
            return FileReadStatus.Absent;
        }
        catch (DirectoryNotFoundException ex)
        {
            // Also what a file standing where a folder of the path belongs gives; only that case is a fault.
            var blocker = FileInPath(path);
            if (blocker == null) return FileReadStatus.Absent;
            problem = $"{blocker} is a file, not a folder ({ex.Message})";
            return FileReadStatus.Unreachable;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = ex.Message;
            return FileReadStatus.Failed;
        }
    }

    /// <summary>The first component of <paramref name="path"/>'s folders that exists as a file, or null.</summary>
    public static string? FileInPath(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        string? found = null;
        while (!string.IsNullOrEmpty(dir))
        {
            if (File.Exists(dir)) found = dir;
            else if (Directory.Exists(dir)) break;
            dir = Path.GetDirectoryName(dir);
        }
        return found;
    }

    /// <summary>
    /// Renames the file (or a folder in its place) to the first free "path.bad-N". True with the new path, or
    /// false with the reason it could not be moved.
    /// </summary>
    public static bool SetAside(string path, out string asideOrReason) => Aside(path, move: true, out asideOrReason);

    /// <summary>Copies the file to the first free "path.bad-N" and leaves it in place (a file still partly in use).</summary>
    public static bool CopyAside(string path, out string asideOrReason) => Aside(path, move: false, out asideOrReason);

    static bool Aside(string path, bool move, out string asideOrReason)
    {
        try
        {
            for (int i = 1; i < 10_000; i++)
            {
                var aside = $"{path}.bad-{i}";
                if (File.Exists(aside) || Directory.Exists(aside)) continue;
                if (!move) File.Copy(path, aside);
                else if (Directory.Exists(path)) Directory.Move(path, aside);
                else File.Move(path, aside);
                asideOrReason = aside;
                return true;
            }
            asideOrReason = "too many files set aside already";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            asideOrReason = ex.Message;
        }
        return false;
    }
}
