namespace vorlane;

/// <summary>Where a score submission stands: waiting to be sent, sent and being verified, or decided.</summary>
public enum OutboxState { Queued, Pending, Accepted, Rejected }
