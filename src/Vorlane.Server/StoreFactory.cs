namespace vorlane.server;

/// <summary>The store named by --store: "sqlite" (a file in the data folder), "sqlite:PATH" or "postgres:CONNECTION".</summary>
public static class StoreFactory
{
    public static ILeaderboardStore Create(ServerOptions o)
    {
        if (o.Store == "sqlite")
        {
            // The data folder is the server's own: it is closed to other users even when it was there before.
            if (!OperatingSystem.IsWindows() && Directory.Exists(o.DataDir))
                File.SetUnixFileMode(o.DataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            return Sqlite(Path.Combine(o.DataDir, "vorlane-server.db"), o);
        }
        if (o.Store.StartsWith("sqlite:", StringComparison.Ordinal)) return Sqlite(o.Store["sqlite:".Length..], o);
        if (o.Store.StartsWith("postgres:", StringComparison.Ordinal)) return new PostgresStore(o.Store["postgres:".Length..]);
        throw new ArgumentException("--store must be sqlite, sqlite:PATH or postgres:CONNECTION-STRING");
    }

    static SqliteStore Sqlite(string path, ServerOptions o)
    {
        try
        {
            return new SqliteStore(path, o.StoreBusySeconds);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the SQLite store {path} cannot be used: {ex.Message}", ex);
        }
    }
}
