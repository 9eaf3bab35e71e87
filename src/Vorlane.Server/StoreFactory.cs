namespace vorlane.server;

/// <summary>The store named by --store: "sqlite" (a file in the data folder), "sqlite:PATH" or "postgres:CONNECTION".</summary>
public static class StoreFactory
{
    public static ILeaderboardStore Create(ServerOptions o)
    {
        if (o.Store == "sqlite") return new SqliteStore(Path.Combine(o.DataDir, "vorlane-server.db"), o.StoreBusySeconds);
        if (o.Store.StartsWith("sqlite:", StringComparison.Ordinal)) return new SqliteStore(o.Store["sqlite:".Length..], o.StoreBusySeconds);
        if (o.Store.StartsWith("postgres:", StringComparison.Ordinal)) return new PostgresStore(o.Store["postgres:".Length..]);
        throw new ArgumentException("--store must be sqlite, sqlite:PATH or postgres:CONNECTION-STRING");
    }
}
