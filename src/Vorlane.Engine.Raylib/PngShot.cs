using Raylib_cs;

namespace vorlane.engine;

/// <summary>
/// A screenshot written as PNG to any path: raylib's own export picks the format from the file's extension and
/// refuses a device (/dev/stdout, /dev/null); here the PNG is made in memory and a device is written through, a file
/// atomically.
/// </summary>
internal static unsafe class PngShot
{
    /// <summary>Null when the picture was written, else why not.</summary>
    public static string? Write(Raylib_cs.Image image, string path)
    {
        int size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (data == null || size <= 0) return "the picture could not be encoded as PNG";
        try
        {
            var bytes = new ReadOnlySpan<byte>(data, size);
            if (FileType.Of(path) == FileKind.CharDevice)
            {
                using var device = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1, FileOptions.None);
                device.Write(bytes);
                device.Flush();
            }
            else
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                AtomicFile.Write(path, bytes);
            }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return ex.Message;
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }
}
