namespace vorlane;

/// <summary>
/// Where a score submission stands: waiting to be sent, sent and being verified, decided, or held by the server for an
/// operator's review (not ranked until approved; polled now and then).
/// </summary>
public enum OutboxState { Queued, Pending, Accepted, Rejected, Review }
