namespace vorlane.server;

/// <summary>Where a submission stands; <see cref="State"/> is "pending", "verifying", "accepted" or "rejected".</summary>
public sealed record SubmissionState(string State, string? Reason, string Board, string PlayerId, long Score);
