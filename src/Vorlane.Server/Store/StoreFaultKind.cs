namespace vorlane.server;

/// <summary>What a store failure means for the caller: nothing known, not reachable for now, or damaged data.</summary>
public enum StoreFaultKind { None, Unavailable, Corrupt }
