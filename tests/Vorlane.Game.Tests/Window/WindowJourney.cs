using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Window;

/// <summary>
/// The real game in a real raylib window (540×960 unless another size is asked for), driven like a player: pointer presses and releases are queued
/// into the scene's input in window pixels (the path the mouse takes), frames run at 1/60 s of game time but as
/// fast as the window draws them. <see cref="Shot"/> photographs a frame and reads back which texts that frame's
/// UI drew, so a test can check both the picture and what is on it.
/// </summary>
public sealed class WindowJourney : IDisposable
{
    public const int Width = 540, Height = 960;
    const double Frame = HeadlessBackend.DefaultFrameDelta;

    /// <summary>A text the frame drew (a label's text or a button's caption) and where, in window pixels.</summary>
    public sealed record DrawnText(string Text, int X, int Y, int W, int H);

    /// <summary>A picture and the UI drawn in it.</summary>
    public sealed record ShotResult(string Path, ImagePixels Image, IReadOnlyList<DrawnText> Texts, IReadOnlyList<Image> Images)
    {
        /// <summary>The topmost (last drawn) text containing <paramref name="text"/>.</summary>
        public DrawnText Find(string text) => Texts.LastOrDefault(t => t.Text.Contains(text, StringComparison.Ordinal))
            ?? throw new Xunit.Sdk.XunitException($"{System.IO.Path.GetFileName(Path)}: \"{text}\" was not drawn; drawn: {string.Join(" | ", Texts.Select(t => t.Text.Replace('\n', ' ')))}");
    }

    readonly List<DrawnText> drawnTexts = new();
    readonly List<Image> drawnImages = new();
    bool recording;

    public WindowJourney(string shotDir, bool tutorialDone = false, int width = Width, int height = Height,
        Func<GameSceneOptions, GameSceneOptions>? options = null)
    {
        ShotDir = shotDir;
        ViewWidth = width;
        ViewHeight = height;
        Directory.CreateDirectory(shotDir);
        GameTestReset.All();
        Parameters.SeedOverride = 1;
        if (tutorialDone) Prefs.Save(Parameters.KEY_TUTORIAL, true);
        Window = new RaylibWindow(new RaylibWindowOptions { Width = width, Height = height, VSync = false, Msaa = false, TargetFps = 0, Resizable = false });
        Window.ReadDevices = false; // the script is the finger: synthetic X events are unreliable under Xvfb
        Window.DrawOverlay = s =>
        {
            RaylibUiRenderer.Draw(s);
            if (recording) ReadBack(s);
        };
        Scene = new Scene(Window);
        Loop = new GameLoop(Scene);
        var o = new GameSceneOptions { Seed = 1 };
        if (options != null) o = options(o);
        Loop.Run(() => Refs = GameScene.Build(Scene, o));
        Scene.UI.AddListener(UiEvents.Add);
        Signals.Get<PlayerStateEvent>().AddListener(e => PlayerEvents.Add(e));
    }

    public string ShotDir { get; }
    public int ViewWidth { get; }
    public int ViewHeight { get; }
    public RaylibWindow Window { get; }
    public Scene Scene { get; }
    public GameLoop Loop { get; }
    public GameSceneRefs Refs { get; private set; } = null!;
    public List<string> UiEvents { get; } = new();
    public List<PlayerEvent> PlayerEvents { get; } = new();
    public GameState State => Refs.GameControl.gameState;
    public double Now => Scene.Clock.FrameTime;
    public string? RunnerState => Refs.MapGenerator.playerM?.CurrentState.GetStateName();

    public void Frames(int n) => Window.Run(Loop, new RaylibRunOptions { Frames = n, FixedDelta = Frame, Throttle = false });

    public void Seconds(double seconds) => Frames(Math.Max(1, (int)Math.Round(seconds / Frame)));

    public void Until(Func<bool> condition, double maxSeconds, string what)
    {
        double end = Now + maxSeconds;
        // Bounded in frames too: game time stands still while the game is paused.
        long frames = 0, maxFrames = (long)(maxSeconds / Frame) * 2 + 600;
        while (!condition())
        {
            if (Now > end || ++frames > maxFrames) throw new Xunit.Sdk.XunitException($"timed out after {maxSeconds} s waiting for {what} (state {State}, runner {RunnerState})");
            Frames(1);
        }
    }

