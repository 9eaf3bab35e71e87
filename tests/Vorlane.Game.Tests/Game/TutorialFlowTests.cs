/*
 * Plays the tutorial from the first launch with real presses, in the order jump, double jump, long
 * press. One test follows the label texts, the states and the UI events through to a second play
 * without a tutorial. The other projects points on the runner's body to the canvas on each watched
 * frame and checks that the open panel covers none of them. Both depend on tutorialDone being
 * false, and on each lesson being finished before the next input.
 */
using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Game;

public class TutorialFlowTests
{
    /// <summary>
    /// Holds for three frames, 0.05 s at 60 frames per second, which is short enough to count as a
    /// tap and not as a slide. The two frames at the end let the release be read before the caller
    /// goes on.
    /// </summary>
    static void Tap(GameHarness g)
    {
        g.Press();
        g.Frames(3);
        g.Release();
        g.Frames(2);
    }

    /// <summary>
    /// Waits for the runner to be back in StateRun. A runner that has not left that state yet also
    /// satisfies it, so call this only after the jump has begun.
    /// </summary>
    static void Landed(GameHarness g) =>
        g.Until(() => g.Runner!.StateProcessor.State.Value.GetStateName() == "StateRun", 3, "the landing");

    [Fact]
    public void FirstPlay_RunsTheTutorial_ThenTheCourseAheadBecomesOrdinary_AndTheSecondPlaySkipsIt()
    {
        using var g = new GameHarness(tutorialDone: false);
        g.WaitForTitle();
        g.Click("Title", "Play");
        g.Until(() => g.Refs.Ui.ReadyLabel.Text == "TUTORIAL\nSTART!!", 4, "the tutorial announcement");
        // The announcement comes before the tutorial state, so the game must not be in normal play
        // while the text is up.
        Assert.NotEqual(GameState.Playing, g.State);
        g.Until(() => g.State == GameState.Tutorial, 3, "the tutorial state");
        g.Until(() => g.UiEvents.Contains("TutorialOpen"), 2, "the tutorial panel");
        Assert.True(g.Refs.Ui.IsOpen("Tutorial"));
        Assert.Equal("Jump with\nSingle Tap", g.Refs.Ui.TutorialLabel.Text);

        Tap(g);
        Landed(g);
        // Gives the tutorial a few frames after the landing to move its label on to the next
        // lesson.
        g.Frames(3);
        Assert.Equal("Double Jump\nwith Double Tap", g.Refs.Ui.TutorialLabel.Text);

        Tap(g);
        // The second tap has to come while the runner is in the air: 3 + 2 frames of the first Tap
        // and 4 here put the presses 9 frames apart, 0.15 s.
        g.Frames(4);
        Tap(g);
        Assert.Contains(g.PlayerEvents, p => p.e == PlayerEvent.Jumpped);
        Landed(g);
        g.Frames(3);
        Assert.Equal("Sliding with\nLong Press", g.Refs.Ui.TutorialLabel.Text);

        g.Press();
        // Held well past the 0.2 s after which a press turns into sliding.
        g.Seconds(0.6);
        g.Release();
        Landed(g);
        g.Frames(3);
        Assert.Equal("Tutorial\nComplete!", g.Refs.Ui.TutorialLabel.Text);
        g.Until(() => g.UiEvents.Contains("TutorialClose"), 2.5, "the completion");
        Assert.True(g.Refs.Tutorial.IsClear);
        g.Frames(2);
        Assert.Equal(GameState.Playing, g.State);
        Assert.False(g.Refs.Ui.IsOpen("Tutorial"));
        // The course ahead was rebuilt from the rule stream: something other than plain long roads lies ahead.
        Assert.Contains(g.Refs.MapGenerator.blockMQueue, b => b.Size.Z != CourseContent.RoadL);

        g.Until(() => g.State == GameState.Over, 120, "the end of the run");
        // An ad follows the end of this run, so it has to appear and go away before Retry can be
        // clicked.
        g.Until(() => g.Refs.AdService.IsShowing, 3, "the interstitial");
        g.Until(() => !g.Refs.AdService.IsShowing, 20, "the ad");
        g.Frames(40);
        g.Click("GameOver", "Retry");
        g.Until(() => g.State == GameState.Playing, 4, "GO without a tutorial");
        Assert.Equal("GO!!", g.Refs.Ui.ReadyLabel.Text);
        // Still one TutorialOpen over both plays, so the retry did not bring the panel back.
        Assert.Equal(1, g.UiEvents.Count(e => e == "TutorialOpen"));
        // Quitting stores the flag, so the next launch skips the tutorial.
        g.Loop.Run(g.Scene.Quit);
        // Read from disk through a new store; the default false means that only a flag really
        // written can pass.
        Assert.True(new KeyValueStore(Prefs.Store.FilePath).Load(Parameters.KEY_TUTORIAL, false));
    }

