/*
 * Checks which log lines get through the severity threshold, where they go, and how the on-screen
 * debug window buffers and trims them. Lines enter through LUtil or straight through
 * DebugLogWindow.Log, and are read back from a LogCapture or from the window's text. The window
 * takes up what was logged when a frame runs, so its tests log first, run a frame and then look.
 * The last tests cover the display-dependent helpers of Parameters.
 */
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Core;

public class LoggingTests
{
    public LoggingTests() => GameTestReset.All();

    /// <summary>
    /// Builds a scene holding only the debug window. The Label must be added first, since creating
    /// the window without one throws. Run has called the action by the time it returns, so the
    /// window is set.
    /// </summary>
    static (GameLoop loop, DebugLogWindow window) NewWindow()
    {
        var scene = new Scene();
        var loop = new GameLoop(scene);
        DebugLogWindow? window = null;
        loop.Run(() =>
        {
            var o = scene.CreateObject("DebugLog");
            o.AddComponent<Label>();
            window = o.AddComponent<DebugLogWindow>();
        });
        return (loop, window!);
    }

    [Fact]
    public void ShippedThreshold_WritesOnlyErrors_ToTheErrorChannel()
    {
        using var log = new LogCapture(level: Parameters.DEBUG_LOG_LEVEL);
        LUtil.d("tag", "debug");
        LUtil.i("tag", "info");
        LUtil.w("tag", "warning");
        LUtil.d("tag", "number ", 1.5f);
        LUtil.e("vorlane.Thing", "broken");
        Assert.Empty(log.Info);
        Assert.Equal(new[] { "vorlane.Thing : broken" }, log.Errors);
    }

    /// <summary>
    /// The severities count up from debug at 1 to error at 4, and a line is written when its number
    /// is at least the level. Level 3 lets the warning and the error through, so 2 lines; level 5
    /// lets nothing through.
    /// </summary>
    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 3)]
    [InlineData(3, 2)]
    [InlineData(5, 0)]
    public void Threshold_WritesEverySeverityAtOrAboveIt(int level, int written)
    {
        using var log = new LogCapture(level);
        LUtil.d("t", "d");
        LUtil.i("t", "i");
        LUtil.w("t", "w");
        LUtil.e("t", "e");
        Assert.Equal(written, log.All.Count());
        LUtil.e("", ""); // an empty tag and message never fail
    }

    [Fact]
    public void WithTheDebugWindowOn_AnErrorGoesToTheWindow_NotTheErrorLog()
    {
        using var log = new LogCapture(level: 4);
        var (loop, window) = NewWindow();
        // Set only once the window exists, as errors are sent to it from here on.
        Parameters.IS_USE_DEBUGWINDOW = true;
        LUtil.e("vorlane.X", "first");
        LUtil.e("vorlane.X", "second");
        LUtil.e("vorlane.X", "third");
        loop.RunFrame(1 / 60.0);
        Assert.Empty(log.Errors);
        Assert.Equal("vorlane.X : third\n", window.Text); // only the last line of a frame is shown
    }

    [Theory]
    [InlineData(700, false)]
    [InlineData(701, true)]
    public void DebugWindow_KeepsAtMost700Characters_DroppingWholeLinesFromTheTop(int total, bool trimmed)
    {
        using var log = new LogCapture(level: 4);
        var (loop, window) = NewWindow();
        // Two lines: 99 characters + line feed, then the rest up to the total.
        DebugLogWindow.Log(new string('a', 99));
        // A frame shows only its last line, so each of the two lines needs a frame of its own.
        loop.RunFrame(1 / 60.0);
        // For a total of 700 this is 599 characters plus a line feed, which with the first line's
        // 100 makes exactly 700, and all is kept. For 701 it is 600, one over the limit, so the
        // whole first line goes and 601 characters remain.
        DebugLogWindow.Log(new string('b', total - 100 - 1));
        loop.RunFrame(1 / 60.0);
        if (trimmed)
        {
            Assert.Equal(new string('b', total - 101) + "\n", window.Text);
            // Found among the info lines although the capture's level is 4, so this notice is not
            // held back by the threshold.
            Assert.Contains("countVisible=700 truncatedCount=1", log.Info);
        }
        else
        {
            Assert.Equal(total, window.Text.Length);
            Assert.DoesNotContain(log.Info, l => l.StartsWith("countVisible=", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void DebugWindow_WithoutALabel_FailsAtCreation()
    {
        var scene = new Scene();
        var ex = Assert.Throws<InvalidOperationException>(() => new GameLoop(scene).Run(() => scene.CreateObject("x").AddComponent<DebugLogWindow>()));
        Assert.Equal("No text component found.", ex.Message);
    }

    [Fact]
    public void RandomPosWithMargin_StaysAwayFromTheEdges()
    {
        var scene = new Scene(new FixedDisplay(1080, 1920));
        new GameLoop(scene).Run(() =>
        {
            for (int i = 0; i < 500; i++)
            {
                var p = Parameters.RandomPosWithMargin(100, 100);
                // The margin of 100 is shared by two opposite edges, 50 each: x runs from 50 to
                // 1080 - 50 = 1030, and y from 50 to 1920 - 50 = 1870.
                Assert.InRange(p.X, 50, 1030);
                Assert.InRange(p.Y, 50, 1870);
                Assert.Equal(0, p.Z);
            }
        });
    }

    [Fact]
    public void InitParameterDefine_LogsTheDisplay_HeightThenWidth()
    {
        // Level 2 is the highest that still lets an info line through.
        using var log = new LogCapture(level: 2);
        var scene = new Scene(new FixedDisplay(1080, 1920));
        new GameLoop(scene).Run(Parameters.InitParameterDefine);
        Assert.Contains("vorlane.Parameters : Screen Height, Width 1920,1080", log.Info);
    }
}
