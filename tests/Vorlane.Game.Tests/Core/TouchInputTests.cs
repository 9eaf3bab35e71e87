/*
 * Checks how the two input components turn pointer presses into start, next and end signals, and
 * that UI buttons keep their touches from the game. Most tests go through Play, which feeds a
 * script to the input one character per frame while a Recorder notes each signal with its frame
 * number. An expected string such as "S@0 N@13 E@21" thus gives both the order and the timing. The
 * last two tests drive a TestWorld directly.
 */
using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Core;

public class TouchInputTests
{
    public TouchInputTests() => GameTestReset.All();

    sealed class Recorder
    {
        public readonly List<string> Events = new();
        public int Frame;
        public Vector3 LastStart;

        public Recorder()
        {
            Signals.Get<TouchStartEvent>().AddListener((go, p) => { Events.Add("S@" + Frame); LastStart = p; Assert.Null(go); });
            Signals.Get<TouchNextEvent>().AddListener((go, _) => Events.Add("N@" + Frame));
            Signals.Get<TouchEndEvent>().AddListener(_ => Events.Add("E@" + Frame));
        }
    }

    /// <summary>Plays a script, one character a frame: D press, U release, C cancel from here on, anything else nothing.</summary>
    static List<string> Play(Component input, string script, double delta = TestWorld.Frame)
    {
        using var world = new TestWorld();
        world.Add(input);
        var rec = new Recorder();
        for (int f = 0; f < script.Length; f++)
        {
            // The frame number and the pointer change are both set before the frame runs, so a
            // signal sent during that frame carries the index of the character that caused it.
            rec.Frame = f;
            switch (script[f])
            {
                case 'D': world.Press(); break;
                case 'U': world.Release(); break;
                case 'C': AppUtil.PhaseForTests = TouchInfo.Canceled; break;
            }
            world.Frames(1, delta);
        }
        return rec.Events;
    }

    static string Hold(int frames) => new('.', frames);

    /// <summary>
    /// A long press needs more than 0.2 s, which is 12 frames at 1/60 s, so it is reported 13
    /// frames after the start: a press at frame 5 gives N@18. An end normally falls on the release
    /// frame, but after a press and release within one frame it follows a frame later.
    /// </summary>
    public static TheoryData<string, string, string> SimpleCases => new()
    {
        { "tap shorter than the long press", "D...U..", "S@0 E@4" },
        { "press and release inside one frame", "DU..", "S@0 E@1" },
        { "held exactly 0.2 s is not long; the next frame is", "D" + Hold(20) + "U", "S@0 N@13 E@21" },
        { "held for seconds reports one long press", "D" + Hold(300) + "U", "S@0 N@13 E@301" },
        { "a new press re-arms the long press", "D..U.D" + Hold(15) + "U", "S@0 E@3 S@5 N@18 E@21" },
        { "a cancelled touch sends no end, its long press still counts", "DC" + Hold(20), "S@0 N@13" },
    };

    [Theory]
    [MemberData(nameof(SimpleCases))]
    public void SimpleInputControl_ReportsStartLongPressAndEnd(string because, string script, string expected)
    {
        Assert.True(because.Length > 0);
        Assert.Equal(expected, string.Join(' ', Play(new SimpleInputControl(), script)));
    }

    [Fact]
    public void SimpleInputControl_AtExactLongPressTime_OnBinaryExactFrames_IsNotYetLong()
    {
        // 1/16 s frames add up exactly: 4 frames = 0.25 s = LongPressTime.
        using var log = new LogCapture(level: 1);
        var events = Play(new SimpleInputControl { LongPressTime = 0.25f }, "D" + Hold(6), delta: 1 / 16.0);
        Assert.Equal("S@0 N@5", string.Join(' ', events));
        // The clock reads 0.0625 at the start. At frame 4 it reads 0.3125, exactly 0.25 s later,
        // which is not enough because the comparison is strict; frame 5, at 0.375, is the first to
        // pass.
        Assert.Equal(new[] { "vorlane.SimpleInputControl : Touch Began 0.0625", "vorlane.SimpleInputControl : Touch Long 0.375" }, log.Info);
    }

    [Fact]
    public void InputControl_ReportsMovedEveryFrameWhileHeld()
    {
        Assert.Equal("S@0 N@1 N@2 N@3 E@4", string.Join(' ', Play(new InputControl(), "D...U.")));
    }

    [Fact]
    public void PressOnAButton_IsNoGameTouch_APressBesideItIs()
    {
        using var world = new TestWorld();
        var canvasObject = world.Scene.CreateObject("UiCanvas");
        var canvas = canvasObject.AddComponent<UiCanvas>();
        canvasObject.AddComponent<UiInput>();
        // The button covers a 1080 by 400 area from the origin, so (100, 200) falls on it and
        // (300, 1400) does not.
        var button = UiBuild.Press(canvas, "Play", 0, 0, 1080, 400, "PLAY", UiTheme.Orange);
        world.Add(new SimpleInputControl());
        var rec = new Recorder();

        world.Press(100, 200);
        // Thirty frames are well past the long press time, so a touch leaking through the button
        // would show as a next signal as well as a start.
        world.Frames(30);
        world.Release(100, 200);
        world.Frames(2);
        Assert.Empty(rec.Events);
        Assert.Equal(1, button.ClickCount);

        world.Press(300, 1400);
        world.Frames(1);
        // The index is 0 because only Play advances the recorder's frame number.
        Assert.Equal(new[] { "S@0" }, rec.Events);
        Assert.Equal(new Vector3(300, 1400, 0), rec.LastStart);
    }

    [Fact]
    public void GetTouch_WithNoTouch_IsNone99_AtTheOrigin_AndTheFrameAllocatesNothing()
    {
        using var world = new TestWorld();
        world.Add(new SimpleInputControl());
        // These frames and the reads below come before the allocation count, so first-use
        // allocations stay out of it.
        world.Frames(10);
        world.Run(() =>
        {
            Assert.Equal(99, (int)AppUtil.GetTouch());
            Assert.Equal(Vector3.Zero, AppUtil.GetTouchPosition());
        });

        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Frames(1000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