    /// <summary>Fails if the tutorial panel, while open, covers any part of the runner on the screen.</summary>
    static void PanelClearOfRunner(GameHarness g, ref int looks)
    {
        // Returns without counting when there is nothing to compare, which is why the caller
        // checks the number of looks at the end.
        if (!g.Refs.Ui.IsOpen("Tutorial") || g.Runner == null) return;
        var card = g.Scene.Objects.First(o => o.Name == "TutorialCard").GetComponent<Image>()!;
        var camera = Camera.Main(g.Scene)!;
        var vp = ViewMath.View(camera.Transform.Position, camera.Transform.Rotation) * ViewMath.Projection(camera, 1080f / 1920f);
        var feet = g.Runner.Transform.Position;
        // Samples 7 heights from 0 to 1.8 and 3 sideways offsets, 21 points in all. The limits 1.9
        // and 0.41 lie slightly above the last value so that float rounding does not drop it.
        for (float up = 0f; up <= 1.9f; up += 0.3f)
        for (float side = -0.4f; side <= 0.41f; side += 0.4f)
        {
            var ndc = ViewMath.ToNdc(feet + new Vector3(side, up, 0), vp);
            // A point without a projected position cannot be under the panel and is not counted as
            // a look.
            if (ndc == null) continue;
            // Maps -1..1 to the 1080 by 1920 canvas and turns Y over, because canvas Y grows
            // downwards: (0, 0) becomes (540, 960) and the top edge, 1, becomes 0.
            var p = new Vector2((ndc.Value.X + 1) * 540f, (1 - ndc.Value.Y) * 960f);
            Assert.False(card.Contains(p), $"the tutorial panel covers the runner at {p} (state {g.Runner.StateProcessor.State.Value.GetStateName()})");
            looks++;
        }
    }

    [Fact]
    public void TheTutorialPanel_NeverCoversTheRunner_ThroughEveryLesson()
    {
        using var g = new GameHarness(tutorialDone: false);
        int looks = 0;
        void Watch(double seconds)
        {
            // Checks after each single frame; Watch(0.5) is 30 frames and so up to 630 points.
            for (int i = 0; i < (int)(seconds * 60); i++) { g.Frames(1); PanelClearOfRunner(g, ref looks); }
        }
        g.WaitForTitle();
        g.Click("Title", "Play");
        g.Until(() => g.UiEvents.Contains("TutorialOpen"), 9, "the tutorial panel");
        Watch(0.5);
        Tap(g);
        Watch(1.2);
        Tap(g);
        g.Frames(4);
        Tap(g);
        Watch(1.5);
        g.Press();
        Watch(0.6);
        g.Release();
        Watch(1.5);
        // More than 500 points needs at least 24 frames with the panel open and the runner in
        // view, so the test cannot pass by looking at nothing.
        Assert.True(looks > 500, $"the runner was looked for {looks} times");
        // Nor the HUD's pause button.
        var card = g.Scene.Objects.First(o => o.Name == "TutorialCard").GetComponent<Image>()!;
        var pause = g.Refs.Ui.Button(UiFlowData.Hud, "Pause")!;
        // Clear means that the panel ends to the left of the button or starts below it.
        Assert.True(card.CanvasPosition.X + card.CanvasSize.X < pause.CanvasPosition.X || card.CanvasPosition.Y > pause.CanvasPosition.Y + pause.CanvasSize.Y,
            "the tutorial panel covers the pause button");
    }
}
