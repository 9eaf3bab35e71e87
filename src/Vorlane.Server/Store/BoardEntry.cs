namespace vorlane.server;

/// <summary>One player's best on a board; <see cref="AchievedAt"/> in Unix milliseconds.</summary>
public sealed record BoardEntry(string PlayerId, string Name, long Score, long AchievedAt, string? SubmissionId = null);
