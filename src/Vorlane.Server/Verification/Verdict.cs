namespace vorlane.server;

/// <summary>The outcome of a verification: accepted, or rejected with the reason the player is shown.</summary>
public sealed record Verdict(bool Accepted, string? Reason)
{
    public static readonly Verdict Accept = new(true, null);
    public static Verdict Reject(string reason) => new(false, reason);
}
