namespace vorlane.server;

/// <summary>A write waited longer than the store's busy timeout for its turn.</summary>
public sealed class StoreBusyException(string message) : Exception(message);
