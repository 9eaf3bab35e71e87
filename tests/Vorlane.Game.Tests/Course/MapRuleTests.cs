/*
 * Checks the static rule stream, in which GetNextBlockType hands out the current rule's pieces in
 * order and draws another rule at random after the last one. State lives in _currentRule and
 * _currentIndex, which the tests set by hand where they need a certain position, and seeding
 * GameRandom makes the draws predictable.
 */
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Course;

public sealed class MapRuleTests
{
    public MapRuleTests() => GameTestReset.All();

    [Fact]
    public void Table_Has32Rules_Of153Pieces_AndTheStreamStartsWithRule0()
    {
        Assert.Equal(32, MapRule.Rules.Length);
        Assert.Equal(153, MapRule.Rules.Sum(r => r.Length));
        Assert.Equal(MapRule.Rules[8], MapRule.Rules[23]);
        var first = Enumerable.Range(0, 4).Select(_ => MapRule.GetNextBlockType()).ToArray();
        Assert.Equal(new[] { WallType.ROAD_M, WallType.MIDWALL_S, WallType.DOOR_S, WallType.ROAD_L }, first);
    }

    [Fact]
    public void LastPiece_DrawsTheNextRuleInTheSameCall_AndItsFirstPieceComesNext()
    {
        MapRule._currentRule = 4; // a single piece
        MapRule._currentIndex = 0;
        GameRandom.InitState(7);
        int expected = GameRandom.Range(0, MapRule.RuleNum);
        // Seeds again after peeking at the first draw, so that GetNextBlockType makes that same
        // draw itself.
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
        // Moves the index off 0; otherwise the last assertion would hold even if Refresh left it
        // alone.
        MapRule._currentIndex = 2;
        MapRule.Refresh();
        Assert.Equal(first, MapRule._currentRule);
        Assert.Equal(0, MapRule._currentIndex);
    }
}
