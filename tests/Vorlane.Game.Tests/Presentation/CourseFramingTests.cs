using System.Numerics;
using vorlane;

namespace Vorlane.Game.Tests.Presentation;

/// <summary>
/// Every course frames its runner alike: the tutorial's course (opening on a long road, the runner spawned at its
/// centre) and the courses after it, before and after a clear.
/// </summary>
public class CourseFramingTests
{
    // The camera's place relative to the runner, on the frame the runner waits at READY.
    static Vector3 FramingAtReady(GameHarness g)
    {
        g.Until(() => g.Runner != null && g.Log.Info.Contains("vorlane.GameControl : MapCreated"), 5, "the course");
        g.Frames(2);
        return g.Refs.Camera.Transform.LocalPosition - g.Runner!.Transform.LocalPosition;
    }

    [Fact]
    public void TheTutorialCourse_AndEveryLaterCourse_FrameTheRunnerFromTheSameDistance()
    {
        Vector3 tutorial, ordinary, afterClear;
        using (var g = new GameHarness(tutorialDone: false))
        {
            g.WaitForTitle();
            g.Click("Title", "Play");
            tutorial = FramingAtReady(g);
        }
        using (var g = new GameHarness(configure: r => r.ClearJudge.clearDistance = 12f))
        {
            g.WaitForTitle();
            g.Click("Title", "Play");
            ordinary = FramingAtReady(g);
            g.Until(() => g.UiEvents.Contains("GameClear"), 8, "the clear");
            g.Log.Clear();
            afterClear = FramingAtReady(g);
        }
        Assert.True(Vector3.Distance(ordinary, afterClear) < 1e-3f, $"{ordinary} then {afterClear}");
        Assert.True(Vector3.Distance(ordinary, tutorial) < 1e-3f, $"tutorial {tutorial}, other courses {ordinary}");
        // The viewing pose's z (-1.4) behind the ordinary spawn (z 2).
        Assert.Equal(-3.4f, ordinary.Z, 3);
    }
}
