namespace vorlane.server;

/// <summary>
/// The outcome of a verification: accepted, rejected with the reason the player is shown, or held (the replay bears
/// the claim out, but an operator decides whether it ranks).
/// </summary>
public sealed record Verdict(bool Accepted, string? Reason, bool Held = false)
{
    public static Verdict Hold(string reason) => new(false, reason, true);
    public static readonly Verdict Accept = new(true, null);
    public static Verdict Reject(string reason) => new(false, reason);
}
