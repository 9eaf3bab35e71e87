using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests;

/// <summary>
/// The real game scene on the headless host (1080×1920, so window pixels are design-canvas pixels): run frames,
/// click the UI's buttons, tap and hold like a finger, and watch the hub.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const double Frame = HeadlessBackend.DefaultFrameDelta;

    public GameHarness(bool tutorialDone = true, int seed = 1, bool autoplay = false, Action<GameSceneRefs>? configure = null,
        Func<GameSceneOptions, GameSceneOptions>? options = null)
    {
        GameTestReset.All();
        Log = new LogCapture(level: 1);
        Parameters.SeedOverride = seed;
        if (tutorialDone) Prefs.Save(Parameters.KEY_TUTORIAL, true);
        // Quitting saves; tests quit to see that, and go on running frames.
        Host = new HeadlessBackend(1080, 1920) { StopsOnQuit = false };
        var o = new GameSceneOptions { Autoplay = autoplay, Seed = seed };
        if (options != null) o = options(o);
        Loop.Run(() => Refs = GameScene.Build(Scene, o));
        configure?.Invoke(Refs);
        Signals.Get<PlayerStateEvent>().AddListener(e => PlayerEvents.Add((Scene.Clock.PhysicsSteps, e)));
        Scene.UI.AddListener(name => UiEvents.Add(name));
    }

    public HeadlessBackend Host { get; }
    public Scene Scene => Host.Scene;
    public GameLoop Loop => Host.Loop;
    public GameSceneRefs Refs { get; private set; } = null!;
    public LogCapture Log { get; }
    public List<(long step, PlayerEvent e)> PlayerEvents { get; } = new();
    public List<string> UiEvents { get; } = new();
    public GameState State => Refs.GameControl.gameState;
    public PlayerModel? Runner => Refs.MapGenerator.playerM;
    public SilentAudioDevice Audio => Host.Audio;
    public double Now => Scene.Clock.FrameTime;
    public long Steps => Scene.Clock.PhysicsSteps;

    public void Frames(int n = 1, double delta = Frame) => Host.RunFrames(n, delta);

    public void Seconds(double seconds, double delta = Frame) => Host.RunSeconds(seconds, delta);

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxSeconds"/> of game time.</summary>
    public void Until(Func<bool> condition, double maxSeconds, string what)
    {
        // Bounded in frames too: game time stands still while the game is paused.
        long maxFrames = (long)(maxSeconds / Frame) * 2 + 600;
        if (!Host.RunUntil(condition, maxFrames, maxSeconds))
            throw new Xunit.Sdk.XunitException($"timed out after {maxSeconds} s waiting for {what} (state {State})");
    }

    /// <summary>Presses and releases a button of a view through the pointer, like a finger.</summary>
    public void Click(string view, string button)
    {
        var b = Refs.Ui.Button(view, button) ?? throw new ArgumentException($"no button {button} on {view}");
        var centre = b.CanvasPosition + b.Size / 2;
        Scene.Input.QueuePress(centre);
        Frames(2);
        Scene.Input.QueueRelease(centre);
        Frames(2);
    }

    public void Press() => Scene.Input.QueuePress(new Vector2(540, 1000));
    public void Release() => Scene.Input.QueueRelease(new Vector2(540, 1000));

    /// <summary>Waits until the title is open and its intro has finished (its buttons answer from then on).</summary>
    public void WaitForTitle()
    {
        Until(() => Refs.Ui.IsOpen("Title") && UiEvents.LastIndexOf("TitleAnimationFinish") > UiEvents.LastIndexOf("TitleShown"), 5, "the title");
        Frames(2);
    }

    /// <summary>Title → Play → READY → GO → Playing.</summary>
    public void StartPlay()
    {
        WaitForTitle();
        Click("Title", "Play");
        Until(() => State == GameState.Playing && Refs.GameControl.IsStarted, 5, "the play to start");
    }

    public void Dispose()
    {
        Loop.Run(Scene.Dispose);
        Log.Dispose();
    }
}
