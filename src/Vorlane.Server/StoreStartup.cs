namespace vorlane.server;

/// <summary>Brings the schema up to date before the workers start and the server listens.</summary>
public sealed class StoreStartup(ILeaderboardStore store, ILogger<StoreStartup> log) : IHostedService
{
    public async Task StartAsync(CancellationToken ct)
    {
        if (store is SqliteStore sqlite) await sqlite.UseWalAsync(ct);
        await store.MigrateAsync(ct);
        log.LogInformation("store {Kind} ready", store.Kind);
    }

    public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
}
