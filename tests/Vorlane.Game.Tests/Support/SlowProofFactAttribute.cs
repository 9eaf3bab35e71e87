namespace Vorlane.Game.Tests;

/// <summary>
/// A proof that plays for minutes (every ordered triple of rules): run with VORLANE_SLOW_PROOFS=1; skipped in the
/// ordinary suite, whose pair and single-rule proofs run every time.
/// </summary>
public sealed class SlowProofFactAttribute : FactAttribute
{
    public SlowProofFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("VORLANE_SLOW_PROOFS") != "1")
            Skip = "a slow proof: set VORLANE_SLOW_PROOFS=1 to run it";
    }
}
