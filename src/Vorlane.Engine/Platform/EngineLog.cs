namespace vorlane.engine;

/// <summary>
/// The engine's two log channels: ordinary lines to stdout, errors to stderr (the console sinks, which can be
/// replaced). Every line is also copied to the session log and the --log-file, when they are open. With
/// <see cref="ConsoleQuiet"/> the console gets only the notices: lines the player must act on. What a line quotes
/// from outside is escaped (<see cref="LogText"/>): no line carries a terminal's control sequence.
/// </summary>
public static class EngineLog
{
    static readonly object Gate = new();

    public static Action<string> InfoSink { get; set; } = static line => Console.Out.WriteLine(line);
    public static Action<string> ErrorSink { get; set; } = static line => Console.Error.WriteLine(line);

    /// <summary>Optional copy of every line (the --log-file option).</summary>
    public static TextWriter? File { get; set; }

    /// <summary>The session log in the data folder (vorlane.log), when one could be opened.</summary>
    public static SessionLog? Session { get; set; }

    /// <summary>True: only notices reach the console; every other line goes to the files alone.</summary>
    public static bool ConsoleQuiet { get; set; }

    /// <summary>True: nothing is written anywhere (the log threshold above every severity). Lines are still counted.</summary>
    public static bool Muted { get; set; }

    /// <summary>Counts error lines, for the run report.</summary>
    public static int ErrorCount { get; private set; }

    public static void Info(string line)
    {
        line = LogText.Escape(line);
        if (Muted) return;
        if (!ConsoleQuiet) InfoSink(line);
        Copy(line);
    }

    public static void Error(string line) => EmitError(LogText.Escape(line));

    static void EmitError(string line)
    {
        ErrorCount++;
        if (Muted) return;
        if (!ConsoleQuiet) ErrorSink(line);
        Copy(line);
    }

    /// <summary>
    /// An error line the player must act on (a data file set aside, progress that cannot be kept): on the console
    /// even when it is quiet.
    /// </summary>
    public static void Notice(string line)
    {
        line = LogText.Escape(line);
        ErrorCount++;
        if (Muted) return;
        ErrorSink(line);
        Copy(line);
    }

    /// <summary>A warning the player should know of (no sound device, a missing font): stdout, even when quiet.</summary>
    public static void Warning(string line)
    {
        line = LogText.Escape(line);
        if (Muted) return;
        InfoSink(line);
        Copy(line);
    }

    /// <summary>Why the --log-file stopped being written (a full disk, a device that refuses), or null.</summary>
    public static string? FileError { get; set; }

    static void Copy(string line)
    {
        if (File == null && Session == null) return;
        lock (Gate)
        {
            Session?.WriteLine(line);
            if (File == null) return;
            try
            {
                File.WriteLine(line);
            }
            catch (IOException ex)
            {
                // The game goes on; the host reports the failed output at the end.
                FileError ??= ex.Message;
                File = null;
            }
        }
    }

    /// <summary>Exceptions thrown by game code that the loop caught and logged, for the run report.</summary>
    public static int ExceptionCount { get; private set; }

    /// <summary>Tests set this so a failing component fails the test instead of being logged.</summary>
    public static bool RethrowExceptions { get; set; }

    /// <summary>Logs an exception from game code; the loop goes on with the next component.</summary>
    public static void Exception(Exception ex, string where)
    {
        ExceptionCount++;
        // A stack trace keeps its lines; what each line quotes is escaped.
        var lines = ($"vorlane.engine : exception in {where}: {ex}").Split('\n');
        for (int i = 0; i < lines.Length; i++) lines[i] = LogText.Escape(lines[i].TrimEnd('\r'));
        EmitError(string.Join('\n', lines));
        if (RethrowExceptions) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex).Throw();
    }

    public static void ResetCount()
    {
        ErrorCount = 0;
        ExceptionCount = 0;
    }

    /// <summary>
    /// The counts and the test switch as a fresh process has them. Where the lines go (sinks, files, quiet, muted) is
    /// the host's set-up: it sets it from its options and puts it back when it ends, so a reset between two sessions
    /// of one host keeps its outputs.
    /// </summary>
    internal static void ResetToStart()
    {
        ResetCount();
        RethrowExceptions = false;
    }
}
