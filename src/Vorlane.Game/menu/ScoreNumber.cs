namespace vorlane;

/// <summary>
/// The one rule that turns a score (a float: distance plus bonuses) into the whole number a player sees and a board
/// ranks: the points reached, rounded down. The HUD, the title, Game Over, both boards and the submission all use it,
/// so a best of 49.88 is 49 everywhere.
/// </summary>
public static class ScoreNumber
{
    public static long Whole(float score) => float.IsFinite(score) && score > 0f ? (long)MathF.Floor(score) : 0L;

    /// <summary>True when <paramref name="score"/> shows a higher number than <paramref name="best"/>.</summary>
    public static bool Beats(float score, float best) => Whole(score) > Whole(best);
}
