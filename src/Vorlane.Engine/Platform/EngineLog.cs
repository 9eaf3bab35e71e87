namespace vorlane.engine;

/// <summary>The engine's two log channels: ordinary lines to stdout, errors to stderr. Sinks can be replaced.</summary>
public static class EngineLog
{
    static readonly object Gate = new();

    public static Action<string> InfoSink { get; set; } = static line => Console.Out.WriteLine(line);
    public static Action<string> ErrorSink { get; set; } = static line => Console.Error.WriteLine(line);

    /// <summary>Optional copy of every line (the --log-file option).</summary>
    public static TextWriter? File { get; set; }

    /// <summary>Counts error lines, for the run report.</summary>
    public static int ErrorCount { get; private set; }

    public static void Info(string line)
    {
        InfoSink(line);
        if (File != null) lock (Gate) File.WriteLine(line);
    }

    public static void Error(string line)
    {
        ErrorCount++;
        ErrorSink(line);
        if (File != null) lock (Gate) File.WriteLine(line);
    }

    /// <summary>Exceptions thrown by game code that the loop caught and logged, for the run report.</summary>
    public static int ExceptionCount { get; private set; }

    /// <summary>Tests set this so a failing component fails the test instead of being logged.</summary>
    public static bool RethrowExceptions { get; set; }

    /// <summary>Logs an exception from game code; the loop goes on with the next component.</summary>
    public static void Exception(Exception ex, string where)
    {
        ExceptionCount++;
        Error($"vorlane.engine : exception in {where}: {ex}");
        if (RethrowExceptions) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex).Throw();
    }

    public static void ResetCount()
    {
        ErrorCount = 0;
        ExceptionCount = 0;
    }
}
