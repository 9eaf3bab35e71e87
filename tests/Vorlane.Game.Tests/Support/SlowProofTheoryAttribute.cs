namespace Vorlane.Game.Tests;

/// <summary>A slow proof played once per case (every clock rate): run with VORLANE_SLOW_PROOFS=1, as <see cref="SlowProofFactAttribute"/>.</summary>
public sealed class SlowProofTheoryAttribute : TheoryAttribute
{
    public SlowProofTheoryAttribute()
    {
        if (Environment.GetEnvironmentVariable("VORLANE_SLOW_PROOFS") != "1")
            Skip = "a slow proof: set VORLANE_SLOW_PROOFS=1 to run it";
    }
}
