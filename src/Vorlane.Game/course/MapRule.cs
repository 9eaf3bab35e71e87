using vorlane.engine;

namespace vorlane;

/// <summary>The hand-made piece sequences and the process-wide cursor that walks them, drawing the next rule at random.</summary>
public static class MapRule
{
    /// <summary>
    /// Must match the number of rows in Rules: a larger value could draw an index past the table, a
    /// smaller one would leave the last rows undrawn.
    /// </summary>
    public static readonly int RuleNum = 32;

    internal static int _currentRule;
    internal static int _currentIndex;
    /// <summary>
    /// Draw weight of the tight rules (<see cref="CourseRamp.TightRules"/>) against <see cref="CourseRamp.BaseWeight"/>
    /// for the rest; set for each course by the game flow. At the base weight the draw is the plain uniform one.
    /// </summary>
    public static int TightWeight { get; set; } = CourseRamp.BaseWeight;

    /// <summary>
    /// Each row needs at least one piece, since the cursor reads index 0 before any length check.
    /// Every row opens on a ROAD or ROADSLIME piece, which matters where rows join: row 14 ends on
    /// HOLE_L and row 27 on WALL_S. Rows 8 and 23 are identical, so two indices lead to that
    /// sequence.
    /// </summary>
    public static readonly WallType[][] Rules =
    {
        new[] { WallType.ROAD_M, WallType.MIDWALL_S, WallType.DOOR_S, WallType.ROAD_L },
        new[] { WallType.ROAD_M, WallType.MIDWALL_S, WallType.ROAD_L },
        new[] { WallType.ROAD_M, WallType.MIDWALL_S, WallType.HOLE_M, WallType.ROAD_L },
        new[] { WallType.ROAD_L, WallType.HOLE_M, WallType.ROADSLIME_M, WallType.HOLE_LL, WallType.ROAD_L },
        new[] { WallType.ROADSLIME_M },
        new[] { WallType.ROAD_L, WallType.TOLLBLOCK_S, WallType.HOLE_M, WallType.ROAD_S, WallType.HOLE_L, WallType.ROAD_M },
        new[] { WallType.ROAD_M, WallType.SLOPE_S, WallType.HOLE_L, WallType.STONE_M, WallType.ROAD_L },
        new[] { WallType.ROAD_M, WallType.SMALLBLOCK_S, WallType.ROAD_L, WallType.ROAD_S, WallType.WALL_S, WallType.ROAD_S, WallType.ROAD_SS, WallType.SMALLBLOCK_S, WallType.ROAD_M },
        new[] { WallType.ROAD_M, WallType.SMALLBLOCK_L, WallType.ROAD_M },
        new[] { WallType.ROAD_M, WallType.SMALLBLOCK_M, WallType.ROAD_M },
        new[] { WallType.ROAD_M, WallType.SMALLBLOCK_S, WallType.ROAD_M },
        new[] { WallType.ROAD_M, WallType.STONE_M, WallType.ROAD_S, WallType.STONE_S, WallType.ROAD_M, WallType.STONE_M, WallType.ROAD_S, WallType.STONE_S, WallType.ROAD_S },
        new[] { WallType.ROAD_M, WallType.STONE_S, WallType.ROAD_S, WallType.WALL_S, WallType.ROAD_M, WallType.STONE_S, WallType.ROAD_S },
        new[] { WallType.ROAD_M, WallType.STONE_S, WallType.ROAD_S, WallType.STONE_S, WallType.ROAD_S },
        new[] { WallType.ROAD_L, WallType.HOLE_L, WallType.ROAD_M, WallType.SIDEWALL_L, WallType.HOLE_L },
        new[] { WallType.ROAD_S, WallType.WALL_S, WallType.DOOR_S, WallType.HOLE_LL, WallType.ROAD_M },
        new[] { WallType.ROAD_M, WallType.DOOR_S, WallType.HOLE_LL, WallType.ROAD_S },
        new[] { WallType.ROAD_L, WallType.SIDEWALL_L, WallType.HOLE_L, WallType.ROAD_M },
        new[] { WallType.ROAD_M, WallType.STONE_M, WallType.ROAD_M },
        new[] { WallType.ROAD_M, WallType.STONE_S, WallType.ROAD_M },
        new[] { WallType.ROAD_L, WallType.HOLE_L, WallType.ROAD_SS, WallType.HOLE_L, WallType.ROAD_L },
        new[] { WallType.ROAD_L, WallType.SLOPE_S, WallType.HOLE_LL, WallType.HOLE_S, WallType.ROAD_L },
        new[] { WallType.ROAD_M, WallType.SMALLBLOCK_L, WallType.ROAD_L, WallType.SMALLBLOCK_S, WallType.ROAD_L, WallType.ROAD_S, WallType.HOLE_LL, WallType.ROAD_L },
        new[] { WallType.ROAD_M, WallType.SMALLBLOCK_L, WallType.ROAD_M },
        new[] { WallType.ROAD_L, WallType.TOLLBLOCK_S, WallType.ROAD_L },
        new[] { WallType.ROAD_M, WallType.WALL_S, WallType.ROAD_M },
        new[] { WallType.ROAD_M, WallType.WALL_M, WallType.ROAD_M },
        new[] { WallType.ROAD_L, WallType.HOLE_S, WallType.ROAD_S, WallType.HOLE_S, WallType.ROAD_M, WallType.WALL_S },
        new[] { WallType.ROAD_L, WallType.WALL_S, WallType.WALL_S, WallType.ROAD_L },
        new[] { WallType.ROAD_S, WallType.HOLE_S, WallType.ROAD_S, WallType.HOLE_S, WallType.ROAD_S, WallType.HOLE_S, WallType.ROAD_S, WallType.HOLE_S, WallType.ROAD_S, WallType.HOLE_LL, WallType.ROAD_S },
        new[] { WallType.ROAD_L, WallType.HOLE_M, WallType.ROADSLIME_M, WallType.HOLE_M, WallType.ROAD_L },
        new[] { WallType.ROAD_L, WallType.HOLE_S, WallType.ROADSLIME_M, WallType.ROADSLIME_S, WallType.HOLE_S, WallType.ROAD_L },
    };

