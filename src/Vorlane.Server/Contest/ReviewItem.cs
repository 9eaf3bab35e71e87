namespace vorlane.server;

/// <summary>A run held for review: the submission, who, where, what, why it is held and when it came (Unix ms).</summary>
public sealed record ReviewItem(string Id, string PlayerId, string Name, string Board, long Score, string? Reason, long CreatedAt);
