namespace vorlane.server;

/// <summary>Checks the store and brings the schema up to date before the workers start and the server listens.</summary>
public sealed class StoreStartup(ILeaderboardStore store, ILogger<StoreStartup> log) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        await PrepareAsync(store, cancellationToken);
        log.LogInformation("store {Kind} ready", store.Kind);
    }

    /// <summary>A damaged SQLite file is refused here rather than found by the first request that reads the bad page.</summary>
    public static async Task PrepareAsync(ILeaderboardStore store, CancellationToken ct)
    {
        if (store is SqliteStore sqlite)
        {
            await sqlite.UseWalAsync(ct);
            if (await sqlite.QuickCheckAsync(ct) is { } damage)
                throw new InvalidDataException($"the SQLite store {sqlite.FilePath} is corrupt ({damage})");
        }
        await store.MigrateAsync(ct);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