    /// <summary>The next piece of the endless stream; the rule's last piece draws the next rule in the same call.</summary>
    public static WallType GetNextBlockType()
    {
        var rule = Rules[_currentRule];
        // Read before the cursor moves, because the step below may already switch to another row.
        // In row 0 the fourth call returns ROAD_L and leaves the cursor at the start of the newly
        // drawn row; in row 4 every call draws.
        var type = rule[_currentIndex];
        if (_currentIndex < rule.Length - 1)
        {
            _currentIndex++;
        }
        else
        {
            Refresh();
            _currentIndex = 0;
        }
        return type;
    }

    /// <summary>Draws a new rule (the same one may come again) and rewinds to its first piece.</summary>
    public static void Refresh()
    {
        _currentRule = TightWeight == CourseRamp.BaseWeight ? GameRandom.Range(0, RuleNum) : WeightedRule(TightWeight);
        _currentIndex = 0;
    }

    /// <summary>One draw of the shared generator, each tight rule <paramref name="tight"/> times as likely as base weight.</summary>
    internal static int WeightedRule(int tight)
    {
        int total = 0;
        for (int r = 0; r < RuleNum; r++) total += CourseRamp.IsTight(r) ? tight : CourseRamp.BaseWeight;
        int pick = GameRandom.Range(0, total);
        for (int r = 0; r < RuleNum; r++)
        {
            pick -= CourseRamp.IsTight(r) ? tight : CourseRamp.BaseWeight;
            if (pick < 0) return r;
        }
        return RuleNum - 1;
    }

    /// <summary>
    /// Rewinds to the first piece of the rule the cursor stands in. A new course opens with it: the rest of a rule
    /// cut off by a death or a clear can be a gap that only its own first pieces make passable (rule 21's HOLE_LL,
    /// HOLE_S is 11.3 long without the slope before it), so a course never opens in the middle of a rule. The rules
    /// still come in the order drawn.
    /// </summary>
    public static void RestartRule() => _currentIndex = 0;

    /// <summary>Back to rule 0, piece 0, as at the first use in a process.</summary>
    internal static void ResetToStart()
    {
        _currentRule = 0;
        _currentIndex = 0;
        TightWeight = CourseRamp.BaseWeight;
    }
}
