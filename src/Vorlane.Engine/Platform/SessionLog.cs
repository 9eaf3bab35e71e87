using System.Text;

namespace vorlane.engine;

/// <summary>
/// The log of this session in the data folder (vorlane.log). The previous session's log is kept as vorlane.prev.log;
/// the file stops growing at <see cref="MaxBytes"/> with one last line saying so, so a long or noisy session cannot
/// fill the disk. Written as it goes (flushed per line), so a crash keeps what led to it.
/// </summary>
public sealed class SessionLog : IDisposable
{
    public const string FileName = "vorlane.log";
    public const string PreviousFileName = "vorlane.prev.log";
    public const long MaxBytes = 4 * 1024 * 1024;

    readonly Stream stream;
    long written, lost;
    bool capped;

    /// <summary>A log over any stream (tests give it one that fails like a full disk).</summary>
    internal SessionLog(Stream stream, string path)
    {
        this.stream = stream;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>Opens a fresh vorlane.log in <paramref name="dir"/>, or null with the reason when it cannot be.</summary>
    public static SessionLog? Open(string dir, out string? problem)
    {
        problem = null;
        var path = Path.Combine(dir, FileName);
        try
        {
            var kind = FileType.Of(path, followLinks: false);
            if (kind == FileKind.Regular) File.Move(path, Path.Combine(dir, PreviousFileName), overwrite: true);
            else if (kind != FileKind.Absent)
            {
                problem = $"{path} is {FileType.Describe(kind)}, not a regular file";
                return null;
            }
            // Exclusive: a link or anything else planted under the name since is never written through.
            var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 1, FileOptions.None);
            return new SessionLog(fs, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = ex.Message;
            return null;
        }
    }

    public void WriteLine(string line)
    {
        if (capped) return;
        try
        {
            if (lost > 0)
            {
                // The disk took writes again: say what the gap is before going on.
                Put($"vorlane.engine.SessionLog : {lost} lines could not be written (the disk refused them)");
                lost = 0;
            }
            Put(line);
        }
        catch (IOException)
        {
            // A full disk: the game goes on, the line is counted, and the next line tries again.
            lost++;
        }
    }

    void Put(string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        if (written + bytes.Length > MaxBytes)
        {
            capped = true;
            stream.Write(Encoding.UTF8.GetBytes($"vorlane.engine.SessionLog : the log reached {MaxBytes} bytes; later lines are not kept\n"));
        }
        else
        {
            stream.Write(bytes);
            written += bytes.Length;
        }
        stream.Flush();
    }

    public void Dispose() => stream.Dispose();
}
