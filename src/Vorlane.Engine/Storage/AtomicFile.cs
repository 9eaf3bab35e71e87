using System.Diagnostics;
using System.Runtime.InteropServices;

namespace vorlane.engine;

/// <summary>
/// Whole-file replace that survives a crash or a power loss at any point: the bytes go to a temporary file in the
/// same folder, which is flushed to disk and renamed over the old file; then the folder itself is flushed, so the
/// rename is on disk too. A reader sees the old file or the new one, never a mix. The temporary file is created
/// exclusively (O_EXCL), so a link planted under its name is never followed, and only a regular file (or nothing)
/// is ever replaced: a folder, a device or a FIFO under the target name is refused.
/// </summary>
public static partial class AtomicFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes) => Write(path, bytes, ownerOnly: false);

    /// <param name="ownerOnly">The file is readable and writable by its owner only (a secret such as a token): the
    /// temporary file is created so, before a byte is written, and the rename keeps it.</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool ownerOnly)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var kind = FileType.Of(full, followLinks: false);
        if (kind is not (FileKind.Absent or FileKind.Regular or FileKind.SymbolicLink))
            throw new IOException($"{full} is {FileType.Describe(kind)}, not a regular file; it is not replaced");
        if (kind == FileKind.SymbolicLink && FileType.Of(full) is var target && target is not (FileKind.Absent or FileKind.Regular))
            throw new IOException($"{full} leads to {FileType.Describe(target)}, not a regular file; it is not replaced");
        var temp = TempPath(full, Environment.ProcessId);
        try
        {
            using (var fs = CreateExclusive(temp, ownerOnly))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        SyncDirectory(dir);
    }

    /// <summary>
    /// Creates the temporary file, failing rather than opening anything already there. A leftover of this process id
    /// (an earlier process that died mid-save, or a planted link) is removed (the link itself, never its target) and
    /// the create tried once more.
    /// </summary>
    static FileStream CreateExclusive(string temp, bool ownerOnly)
    {
        try
        {
            return Open(temp, ownerOnly);
        }
        catch (IOException) when (FileType.Of(temp, followLinks: false) is FileKind.Regular or FileKind.SymbolicLink or FileKind.Fifo or FileKind.Socket)
        {
            File.Delete(temp);
            return Open(temp, ownerOnly);
        }
    }

    /// <summary>A new file; owner-only (read and write) from its creation, before a byte is in it, when asked.</summary>
    static FileStream Open(string temp, bool ownerOnly)
    {
        var opts = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 1 };
        if (ownerOnly && !OperatingSystem.IsWindows()) opts.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return new FileStream(temp, opts);
    }

    static string TempPath(string full, int pid) =>
        Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.{pid}.tmp");

    /// <summary>
    /// Deletes temporary files that a writer killed before its rename left beside <paramref name="path"/>
    /// (those of processes that are no longer running). Returns how many went.
    /// </summary>
    public static int RemoveStaleTemps(string path)
    {
        int removed = 0;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full)!;
            if (!Directory.Exists(dir)) return 0;
            var prefix = "." + Path.GetFileName(full) + ".";
            foreach (var temp in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                var middle = Path.GetFileName(temp)[prefix.Length..^4];
                if (!int.TryParse(middle, out int pid) || pid == Environment.ProcessId || IsRunning(pid)) continue;
                if (TryDelete(temp)) removed++;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Only tidying: a folder that cannot be listed is reported by the read or the save that follows.
        }
        return removed;
    }

    static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    static bool TryDelete(string file)
    {
        try
        {
            File.Delete(file);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Whether the last folder flush reached the disk (false where it is not needed: Windows).</summary>
    public static bool LastDirectorySynced { get; private set; }

    /// <summary>Flushes a folder's entries (the rename) to disk. Windows commits a rename with the file; it is skipped there.</summary>
    static void SyncDirectory(string dir)
    {
        LastDirectorySynced = false;
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return;
            LastDirectorySynced = fsync(fd) == 0;
            close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to call: the rename is still atomic, only its durability across a power loss is weaker.
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int close(int fd);
}
