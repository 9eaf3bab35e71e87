using System.Text;
using vorlane.engine;

namespace vorlane.app;

/// <summary>
/// "@file" on the command line: the file's words become arguments. Read only from a regular file of at most
/// <see cref="MaxBytes"/>, so a folder, a device or an endless file is a usage error instead of a crash or a hang.
/// </summary>
public static class ResponseFiles
{
    public const int MaxBytes = 64 * 1024;

    /// <summary>The parser's token replacer (the token comes without its '@').</summary>
    public static bool TryRead(string token, out IReadOnlyList<string>? replacement, out string? error)
    {
        replacement = null;
        var kind = FileType.Of(token);
        if (kind != FileKind.Regular)
        {
            error = kind == FileKind.Absent ? $"response file @{token}: no such file" : $"response file @{token}: it is {FileType.Describe(kind)}, not a regular file";
            return false;
        }
        try
        {
            using var fs = new FileStream(token, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            var buffer = new byte[MaxBytes + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = fs.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > MaxBytes)
            {
                error = $"response file @{token}: it is larger than {MaxBytes} bytes";
                return false;
            }
            var words = new List<string>();
            foreach (var line in Encoding.UTF8.GetString(StoreText.ToUtf8(buffer[..total], out _)).Split('\n'))
            {
                var t = line.Trim();
                if (t.Length == 0 || t.StartsWith('#')) continue;
                words.AddRange(t.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
            }
            replacement = words;
            error = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"response file @{token}: {ex.Message}";
            return false;
        }
    }
}
