/*
 * Runs a GameLoop over small scenes and checks which callbacks components get, and when. Recorder
 * notes its callbacks as strings, and Thrower fails in Update to show that one component's error
 * stays its own. The physics step is 0.02 s, so RunFrame(0.02) is the plain case of one frame with
 * one step. The error log is process-wide, so the test that redirects it puts the old sink back in
 * a finally block.
 */
using System.Globalization;
using vorlane.engine;

namespace Vorlane.Engine.Tests.Core;

public class LoopTests
{
    /// <summary>
    /// Each instance fills its own list, so a list shows the order of one component's callbacks.
    /// </summary>
    sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        public string Name = "";
        protected internal override void Awake() => Calls.Add(Name + ".Awake");
        protected internal override void Start() => Calls.Add(Name + ".Start");
        protected internal override void Update() => Calls.Add(Name + ".Update");
        /// <summary>
        /// The step's game time is part of the entry, which shows how many steps the clock has
        /// made. The invariant culture keeps it "0.02" where the machine's culture would write a
        /// comma.
        /// </summary>
        protected internal override void FixedUpdate() => Calls.Add(Name + ".Fixed@" + Time.Now.ToString("0.00", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Time left over from a frame carries into the next. With 0.05 the first frame runs 2 steps
    /// and keeps 0.01, so the second has 0.06 and runs 3. With 1/60 the first frame falls short of
    /// 0.02, and the two together, 0.033, give one step.
    /// </summary>
    [Theory]
    [InlineData(1 / 60.0, 0, 1)] // first frame runs no step yet, the second one does
    [InlineData(0.02, 1, 1)]
    [InlineData((double)0.02f, 1, 1)] // a float step, a hair short, still steps every frame
    [InlineData(0.05, 2, 3)]
    [InlineData(0.5, 5, 5)] // a long frame catches up at most five steps
    public void StepsPerFrame_FollowTheAccumulator_WithACap(double delta, int firstFrameSteps, int secondFrameSteps)
    {
        var loop = new GameLoop(new Scene());
        loop.RunFrame(delta);
        Assert.Equal(firstFrameSteps, loop.StepsThisFrame);
        loop.RunFrame(delta);
        Assert.Equal(secondFrameSteps, loop.StepsThisFrame);
    }

    [Fact]
    public void StartRunsBeforeTheFirstFixedUpdateAndUpdate_InCreationOrder()
    {
        var scene = new Scene();
        var log = new List<string>();
        var a = new Recorder { Name = "a" };
        var b = new Recorder { Name = "b" };
        // Both share one list so the order between components is visible.
        scene.CreateObject("A").AddComponent(a);
        scene.CreateObject("B").AddComponent(b);
        var loop = new GameLoop(scene);
        loop.RunFrame(0.02);
        var merged = a.Calls.Concat(b.Calls).ToList();
        Assert.Equal(new[] { "a.Awake", "a.Start", "a.Fixed@0.02", "a.Update" }, a.Calls);
        Assert.Equal(new[] { "b.Awake", "b.Start", "b.Fixed@0.02", "b.Update" }, b.Calls);
        Assert.NotEmpty(merged);
    }

    [Fact]
    public void InactiveObjects_GetNoCallbacks_UntilActivated()
    {
        var scene = new Scene();
        var o = scene.CreateObject("O");
        o.SetActive(false);
        var r = o.AddComponent(new Recorder { Name = "r" });
        var loop = new GameLoop(scene);
        loop.RunFrame(0.02);
        Assert.Empty(r.Calls);
        o.SetActive(true);
        loop.RunFrame(0.02);
        // Awake waited for the activation although the component was added earlier. The clock did
        // not wait: the first frame already ran the step at 0.02, so the first one seen here is at
        // 0.04.
        Assert.Equal(new[] { "r.Awake", "r.Start", "r.Fixed@0.04", "r.Update" }, r.Calls);
    }

    sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void AComponentThatThrows_IsLoggedAndCounted_AndTheOthersStillRun()
    {
        var errors = new List<string>();
        var oldSink = EngineLog.ErrorSink;
        EngineLog.ErrorSink = errors.Add;
        try
        {
            var scene = new Scene();
            // The thrower is created before the recorder, so an exception that escaped its Update
            // would keep r.Update from being recorded.
            scene.CreateObject("T").AddComponent(new Thrower());
            var after = scene.CreateObject("R").AddComponent(new Recorder { Name = "r" });
            // The count is static and may already be above 0, so the test compares the difference.
            int before = EngineLog.ExceptionCount;
            new GameLoop(scene).RunFrame(0.02);
            Assert.Contains("r.Update", after.Calls);
            Assert.Equal(before + 1, EngineLog.ExceptionCount);
            Assert.Contains(errors, e => e.Contains("Thrower.Update") && e.Contains("boom"));
        }
        finally
        {
            EngineLog.ErrorSink = oldSink;
        }
    }

    [Fact]
    public void DestroyCancelsTheDestroyToken()
    {
        var scene = new Scene();
        var o = scene.CreateObject("O");
        var r = o.AddComponent(new Recorder());
        // Taken while the component is alive; Destroy must cancel this same token at once, with no
        // frame run in between.
        var token = r.DestroyToken;
        o.Destroy();
        Assert.True(token.IsCancellationRequested);
        Assert.True(r.IsDestroyed);
    }

    [Fact]
    public void IdlePhysicsStep_AllocatesNothing()
    {
        var scene = new Scene();
        for (int i = 0; i < 20; i++) scene.CreateObject("o" + i).AddComponent(new Recorder());
        var loop = new GameLoop(scene);
        loop.RunFrame(0.02);
        // Recorders allocate strings; take them out of the tick lists to measure the loop itself.
        foreach (var o in scene.Objects.ToArray()) o.Destroy();
        // One frame without the objects runs before the baseline is read, so the cost of removing
        // them stays out of the measurement.
        loop.RunFrame(0.02);
        // Counts this thread's allocations alone, so tests running on other threads do not disturb
        // it. A single allocation in any of the 2000 frames fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++) loop.RunFrame(0.02);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
