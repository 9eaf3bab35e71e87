using System.Numerics;
using vorlane.engine;

namespace Vorlane.Engine.Tests.Input;

/// <summary>No press is lost: every press and release reaches a game that reads the finger at its physics steps.</summary>
public class InputStateTests
{
    /// <summary>
    /// Runs a press and its release queued in consecutive frames (or in one) and returns, per frame, the steps the
    /// frame ran and the phase the frame's updates saw.
    /// </summary>
    static List<(long steps, PointerPhase phase)> Tap(double frameDelta, int skip, bool sameFrame)
    {
        var scene = new Scene();
        var loop = new GameLoop(scene);
        for (int i = 0; i < skip; i++) loop.RunFrame(frameDelta);
        var seen = new List<(long, PointerPhase)>();
        scene.Input.QueuePress(Vector2.One);
        if (!sameFrame)
        {
            loop.RunFrame(frameDelta);
            seen.Add((loop.StepsThisFrame, scene.Input.Phase));
        }
        scene.Input.QueueRelease(Vector2.One);
        for (int i = 0; i < 8; i++)
        {
            loop.RunFrame(frameDelta);
            seen.Add((loop.StepsThisFrame, scene.Input.Phase));
        }
        return seen;
    }

    [Theory]
    [InlineData(1 / 60.0, false)]
    [InlineData(1 / 60.0, true)]
    [InlineData(1 / 144.0, false)]
    [InlineData(0.005, true)]
    public void EveryTap_IsSeen_AndAPhysicsStepRunsBetweenItsPressAndItsRelease(double frameDelta, bool sameFrame)
    {
        for (int skip = 0; skip < 12; skip++)
        {
            var seen = Tap(frameDelta, skip, sameFrame);
            int began = seen.FindIndex(s => s.phase == PointerPhase.Began);
            int ended = seen.FindIndex(s => s.phase == PointerPhase.Ended);
            Assert.True(began >= 0 && ended > began, $"skip {skip}: {string.Join(" ", seen)}");
            // A step of a frame after the press, and no later than the release's frame, sees the press.
            Assert.True(seen.Skip(began + 1).Take(ended - began).Sum(s => s.steps) > 0, $"skip {skip}: {string.Join(" ", seen)}");
        }
    }

    [Theory]
    [InlineData(0.005, true)]   // both taps queued in one frame at 200 Hz
    [InlineData(0.005, false)]  // one tap a frame, faster than the physics step
    [InlineData(0.002, false)]
    [InlineData(1 / 60.0, true)]
    public void TwoTapsWithinOneStep_AreTwoTaps_EachSeenByAStep_AndBothRecorded(double frameDelta, bool oneFrame)
    {
        var scene = new Scene();
        var loop = new GameLoop(scene);
        var recorded = new List<InputState.Kind>();
        scene.Input.Applied = e => recorded.Add(e.Kind);
        loop.RunFrame(frameDelta);
        var seen = new List<(long steps, PointerPhase phase)>();
        scene.Input.QueuePress(Vector2.One);
        scene.Input.QueueRelease(Vector2.One);
        if (!oneFrame)
        {
            loop.RunFrame(frameDelta);
            seen.Add((loop.StepsThisFrame, scene.Input.Phase));
        }
        scene.Input.QueuePress(Vector2.One * 2);
        scene.Input.QueueRelease(Vector2.One * 2);
        for (int i = 0; i < 30; i++)
        {
            loop.RunFrame(frameDelta);
            seen.Add((loop.StepsThisFrame, scene.Input.Phase));
        }
        var phases = seen.Select(s => s.phase).Where(p => p is PointerPhase.Began or PointerPhase.Ended).ToList();
        Assert.Equal([PointerPhase.Began, PointerPhase.Ended, PointerPhase.Began, PointerPhase.Ended], phases);
        Assert.Equal([InputState.Kind.Down, InputState.Kind.Up, InputState.Kind.Down, InputState.Kind.Up], recorded);
        // Each press is seen by a step of a frame after it, no later than its release's frame.
        int from = 0;
        for (int tap = 0; tap < 2; tap++)
        {
            int began = seen.FindIndex(from, s => s.phase == PointerPhase.Began);
            int ended = seen.FindIndex(began, s => s.phase == PointerPhase.Ended);
            Assert.True(seen.Skip(began + 1).Take(ended - began).Sum(s => s.steps) > 0, $"tap {tap}: {string.Join(" ", seen)}");
            from = ended + 1;
        }
    }

    [Fact]
    public void APausedClock_LetsAReleaseThrough_AtOnce()
    {
        var scene = new Scene();
        var loop = new GameLoop(scene);
        loop.RunFrame(1 / 60.0);
        scene.Clock.Paused = true;
        scene.Input.QueuePress(Vector2.One);
        loop.RunFrame(1 / 60.0);
        scene.Input.QueueRelease(Vector2.One);
        loop.RunFrame(1 / 60.0);
        Assert.Equal(PointerPhase.Ended, scene.Input.Phase);
        Assert.Equal(0, loop.StepsThisFrame);
    }

    [Fact]
    public void APressHeldByAKey_IsMarkedAsSuch_AndIsWrittenToTheInputLog()
    {
        var scene = new Scene();
        var loop = new GameLoop(scene);
        var log = new InputLog();
        scene.Input.Applied = e => log.Events.Add(new InputLog.Entry(scene.Clock.Frames, e.Kind, e.Position, e.Key));
        scene.Input.QueuePress(new Vector2(10, 20), "Space");
        loop.RunFrame(1 / 60.0);
        Assert.True(scene.Input.PointerFromKey);
        scene.Input.QueueRelease(new Vector2(10, 20), "Space");
        for (int i = 0; i < 3; i++) loop.RunFrame(1 / 60.0);
        scene.Input.QueuePress(new Vector2(30, 40));
        loop.RunFrame(1 / 60.0);
        Assert.False(scene.Input.PointerFromKey);

        var back = InputLog.Parse(log.Write());
        Assert.Equal(log.Events, back.Events);
        Assert.Contains("1 down 10 20 Space", log.Write());
        Assert.Equal(new[] { "Space", "Space", "" }, back.Events.Select(e => e.Key));
    }
}
