namespace vorlane.server;

/// <summary>Re-plays one replay with a carried build and says how it ended: a fresh child each time, or a warm worker.</summary>
public interface IGameRunner
{
    Task<GameRun> RunAsync(GameBuild build, string replay, string prefsJson, CancellationToken ct);
}
