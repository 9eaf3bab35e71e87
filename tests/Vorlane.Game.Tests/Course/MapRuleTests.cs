/*
 * Tests the rule table and the stream that draws pieces from it. GetNextBlockType hands out the
 * pieces of the current rule in order and, on the last one, draws the next rule through Refresh or
 * an equal draw. The tests set the static cursor and seed GameRandom, then repeat the same draws
 * by hand to know what the stream must do. The last test also covers CourseRamp, which sets how
 * often tight rules come and how fast the clock runs.
 */
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Course;

public sealed class MapRuleTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before each one. The cursor is
    /// static, and the table test expects to find it at the start of rule 0.
    /// </summary>
    public MapRuleTests() => GameTestReset.All();

    [Fact]
    public void Table_Has32Rules_Of153Pieces_AndTheStreamStartsWithRule0()
    {
        Assert.Equal(32, MapRule.Rules.Length);
        Assert.Equal(153, MapRule.Rules.Sum(r => r.Length));
        // Two rules hold the same pieces, so a rule cannot be told from its pieces alone; the
        // tests below compare the rule index.
        Assert.Equal(MapRule.Rules[8], MapRule.Rules[23]);
        var first = Enumerable.Range(0, 4).Select(_ => MapRule.GetNextBlockType()).ToArray();
        Assert.Equal(new[] { WallType.ROAD_M, WallType.MIDWALL_S, WallType.DOOR_S, WallType.ROAD_L }, first);
    }

    [Fact]
    public void LastPiece_DrawsTheNextRuleInTheSameCall_AndItsFirstPieceComesNext()
    {
        MapRule._currentRule = 4; // a single piece
        MapRule._currentIndex = 0;
        // The seed is set twice: once to learn what the next draw gives, and again so that the
        // stream makes that same draw.
        GameRandom.InitState(7);
        int expected = GameRandom.Range(0, MapRule.RuleNum);
        GameRandom.InitState(7);

        Assert.Equal(WallType.ROADSLIME_M, MapRule.GetNextBlockType());
        Assert.Equal(expected, MapRule._currentRule);
        Assert.Equal(0, MapRule._currentIndex);
        Assert.Equal(MapRule.Rules[expected][0], MapRule.GetNextBlockType());
    }

    [Fact]
    public void SameRuleMayBeDrawnAgain_AndTwoRefreshesLeaveTheSecondRuleAtItsStart()
    {
        // A seed whose first two draws are equal shows that no rule is excluded.
        int seed = Enumerable.Range(0, 10000).First(s =>
        {
            GameRandom.InitState(s);
            return GameRandom.Range(0, 32) == GameRandom.Range(0, 32);
        });
        GameRandom.InitState(seed);
        MapRule.Refresh();
        int first = MapRule._currentRule;
        // Moves the cursor off the start, so that the zero checked below can only come from the
        // second Refresh.
        MapRule._currentIndex = 2;
        MapRule.Refresh();
        Assert.Equal(first, MapRule._currentRule);
        Assert.Equal(0, MapRule._currentIndex);
    }

    [Fact]
    public void UpToTheAllClear_TheDrawIsTheUniformOne_AfterItTheTightRulesComeMoreOften()
    {
        int course = GameSettings.AllClearCourses;
        Assert.Equal(CourseRamp.BaseWeight, CourseRamp.TightWeight(course));
        Assert.Equal(1f, CourseRamp.Rate(course));
        GameRandom.InitState(11);
        var uniform = Enumerable.Range(0, 200).Select(_ => GameRandom.Range(0, MapRule.RuleNum)).ToArray();
        GameRandom.InitState(11);
        MapRule.TightWeight = CourseRamp.TightWeight(course);
        // Equal over 200 draws also means that Refresh takes one draw per rule at the base weight;
        // an extra one would shift the sequence.
        Assert.Equal(uniform, Enumerable.Range(0, 200).Select(_ => { MapRule.Refresh(); return MapRule._currentRule; }).ToArray());

        // Past the all clear: each course a little denser in the tight rules and faster, up to the caps.
        Assert.True(CourseRamp.TightWeight(course + 1) > CourseRamp.BaseWeight);
        Assert.Equal(CourseRamp.MaxTightWeight, CourseRamp.TightWeight(course + 50));
        Assert.True(CourseRamp.Rate(course + 2) > CourseRamp.Rate(course + 1) && CourseRamp.Rate(course + 1) > 1f);
        Assert.Equal(CourseRamp.MaxRate, CourseRamp.Rate(course + 50));
        MapRule.TightWeight = CourseRamp.MaxTightWeight;
        GameRandom.InitState(5);
        const int draws = 20000;
        int tight = 0;
        var seen = new HashSet<int>();
        for (int i = 0; i < draws; i++)
        {
            MapRule.Refresh();
            seen.Add(MapRule._currentRule);
            if (CourseRamp.IsTight(MapRule._currentRule)) tight++;
        }
        int n = CourseRamp.TightRules.Length;
        // The share of tight rules is their total weight over the weight of all rules. For
        // illustration, 8 tight rules of 32 at three times the base weight would give 24 / (24 +
        // 24) = 0.5.
        double expected = (double)n * CourseRamp.MaxTightWeight / (n * CourseRamp.MaxTightWeight + (MapRule.RuleNum - n) * CourseRamp.BaseWeight);
        // Over 20,000 draws the standard deviation of the share is at most about 0.0035, so 0.02
        // leaves ample room.
        Assert.InRange(tight / (double)draws, expected - 0.02, expected + 0.02);
        Assert.Equal(MapRule.RuleNum, seen.Count); // every rule still comes
    }
}
