namespace vorlane.server;

/// <summary>Brings the schema up to date before the workers start and the server listens.</summary>
public sealed class StoreStartup(ILeaderboardStore store, ILogger<StoreStartup> log) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        if (store is SqliteStore sqlite) await sqlite.UseWalAsync(cancellationToken);
        await store.MigrateAsync(cancellationToken);
        log.LogInformation("store {Kind} ready", store.Kind);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
