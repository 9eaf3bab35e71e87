namespace vorlane.app;

/// <summary>The entry asked for with --watch cannot be watched (no server, no such ranked entry, an unusable answer).</summary>
public sealed class WatchException(string message) : Exception(message);
