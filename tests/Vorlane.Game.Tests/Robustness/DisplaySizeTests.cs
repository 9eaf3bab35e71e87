using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Robustness;

/// <summary>
/// The real game, played by the bot, on displays of odd sizes and through resizes and focus changes: nothing
/// throws, the UI canvas stays letterboxed inside the window, and the game plays exactly as it does at the
/// design size (the display only changes how it is drawn). Losing focus saves the progress.
/// </summary>
public sealed class DisplaySizeTests
{
    const double Seconds = 180;

    static (int plays, float best, long steps) Outcome(SoakRun r) => (r.Stats.Plays, r.Refs.LevelScore.hiScore, r.Scene.Clock.PhysicsSteps);

    static (int, float, long) Reference()
    {
        GameTestReset.All();
        using var run = new SoakRun(11, GameTestReset.DataDir);
        run.Play(Seconds);
        Assert.True(run.Stats.Plays >= 1 && run.Refs.LevelScore.hiScore > 100, "the reference run played too little to compare");
        return Outcome(run);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(8000, 240)]
    [InlineData(240, 8000)]
    [InlineData(1, 1920)]
    [InlineData(1080, 1)]
    public void AnOddDisplaySize_PlaysTheSameGame_WithTheCanvasLetterboxed(int width, int height)
    {
        var reference = Reference();
        GameTestReset.All();
        using var log = new LogCapture(level: 4);
        using var run = new SoakRun(11, GameTestReset.DataDir, new FixedDisplay(width, height));
        run.Play(Seconds);
        Assert.Equal(0, run.Exceptions);
        Assert.All(log.Errors, e => Assert.Matches("UNKNOWN EVENT!!! Tutorial(Open|Close)$", e));
        Assert.Equal(reference, Outcome(run));
        AssertLetterboxed(width, height);
        Assert.True(float.IsFinite(run.Refs.Camera.FieldOfView) && run.Refs.Camera.FieldOfView > 0);
    }

    static void AssertLetterboxed(int width, int height)
    {
        float scale = UIElement.CanvasScale(width, height);
        var offset = UIElement.CanvasOffset(width, height);
        Assert.True(scale > 0);
        Assert.True(offset.X >= -1e-3f && offset.Y >= -1e-3f, $"canvas starts outside the window: {offset}");
        // The canvas fits in one direction and is centred in the other.
        Assert.True(MathF.Abs(offset.X) < 1e-3f || MathF.Abs(offset.Y) < 1e-3f);
        var centre = UIElement.CanvasToWindow(new Vector2(540, 960), width, height);
        Assert.Equal(width / 2f, centre.X, 2);
        Assert.Equal(height / 2f, centre.Y, 2);
        var back = UIElement.WindowToCanvas(centre, width, height);
        Assert.Equal(540f, back.X, 1);
        Assert.Equal(960f, back.Y, 1);
    }

    [Fact]
    public void ResizesMinimiseAndFocusChanges_MidPlay_ChangeNothing_AndTheFocusLossSaves()
    {
        var reference = Reference();
        GameTestReset.All();
        var display = new FixedDisplay(1080, 1920);
        using var log = new LogCapture(level: 4);
        using var run = new SoakRun(11, GameTestReset.DataDir, display);
        var path = Prefs.Store.FilePath;
        (int w, int h)[] sizes = [(1, 1), (7680, 200), (200, 7680), (540, 960), (1080, 1920)];
        int next = 0;
        bool savedOnPause = false;
        run.Play(Seconds, eachFrame: r =>
        {
            long frame = r.Scene.Clock.Frames;
            if (frame % 600 == 300 && next < sizes.Length)
            {
                (display.Width, display.Height) = sizes[next++];
            }
            if (frame == 4000)
            {
                // Focus lost (or minimised): the window host pauses the scene, which saves; then focus comes back.
                File.Delete(path);
                var state = r.Refs.GameControl.gameState;
                r.Loop.Run(() => r.Scene.Pause(true));
                savedOnPause = new KeyValueStore(path).HasKey(Parameters.KEY_CLEAREDLEVEL) && new KeyValueStore(path).HasKey(Parameters.KEY_TUTORIAL);
                r.Loop.Run(() => r.Scene.Pause(false));
                Assert.Equal(state, r.Refs.GameControl.gameState);
            }
        });
        Assert.Equal(sizes.Length, next);
        Assert.True(savedOnPause, "losing focus did not save the level and the tutorial flag");
        Assert.Equal(0, run.Exceptions);
        Assert.Equal(reference, Outcome(run));
    }
}
