using System.Runtime.InteropServices;

namespace vorlane.engine;

/// <summary>
/// Tells regular files from folders, devices, FIFOs and links. .NET reports all of these as plain files on Unix, and
/// opening a FIFO to read it blocks forever, so data files and outputs are looked at with stat(2) first.
/// </summary>
public static partial class FileType
{
    const int S_IFMT = 0xF000, S_IFSOCK = 0xC000, S_IFLNK = 0xA000, S_IFREG = 0x8000, S_IFBLK = 0x6000,
        S_IFDIR = 0x4000, S_IFCHR = 0x2000, S_IFIFO = 0x1000;

    /// <summary>The kind of <paramref name="path"/>; a symbolic link is followed unless <paramref name="followLinks"/> is false.</summary>
    public static FileKind Of(string path, bool followLinks = true)
    {
        if (OperatingSystem.IsWindows() || ModeOffset() < 0) return Portable(path, followLinks);
        Span<byte> buffer = stackalloc byte[512];
        int result;
        try
        {
            result = Stat(path, followLinks, buffer);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return Portable(path, followLinks);
        }
        if (result != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            // ENOENT and ENOTDIR: nothing there (or a file stands where a folder of the path should be).
            return errno is 2 or 20 ? FileKind.Absent : FileKind.Unknown;
        }
        int mode = BitConverter.ToInt32(buffer[ModeOffset()..]);
        return (mode & S_IFMT) switch
        {
            S_IFREG => FileKind.Regular,
            S_IFDIR => FileKind.Directory,
            S_IFCHR => FileKind.CharDevice,
            S_IFBLK => FileKind.BlockDevice,
            S_IFIFO => FileKind.Fifo,
            S_IFSOCK => FileKind.Socket,
            S_IFLNK => FileKind.SymbolicLink,
            _ => FileKind.Unknown,
        };
    }

    /// <summary>A short name of the kind for messages ("a FIFO", "a folder").</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Regular => "a file",
        FileKind.Directory => "a folder",
        FileKind.CharDevice => "a device",
        FileKind.BlockDevice => "a block device",
        FileKind.Fifo => "a FIFO",
        FileKind.Socket => "a socket",
        FileKind.SymbolicLink => "a symbolic link",
        FileKind.Absent => "missing",
        _ => "not a regular file",
    };

    // Offset of st_mode in glibc's struct stat: after dev, ino and nlink on x86-64; after dev and ino on arm64.
    static int ModeOffset() => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => 24,
        Architecture.Arm64 => 16,
        _ => -1,
    };

    static int Stat(string path, bool followLinks, Span<byte> buffer)
    {
        try
        {
            return followLinks ? stat(path, buffer) : lstat(path, buffer);
        }
        catch (EntryPointNotFoundException)
        {
            // glibc before 2.33 exports only the versioned entry points.
            int ver = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 1 : 0;
            return followLinks ? xstat(ver, path, buffer) : lxstat(ver, path, buffer);
        }
    }

    static FileKind Portable(string path, bool followLinks)
    {
        try
        {
            var info = new FileInfo(path);
            if (!followLinks && info.LinkTarget != null) return FileKind.SymbolicLink;
            if (Directory.Exists(path)) return FileKind.Directory;
            return info.Exists ? FileKind.Regular : FileKind.Absent;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return FileKind.Unknown;
        }
    }

    [LibraryImport("libc", EntryPoint = "stat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int stat(string path, Span<byte> buffer);

    [LibraryImport("libc", EntryPoint = "lstat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int lstat(string path, Span<byte> buffer);

    [LibraryImport("libc", EntryPoint = "__xstat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int xstat(int ver, string path, Span<byte> buffer);

    [LibraryImport("libc", EntryPoint = "__lxstat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int lxstat(int ver, string path, Span<byte> buffer);
}
