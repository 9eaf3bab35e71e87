/*
 * Runs the game controller, menu, score, tutorial, ads, games service and input together on a
 * headless scene and checks that settled frames allocate no managed memory. Setup and a two-second
 * warm-up come before the first reading, since both may allocate.
 */
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Core;

public class SteadyFrameTests
{
    public SteadyFrameTests() => GameTestReset.All();

    sealed class Playing : GameControlBase
    {
        public LevelScore? Score;
        /// <summary>
        /// Sends the same score on each fixed update, so the label should settle at 000123: the
        /// fraction is dropped and the number padded to six digits.
        /// </summary>
        protected override void DoFixedUpdate() => Score!.UpdateScore(123.4f);
    }

    [Fact]
    public void FramesWithTheControllerMenusScoreTutorialAdsAndLeaderboard_AllocateNothing()
    {
        using var world = new TestWorld();
        SceneObject LabelObject(string name)
        {
            var o = world.Scene.CreateObject(name);
            o.AddComponent<Label>();
            return o;
        }
        var score = new LevelScore { scoreTextObject = LabelObject("Score"), hiScoreTextObject = LabelObject("Best") };
        var tutorial = new TutorialControl { textObject = LabelObject("TutorialText") };
        var ads = new MonetizeControlBase { advertising = new LocalAdService(world.Scene) { LoadSeconds = 0.2f } };
        var games = new GooglePlayUtil { games = new LocalGamesService(world.Scene, null, GameTestReset.DataDir) };
        world.Add(new Playing { Score = score, levelScore = score, tutorial = tutorial, monetizeControl = ads, googlePlayUtil = games });
        world.Add(new MenuControl { readyText = LabelObject("Ready") });
        world.Add(score);
        world.Add(tutorial);
        world.Add(ads);
        world.Add(games);
        world.Add(new SimpleInputControl());
        world.Seconds(2); // ads loaded, banner up, labels written

        // The counter covers this thread only, which is the one running the frames. The 600 frames
        // make ten seconds of game time.
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Frames(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("000123", score.scoreText!.Text);
    }
}
