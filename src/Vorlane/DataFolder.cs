using vorlane.engine;

namespace vorlane.app;

/// <summary>
/// The data folder of this run: made if missing, and locked, so that two copies of the game never write the same
/// progress (the second would lower the first one's best). Without a usable folder, or when another copy holds the
/// lock, the game plays with its progress in memory and says so once. The lock is the system's (flock), released
/// when the process ends however it ends.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "vorlane.lock";

    FileStream? lockFile;

    DataFolder(string path) => Path = path;

    public string Path { get; }

    /// <summary>True when this run may write its progress here.</summary>
    public bool Writable => lockFile != null;

    /// <summary>True when the folder is fine but another running copy holds it: its files may be read, not written.</summary>
    public bool HeldElsewhere { get; private set; }

    /// <summary>Why progress stays in memory, or null.</summary>
    public string? Problem { get; private set; }

    public static DataFolder Open(string path)
    {
        var folder = new DataFolder(path);
        if (path.Length == 0)
        {
            folder.Problem = "the system names no folder for the game's data";
            return folder;
        }
        try
        {
            Directory.CreateDirectory(path);
            if (FileType.Of(path) != FileKind.Directory) throw new IOException($"{path} is not a folder");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            folder.Problem = $"cannot use the data folder {path}: {ex.Message.TrimEnd('.')}";
            return folder;
        }
        var lockPath = System.IO.Path.Combine(path, LockFileName);
        try
        {
            var kind = FileType.Of(lockPath, followLinks: false);
            if (kind is not (FileKind.Absent or FileKind.Regular)) throw new IOException($"{lockPath} is {FileType.Describe(kind)}, not a regular file");
            folder.lockFile = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            folder.HeldElsewhere = true;
            folder.Problem = $"another copy of the game is using the data folder {path}";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            folder.Problem = $"cannot use the data folder {path}: {ex.Message.TrimEnd('.')}";
        }
        return folder;
    }

    // .NET reports a lock held by another process as a sharing violation (IOException with HResult 32 / EWOULDBLOCK).
    static bool IsHeldElsewhere(IOException ex) => ex.GetType() == typeof(IOException) && (ex.HResult & 0xFFFF) is 32 or 11;

    public void Dispose()
    {
        lockFile?.Dispose();
        lockFile = null;
    }
}