    /// <summary>Presses and releases a button through the pointer, at its centre in window pixels.</summary>
    public void Click(Button? button)
    {
        Assert.NotNull(button);
        var centre = UIElement.CanvasToWindow(button.CanvasPosition + button.CanvasSize / 2, ViewWidth, ViewHeight);
        Scene.Input.QueuePress(centre);
        Frames(2);
        Scene.Input.QueueRelease(centre);
        Frames(2);
    }

    public void Click(string view, string button) => Click(Refs.Ui.Button(view, button));

    Vector2 Finger => new(ViewWidth / 2f, ViewHeight * 0.55f);
    public void Press() => Scene.Input.QueuePress(Finger);
    public void Release() => Scene.Input.QueueRelease(Finger);

    public void Tap()
    {
        Press();
        Frames(3);
        Release();
        Frames(2);
    }

    public void WaitForTitle()
    {
        Until(() => Refs.Ui.IsOpen(UiFlowData.Title) && UiEvents.LastIndexOf("TitleAnimationFinish") > UiEvents.LastIndexOf("TitleShown"), 6, "the title");
        Frames(2);
    }

    /// <summary>
    /// Draws one more frame, writes it to <c>name.png</c> and checks it: not one flat colour, and each of
    /// <paramref name="texts"/> drawn by that frame's UI, in a region of the picture that is not flat either.
    /// </summary>
    public ShotResult Shot(string name, params string[] texts)
    {
        var path = Path.Combine(ShotDir, name + ".png");
        if (File.Exists(path)) File.Delete(path);
        drawnTexts.Clear();
        drawnImages.Clear();
        recording = true;
        RaylibRunResult result;
        try
        {
            result = Window.Run(Loop, new RaylibRunOptions { Frames = 1, FixedDelta = Frame, Throttle = false, ScreenshotPath = path, ScreenshotAt = 0 });
        }
        finally
        {
            recording = false;
        }
        Assert.True(result.ScreenshotPath != null && File.Exists(path), $"{name}: no screenshot written");
        var image = ImagePixels.Load(path);
        Assert.Equal((ViewWidth, ViewHeight), (image.Width, image.Height));
        var shot = new ShotResult(path, image, drawnTexts.ToList(), drawnImages.ToList());
        Assert.True(ShotCheck.Varied(image, 0, 0, ViewWidth, ViewHeight), $"{name}: the picture is (nearly) one colour");
        foreach (var text in texts)
        {
            var t = shot.Find(text);
            Assert.True(ShotCheck.Varied(image, t.X, t.Y, t.W, t.H), $"{name}: the region of \"{text}\" ({t.X},{t.Y} {t.W}x{t.H}) is flat");
        }
        return shot;
    }

    void ReadBack(Scene scene)
    {
        float k = UIElement.CanvasScale(ViewWidth, ViewHeight);
        var canvases = UiCanvas.All;
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (canvas.IsDestroyed || canvas.Scene != scene || !canvas.IsActiveAndEnabled) continue;
            foreach (var el in canvas.CollectVisible())
            {
                if (el.EffectiveOpacity <= 0.01f) continue;
                string? text = el switch
                {
                    Label l when l.Color.A > 0.01f => l.Text,
                    Button b => b.Caption,
                    _ => null,
                };
                if (el is Image img) drawnImages.Add(img);
                if (string.IsNullOrEmpty(text)) continue;
                el.GetCanvasFrame(out var origin, out float s);
                var at = UIElement.CanvasToWindow(origin, ViewWidth, ViewHeight);
                var size = el.Size * s * k;
                drawnTexts.Add(new DrawnText(text, (int)at.X, (int)at.Y, (int)MathF.Ceiling(size.X), (int)MathF.Ceiling(size.Y)));
            }
        }
    }

    public void Dispose()
    {
        try
        {
            Loop.Run(Scene.Quit);
            Loop.Run(Scene.Dispose);
        }
        finally
        {
            RaylibUiRenderer.Unload();
            Window.Dispose();
        }
    }
}
