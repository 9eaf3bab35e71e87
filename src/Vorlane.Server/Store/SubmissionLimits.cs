namespace vorlane.server;

/// <summary>What one submission may take of the queue and the disk: open work per address, stored replay text per player.</summary>
public sealed record SubmissionLimits(int MaxOpenPerAddress, long ReplayQuotaChars)
{
    public static readonly SubmissionLimits None = new(int.MaxValue, long.MaxValue);
}
