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
    public const float MaxRate = 1.5f;
    /// <summary>Draw weight of every rule up to the all clear, and of the roomy rules after it.</summary>
    public const int BaseWeight = 2;
    /// <summary>Each course after the all clear adds this to the weight of the tight rules, up to <see cref="MaxTightWeight"/>.</summary>
    public const int TightWeightPerCourse = 1;
    public const int MaxTightWeight = 6;

    /// <summary>
    /// The rules with the least slack: a press with only 4 steps alone (2, 5, 14, 18, 29) or at most 6 steps with
    /// every press moved together (docs/piece-table.md).
    /// </summary>
    public static readonly int[] TightRules = [2, 3, 5, 8, 12, 14, 18, 20, 22, 23, 29, 30];

    /// <summary>Every clock rate a play can reach, from 1 (the first courses) up to the cap.</summary>
    public static readonly float[] Tiers = MakeTiers();

    static float[] MakeTiers()
    {
        var tiers = new List<float> { 1f };
        for (double r = RatePerCourse; ; r *= RatePerCourse)
        {
            if (r >= MaxRate) { tiers.Add(MaxRate); break; }
            tiers.Add((float)r);
        }
        return tiers.ToArray();
    }

    /// <summary>Courses of the play past the all clear, counting <paramref name="course"/> (1 = the first course).</summary>
    public static int Past(int course) => Math.Max(0, course - Math.Max(1, GameSettings.AllClearCourses));

    /// <summary>The game clock's rate in course <paramref name="course"/> of a play.</summary>
    public static float Rate(int course) => Tiers[Math.Min(Past(course), Tiers.Length - 1)];

    /// <summary>The draw weight of a tight rule in course <paramref name="course"/>; <see cref="BaseWeight"/> up to the all clear.</summary>
    public static int TightWeight(int course) => Math.Min(MaxTightWeight, BaseWeight + TightWeightPerCourse * Past(course));

    public static bool IsTight(int rule) => Array.IndexOf(TightRules, rule) >= 0;
}
