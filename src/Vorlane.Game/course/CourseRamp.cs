namespace vorlane;

/// <summary>
/// How the courses after the all clear get harder, course by course up to a cap: the game clock runs faster (every
/// trajectory, every timing counted in physics steps and every proof stays as it is, while a player's real-time
/// windows shrink), and the rules with the least slack are drawn more often. The courses up to the all clear play
/// as they always have.
/// </summary>
public static class CourseRamp
{
    /// <summary>Each course after the all clear runs the clock this much faster than the one before.</summary>
    public const double RatePerCourse = 1.05;
    /// <summary>
    /// Courses past the all clear that each speed the clock up; later ones keep the last rate (x1.276). A press lands on
    /// a 60 Hz frame, and from x1.34 on a frame holds so many steps that a lone press of rules 5 and 29 keeps fewer
    /// passing steps than the proofs ask for.
    /// </summary>
    public const int RampCourses = 5;
    /// <summary>Draw weight of every rule up to the all clear, and of the roomy rules after it.</summary>
    public const int BaseWeight = 2;
    /// <summary>Each course after the all clear adds this to the weight of the tight rules, up to <see cref="MaxTightWeight"/>.</summary>
    public const int TightWeightPerCourse = 2;
    public const int MaxTightWeight = 12;

    /// <summary>
    /// The rules with the least slack: a press with only 4 steps alone (2, 5, 14, 18, 29) or at most 6 steps with
    /// every press moved together (docs/piece-table.md).
    /// </summary>
    public static readonly int[] TightRules = [2, 3, 5, 8, 12, 14, 18, 20, 22, 23, 29, 30];

    /// <summary>Every clock rate a play can reach, from 1 (the first courses) up to the cap.</summary>
    public static readonly float[] Tiers = MakeTiers();

    /// <summary>The fastest rate, reached <see cref="RampCourses"/> courses after the all clear.</summary>
    public static float MaxRate => Tiers[^1];

    static float[] MakeTiers()
    {
        var tiers = new float[RampCourses + 1];
        for (int k = 0; k <= RampCourses; k++) tiers[k] = (float)Math.Pow(RatePerCourse, k);
        return tiers;
    }

    /// <summary>Courses of the play past the all clear, counting <paramref name="course"/> (1 = the first course).</summary>
    public static int Past(int course) => Math.Max(0, course - Math.Max(1, GameSettings.AllClearCourses));

    /// <summary>The game clock's rate in course <paramref name="course"/> of a play.</summary>
    public static float Rate(int course) => Tiers[Math.Min(Past(course), Tiers.Length - 1)];

    /// <summary>The draw weight of a tight rule in course <paramref name="course"/>; <see cref="BaseWeight"/> up to the all clear.</summary>
    public static int TightWeight(int course) => Math.Min(MaxTightWeight, BaseWeight + TightWeightPerCourse * Past(course));

    public static bool IsTight(int rule) => Array.IndexOf(TightRules, rule) >= 0;
}
