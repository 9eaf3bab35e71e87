using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace vorlane.server;

/// <summary>
/// Tells a store that cannot serve for now (down, busy, locked, refusing the login) from one that reports damaged
/// data, whichever database it is, so that the API can answer 503 instead of 500 and health can say which.
/// </summary>
public static class StoreFaults
{
    // SQLite primary result codes.
    const int Busy = 5, Locked = 6, ReadOnly = 8, IoError = 10, Corrupt = 11, Full = 13, CantOpen = 14, NotADatabase = 26;

    public static StoreFaultKind Classify(Exception? ex)
    {
        for (var e = ex; e != null; e = e.InnerException)
        {
            switch (e)
            {
                case StoreBusyException:
                    return StoreFaultKind.Unavailable;
                case SqliteException s:
                    return (s.SqliteErrorCode & 0xFF) switch
                    {
                        Corrupt or NotADatabase => StoreFaultKind.Corrupt,
                        Busy or Locked or ReadOnly or IoError or Full or CantOpen => StoreFaultKind.Unavailable,
                        _ => StoreFaultKind.None,
                    };
                case PostgresException pg:
                    return pg.SqlState switch
                    {
                        "XX001" or "XX002" => StoreFaultKind.Corrupt,
                        // Connection, login, database, resources, shutdown and "not allowing connections now".
                        var st when st.StartsWith("08", StringComparison.Ordinal) || st.StartsWith("28", StringComparison.Ordinal)
                            || st.StartsWith("3D", StringComparison.Ordinal) || st.StartsWith("53", StringComparison.Ordinal)
                            || st.StartsWith("57P", StringComparison.Ordinal) || st == "55000" || st == "55006" => StoreFaultKind.Unavailable,
                        _ => StoreFaultKind.None,
                    };
                case NpgsqlException:
                    // Not an answer from the server: the connection itself failed (refused, reset, timed out).
                    return StoreFaultKind.Unavailable;
                case SocketException or TimeoutException:
                    return StoreFaultKind.Unavailable;
            }
        }
        return StoreFaultKind.None;
    }

    /// <summary>The cause in one line, without a stack trace: the innermost message that says something.</summary>
    public static string Describe(Exception ex)
    {
        var e = ex;
        while (e is AggregateException { InnerException: { } inner }) e = inner;
        string message = e.Message.ReplaceLineEndings(" ").Trim();
        if (e.InnerException is { } cause && cause.Message.Length > 0 && !message.Contains(cause.Message.TrimEnd('.'), StringComparison.OrdinalIgnoreCase))
            message += ": " + cause.Message.ReplaceLineEndings(" ").Trim();
        return message;
    }
}
