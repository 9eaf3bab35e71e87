/*
 * Runs scenes through HeadlessBackend, which needs no window and advances game time by a set delta
 * per frame, so frame counts and times can be stated exactly. Input comes either from a script
 * planned by frame number or from a parsed InputLog. InputRecorder writes down what a component
 * sees in each Update, and QuitAfter ends a run from inside the scene. The remaining tests cover
 * when RunFrames, RunSeconds and RunUntil stop.
 */
using System.Numerics;
using vorlane.engine;

namespace Vorlane.Engine.Tests.Headless;

public class HeadlessBackendTests
{
    sealed class InputRecorder : Component
    {
        public readonly List<string> Frames = new();
        protected internal override void Update()
        {
            var input = Scene.Input;
            // Sorted so that an entry does not depend on the order in which the keys were queued:
            // frame 2 reads "2:None Enter,Escape".
            var keys = string.Join(",", input.KeysDown.OrderBy(k => k));
            Frames.Add($"{Scene.Clock.Frames}:{input.Phase}{(keys.Length > 0 ? " " + keys : "")}");
        }
    }

    /// <summary>
    /// Counts down before it compares, so Frames = 3 quits in the third Update. Frames must be at
    /// least 1 at the start: from 0 the first count is already -1 and passes the test for 0.
    /// </summary>
    sealed class QuitAfter : Component
    {
        public int Frames;
        protected internal override void Update()
        {
            if (--Frames == 0) Scene.Quit();
        }
    }

    [Fact]
    public void ScriptedInput_IsSeenInTheFramesItWasPlannedFor()
    {
        var host = new HeadlessBackend();
        var rec = host.Scene.CreateObject("rec").AddComponent<InputRecorder>();
        var at = new Vector2(540, 960);
        // Planned out of order; a press and a release in one frame still make a tap of one frame.
        host.Input.Release(6, at).Key(2, "Enter").Press(3, at).Key(2, "Escape").Press(8, at).Release(8, at);
        host.RunFrames(10);
        // Frames count from 1. The release planned for frame 8 shows as Ended in frame 9, because
        // the press of the same frame takes frame 8 as Began.
        Assert.Equal(
            ["1:None", "2:None Enter,Escape", "3:Began", "4:Moved", "5:Moved", "6:Ended", "7:None", "8:Began", "9:Ended", "10:None"],
            rec.Frames);
        Assert.Equal(0, host.Input.Pending);
        Assert.Equal(at, host.Scene.Input.PointerPosition);
    }

    /// <summary>
    /// One second in frames of 1/60 is 60 frames and 1 / 0.02 = 50 physics steps. Ten frames of 0.1
    /// reach the same 50 at five steps each.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1 / 60.0, 1.0, 60, 50)]
    [InlineData(540, 960, 0.02, 0.5, 25, 25)]
    [InlineData(1080, 2340, 0.1, 1.0, 10, 50)] // long frames: five steps each
    public void RunSeconds_AdvancesGameTimeByFixedFrames(int w, int h, double delta, double seconds, long frames, long steps)
    {
        var host = new HeadlessBackend(w, h, delta);
        host.RunSeconds(seconds);
        Assert.Equal(frames, host.Frames);
        Assert.Equal(steps, host.Scene.Clock.PhysicsSteps);
        Assert.Equal(seconds, host.Scene.Clock.FrameTime, 6);
        Assert.Equal((w, h), (host.Scene.Display.Width, host.Scene.Display.Height));
    }

    [Fact]
    public void Runs_StopWhenTheSceneQuits_AndRefuseFramesThatAdvanceNoTime()
    {
        var host = new HeadlessBackend();
        host.Scene.CreateObject("q").AddComponent(new QuitAfter { Frames = 3 });
        host.RunFrames(100);
        Assert.Equal(3, host.Frames);
        // The quit outlasts the run it happened in: a later run adds no frame.
        host.RunSeconds(5);
        Assert.Equal(3, host.Frames);

        var frozen = new HeadlessBackend(frameDelta: 0);
        // With a delta of 0 the clock would never reach the requested second, so the run throws
        // instead of looping forever. A negative delta is already refused when it is set.
        Assert.Throws<InvalidOperationException>(() => frozen.RunSeconds(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => frozen.FrameDelta = -1);
    }

    [Fact]
    public void AnExistingLoop_GetsTheHeadlessDisplayAndARecordingAudioDevice()
    {
        var loop = new GameLoop(new Scene());
        // Wrapping the loop replaces the scene's display and audio device, so the source created
        // afterwards plays into the recording device.
        var host = new HeadlessBackend(loop);
        var source = host.Scene.CreateObject("music").AddComponent<AudioSource>();
        source.Clip = new AudioClip("BGM_Play", new float[16]);
        source.Loop = true;
        source.Play();
        host.RunFrames(1);
        Assert.Same(host.Display, host.Scene.Display);
        Assert.Equal(["play music BGM_Play loop"], host.Audio.Calls);
    }

    [Fact]
    public void AnInputLog_IsFedFrameByFrame_OnItsDeltas_AndEndsAtItsEndFrame()
    {
        var host = new HeadlessBackend(540, 960);
        var rec = host.Scene.CreateObject("rec").AddComponent<InputRecorder>();
        // The log is written and parsed back first, so the replay also depends on the text format.
        // A delta holds from its frame until the next entry: frames 1 to 3 take 0.05 and frames 4
        // to 6 take 0.02, together 0.21 s.
        var log = InputLog.Parse(new InputLog
        {
            EndFrame = 6,
            Deltas = { [1] = 0.05, [4] = 0.02 },
            Events =
            {
                new InputLog.Entry(2, InputState.Kind.Key, default, "Enter"),
                new InputLog.Entry(3, InputState.Kind.Down, new Vector2(540, 960), ""),
                new InputLog.Entry(5, InputState.Kind.Up, new Vector2(540, 960), ""),
            },
        }.Write());
        var replay = host.Play(log);
        // The limit of 100 frames merely keeps a replay that does not end from running on; the log
        // ends at frame 6.
        bool ended = host.RunUntil(() => replay.Ended, maxFrames: 100);
        Assert.True(ended);
        Assert.Equal(6, host.Frames);
        Assert.Equal(3 * 0.05 + 3 * 0.02, host.Now, 9);
        Assert.Equal(["1:None", "2:None Enter", "3:Began", "4:Moved", "5:Ended", "6:None"], rec.Frames);
        // Canvas positions land on this display's pixels (a canvas twice its size).
        Assert.Equal(new Vector2(270, 480), host.Scene.Input.PointerPosition);
    }

    [Fact]
    public void RunUntil_StopsAtItsFrameOrTimeBound_AndReportsWhetherTheConditionHeld()
    {
        var host = new HeadlessBackend();
        Assert.False(host.RunUntil(() => false, maxFrames: 30));
        Assert.Equal(30, host.Frames);
        // The time bound counts from this call, since the clock already stands at 0.5 s. After 15
        // frames 0.25 s have passed, still under 0.26, so a 16th runs.
        Assert.False(host.RunUntil(() => false, maxFrames: 1000, maxSeconds: 0.26));
        Assert.Equal(30 + 16, host.Frames); // checked before each frame: the first past the bound stops it
        Assert.True(host.RunUntil(() => host.Frames >= 50, maxFrames: 1000));
        Assert.Equal(50, host.Frames);
        Assert.Equal(50 / 60.0, host.Now, 9);
    }
}
