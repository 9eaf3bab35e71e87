using System.Diagnostics;
using vorlane.engine;

namespace vorlane.app;

/// <summary>Sets the game up from the options, runs it headless or in the window, and writes the report.</summary>
public sealed class GameHost
{
    public const double HeadlessFrameDelta = 1.0 / 60.0;
    public const double DefaultHeadlessSeconds = 60;

    readonly LaunchOptions options;
    readonly RunReport report = new();
    int unobserved;

    public GameHost(LaunchOptions options) => this.options = options;

    public int Run()
    {
        var wall = Stopwatch.StartNew();
        Configure();
        EventHandler<UnobservedTaskExceptionEventArgs> onUnobserved = (_, e) => { Interlocked.Increment(ref unobserved); EngineLog.Error("vorlane : " + e.Exception); };
        TaskScheduler.UnobservedTaskException += onUnobserved;
        try
        {
            var scene = new Scene(new FixedDisplay(options.Width ?? 1080, options.Height ?? 1920));
            var loop = new GameLoop(scene);
            loop.Run(() => Build(scene));
            RunHeadless(loop);
            loop.Run(scene.Quit);
            Fill(scene, wall.Elapsed.TotalSeconds);
            loop.Run(scene.Dispose);
        }
        finally
        {
            TaskScheduler.UnobservedTaskException -= onUnobserved;
        }
        if (options.ReportPath != null) report.Write(options.ReportPath);
        return 0;
    }

    void Configure()
    {
        if (options.LogLevel is { } level) LUtil.Level = level;
        Parameters.IS_USE_DEBUGWINDOW = options.DebugWindow;
        if (options.PackageName != null) GameSettings.PackageName = options.PackageName;
        if (options.AdGameId != null) GameSettings.AdGameId = options.AdGameId;
        if (options.LeaderboardId != null) GameSettings.LeaderboardId = options.LeaderboardId;
        string dataDir = options.DataDir
            ?? (options.Autoplay ? Path.Combine(Path.GetTempPath(), "vorlane-autoplay-" + Guid.NewGuid().ToString("N")) : Prefs.DefaultDataDir());
        Directory.CreateDirectory(dataDir);
        Prefs.Store = new KeyValueStore(Path.Combine(dataDir, "prefs.json"));
        report.Scene = options.Scene;
        report.Seed = options.Seed;
    }

    void Build(Scene scene)
    {
        GameScene.Build(scene, new GameSceneOptions { Autoplay = options.Autoplay, Seed = options.Seed });
    }

    void RunHeadless(GameLoop loop)
    {
        double seconds = options.Seconds ?? DefaultHeadlessSeconds;
        var clock = loop.Scene.Clock;
        while (clock.FrameTime + 1e-9 < seconds && !loop.Scene.QuitRequested)
            loop.RunFrame(HeadlessFrameDelta);
    }

    void Fill(Scene scene, double wallSeconds)
    {
        report.PhysicsSteps = scene.Clock.PhysicsSteps;
        report.Frames = scene.Clock.Frames;
        report.GameSeconds = Math.Round(scene.Clock.FrameTime, 4);
        report.WallSeconds = Math.Round(wallSeconds, 4);
        report.Exceptions = EngineLog.ExceptionCount + unobserved;
        report.ErrorLines = EngineLog.ErrorCount;
        report.GameSecondsPerWallSecond = wallSeconds > 0 ? Math.Round(scene.Clock.FrameTime / wallSeconds, 1) : 0;
        report.PeakWorkingSetBytes = Process.GetCurrentProcess().PeakWorkingSet64;
    }
}
