using System.Diagnostics;
using vorlane.engine;

namespace vorlane.app;

/// <summary>
/// Sets the game up from the options, runs it headless or in the window, and writes the report. A host runs once:
/// the end of <see cref="Run"/> disposes it.
/// </summary>
public sealed class GameHost : IDisposable
{
    /// <summary>
    /// Used only when neither --seconds nor a replay's end frame limits the run; at 1/60 s a frame
    /// it comes to 3600 frames.
    /// </summary>
    public const double DefaultHeadlessSeconds = 60;
    /// <summary>Exit code when content the game loads is missing or broken.</summary>
    public const int ContentError = 1;

    /// <summary>Registers the game's content before the check; tests swap it to take a piece away.</summary>
    internal static Action RegisterContent = GameScene.RegisterContent;

    readonly LaunchOptions options;
    readonly RunReport report = new();
    int unobserved;
    InputLog? replay;
    InputLog? recording;
    // With an online leaderboard: the session's input, always kept, so that a new best goes out with its replay.
    SessionInput? session;
    Uri? leaderboardUrl;
    // The replay as the scene plays it (the window's run, or the headless host's).
    InputLogReplay? replaying;
    double lastRecordedDelta = double.NaN;
    // The bot's own data folder (--autoplay without --data-dir), removed at exit.
    string? tempDataDir;

    public GameHost(LaunchOptions options) => this.options = options;

    // The data folder (locked while this run uses it), the signals that quit, and whether an output failed.
    DataFolder? data;
    QuitSignals? signals;
    bool outputFailed;

    /// <summary>
    /// Runs the game and returns the exit code: 0, 1 (content missing, no window, or an output not written), 2 (usage),
    /// or 128 + n after signal n asked the game to quit (it saved and wrote its outputs first).
    /// </summary>
    public int Run()
    {
        using var quit = new QuitSignals();
        signals = quit;
        try
        {
            return RunGame();
        }
        finally
        {
            // Whatever ended the run: the log is closed, the folder unlocked, the bot's temporary folder removed.
            try { EngineLog.File?.Dispose(); }
            catch (IOException) { }
            EngineLog.File = null;
            EngineLog.FileError = null;
            EngineLog.Session?.Dispose();
            EngineLog.Session = null;
            EngineLog.ConsoleQuiet = false;
            EngineLog.Muted = false;
            data?.Dispose();
            RemoveTempDataDir();
            Dispose();
            StartRelaunch();
        }
    }

    /// <summary>The run's counters leave the process-wide hub, where they would count later runs and keep this one's scene.</summary>
    public void Dispose()
    {
        stats?.Dispose();
        stats = null;
    }

    int RunGame()
    {
        var wall = Stopwatch.StartNew();
        try
        {
            Configure();
        }
        catch (FormatException ex)
        {
            Console.Error.WriteLine($"vorlane: --replay {LogText.Escape(options.ReplayPath!)}: {LogText.Quote(ex.Message)}");
            return CommandLine.UsageError;
        }
        catch (WatchException ex)
        {
            Console.Error.WriteLine("vorlane: " + ex.Message);
            return 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"vorlane: --log-file {LogText.Escape(options.LogFile!)}: {LogText.Quote(ex.Message)}");
            return CommandLine.UsageError;
        }
        // Missing content stops the program here, before a window opens, rather than mid-play.
        RegisterContent();
        var content = ContentCheck.Run();
        foreach (var e in content.Errors) Console.Error.WriteLine("vorlane: " + LogText.Escape(e));
        if (!content.Ok) return ContentError;
        EventHandler<UnobservedTaskExceptionEventArgs> onUnobserved = (_, e) => { Interlocked.Increment(ref unobserved); EngineLog.Error("vorlane : " + e.Exception); };
        TaskScheduler.UnobservedTaskException += onUnobserved;
        // A headless replay re-enacts a session, as the leaderboard server's verification does: a RATE click in it
        // counts as the page opened and starts no program (the player saw it open when the session was played).
        var opener = UriLauncher.Opener;
        if (options.Headless && options.ReplayPath != null) UriLauncher.Opener = _ => true;
        try
        {
            if (options.Scene == "ui" && !options.Headless)
            {
                try
                {
                    return UiPreviewWindow.Run(options.Width ?? 540, options.Height ?? 960, options.Seconds ?? 0);
                }
                catch (InvalidOperationException ex)
                {
                    Console.Error.WriteLine($"vorlane: cannot open the window: {ex.Message}. Use --headless to run without one.");
                    return 1;
                }
            }
            int code = options.Headless ? RunHeadless(wall) : RunWindow(wall);
            if (code != 0) return code;
        }
        finally
        {
            UriLauncher.Opener = opener;
            TaskScheduler.UnobservedTaskException -= onUnobserved;
        }
        if (options.ReportPath != null) Output("--report", options.ReportPath, report.Write(options.ReportPath));
        if (EngineLog.FileError != null) Output("--log-file", options.LogFile!, EngineLog.FileError);
        if (outputFailed) return 1;
        return signals?.ExitCode ?? 0;
    }

    /// <summary>One line for an output that could not be written; the exit code says so.</summary>
    void Output(string option, string path, string? problem)
    {
        if (problem == null) return;
        outputFailed = true;
        Console.Error.WriteLine($"vorlane: {option} {LogText.Escape(path)} could not be written: {LogText.Quote(problem)}");
    }

    /// <summary>A signal asked to quit, or a replay reached its end frame.</summary>
    bool StopRequested(Scene scene) =>
        signals?.Received > 0 || replaying?.Ended == true;

    /// <summary>
    /// tempDataDir is set only when no --data-dir was given, so a folder named by the user is never
    /// deleted. A locked or protected file leaves the folder behind without changing the exit code.
    /// </summary>
    void RemoveTempDataDir()
    {
        if (tempDataDir == null) return;
        try { Directory.Delete(tempDataDir, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    void Configure()
    {
        // A subscriber's exception inside an observable is logged and counted like any other.
        R3.ObservableSystem.RegisterUnhandledExceptionHandler(static ex => EngineLog.Exception(ex, "an observable subscriber"));
        // A bad replay file is a usage error before anything is made or written.
        if (options.ReplayPath != null) replay = InputLog.Load(options.ReplayPath);
        if (options.LogLevel is { } level) LUtil.Level = level;
        // The log goes to vorlane.log in the data folder; the console shows only what the player must act on, unless
        // --log-level or --log-file asked for the log there too.
        EngineLog.ConsoleQuiet = options.LogLevel == null && options.LogFile == null;
        EngineLog.Muted = options.LogLevel >= 5;
        if (options.LogFile != null)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(options.LogFile));
            if (dir != null) Directory.CreateDirectory(dir);
            // A device (/dev/stderr) is written through; anything else is a fresh file.
            var mode = FileType.Of(options.LogFile) == FileKind.CharDevice ? FileMode.Open : FileMode.Create;
            EngineLog.File = new StreamWriter(new FileStream(options.LogFile, mode, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        Parameters.IS_USE_DEBUGWINDOW = options.DebugWindow;
        if (options.PackageName != null) GameSettings.PackageName = options.PackageName;
        if (options.AdGameId != null) GameSettings.AdGameId = options.AdGameId;
        if (options.LeaderboardId != null) GameSettings.LeaderboardId = options.LeaderboardId;
        if (options.LeaderboardUrl != null) GameSettings.LeaderboardUrl = options.LeaderboardUrl;
        if (options.WatchId != null) FetchWatched();
        if (options.DataDir == null && options.Autoplay)
            tempDataDir = Path.Combine(Path.GetTempPath(), "vorlane-autoplay-" + Guid.NewGuid().ToString("N"));
        if (watched != null)
        {
            // A watched session plays in a folder of its own, from the stored values it started from: nothing of it
            // reaches this player's progress, bests or boards.
            tempDataDir = Path.Combine(Path.GetTempPath(), "vorlane-watch-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(tempDataDir);
            File.WriteAllText(Path.Combine(tempDataDir, "prefs.json"), watched.PrefsJson);
        }
        data = DataFolder.Open((watched != null ? tempDataDir : options.DataDir) ?? tempDataDir ?? Prefs.DefaultDataDir());
        if (!data.Writable) EngineLog.Notice($"vorlane : {data.Problem}; progress is kept in memory this run");
        else if (SessionLog.Open(data.Path, out var logProblem) is { } session) EngineLog.Session = session;
        else EngineLog.Notice($"vorlane : cannot write the log in {data.Path}: {logProblem}");
        if (replay != null) Parameters.SeedOverride = replay.Seed ?? options.Seed;
        else if (options.RecordPath != null)
        {
            // A recording always fixes the seed, so that its replay reproduces the run.
            Parameters.SeedOverride = options.Seed ?? Environment.TickCount & 0x7FFFFFFF;
            recording = new InputLog { Seed = Parameters.SeedOverride };
        }
        else Parameters.SeedOverride = options.Seed;
        // A folder another copy holds is read but not written; without a usable folder there is no file at all.
        Prefs.Store = data.Writable || data.HeldElsewhere
            ? new KeyValueStore(Path.Combine(data.Path, "prefs.json"), PrefsKeys.All, readOnly: !data.Writable)
            : KeyValueStore.InMemory(PrefsKeys.All);
        if (GameSettings.LeaderboardUrl.Length > 0 && options.Scene == "game" && watched == null)
        {
            if (LeaderboardClient.UrlProblem(GameSettings.LeaderboardUrl, out leaderboardUrl) is { } urlProblem)
                Console.Error.WriteLine($"vorlane: the leaderboardUrl setting cannot be used: {urlProblem}; the local board only");
            else if (Prefs.Store.ReadOnly)
            {
                // The outbox and the profile are written as the game goes: a folder this run may not write (another
                // copy holds it) would have two senders of one outbox.
                EngineLog.Notice("vorlane : the data folder cannot be written this run; the online leaderboard is off");
                leaderboardUrl = null;
            }
            else if (replay == null)
            {
                // The server issues the session and its seed; without one the session is offline and never ranked.
                var issued = SessionRequest.Ask(leaderboardUrl!, options.Daily, options.Headless ? HeadlessSessionWait : WindowSessionWait, out var why);
                if (issued?.Board != null)
                {
                    // Today's daily run: its own board, and bests counted on it alone.
                    GameSettings.LeaderboardId = issued.Board;
                    DailyPrefs.Use(Path.Combine(data.Path, "leaderboard.json"), issued.Board);
                    dailyDataDir = data.Path;
                    EngineLog.Notice($"vorlane : the daily run of {issued.Board["daily-".Length..]} (seed {issued.Seed})");
                }
                else if (options.Daily) EngineLog.Notice("vorlane : no daily run this time (" + (issued == null ? why : "the server gave an ordinary session") + "); an ordinary session plays");
                if (issued != null)
                {
                    if (options.Seed is { } asked && asked != issued.Seed)
                        EngineLog.Notice($"vorlane : --seed {asked} is not used: the leaderboard server's session plays seed {issued.Seed}");
                    Parameters.SeedOverride = issued.Seed;
                }
                else EngineLog.Notice("vorlane : offline session, its scores stay on this device: " + why);
                // Like a recording, the session fixes its seed, so that its replay reproduces it.
                Parameters.SeedOverride ??= Environment.TickCount & 0x7FFFFFFF;
                session = SessionInput.FromStore(Parameters.SeedOverride.Value, issued);
            }
        }
        report.Scene = options.Scene;
        // The seed the run used: a replay's own, or the one a recording fixed.
        report.Seed = Parameters.SeedOverride;
    }

    WatchedRun? watched;
    string[]? relaunch;

    /// <summary>
    /// Ends this session (the game saves as at any quit) and starts the next as a fresh launch: a daily run, a watched
    /// entry, or the ordinary session after a watch. It starts once this process has let go of the data folder.
    /// </summary>
    void Relaunch(Scene scene, params string[] next)
    {
        relaunch = NextLaunch(next);
        if (LUtil.Level <= 2) LUtil.i("vorlane.app.GameHost", "next session: " + string.Join(' ', next));
        scene.Quit();
    }

    /// <summary>This launch's window, folder and board settings, then <paramref name="next"/>.</summary>
    string[] NextLaunch(params string[] next)
    {
        var args = new List<string>();
        if (options.Headless) args.Add("--headless");
        if (options.DataDir != null) args.AddRange(["--data-dir", options.DataDir]);
        if (options.Width is { } w && options.Height is { } h) args.AddRange(["--size", w + "x" + h]);
        if (options.LeaderboardUrl != null) args.AddRange(["--leaderboard-url", options.LeaderboardUrl]);
        if (options.LeaderboardId != null) args.AddRange(["--leaderboard-id", options.LeaderboardId]);
        if (options.LogLevel is { } level) args.AddRange(["--log-level", level.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        args.AddRange(next);
        return [.. args];
    }

    /// <summary>Starts the session asked for (after this process let go of its folder); the launcher, no shell.</summary>
    void StartRelaunch()
    {
        if (relaunch == null) return;
        var exe = Environment.ProcessPath;
        if (exe == null) return;
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false };
        // Run as `dotnet vorlane.dll`: the dll comes first.
        // (never the case for a single-file build, which runs as its own executable).
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "vorlane.dll"));
        foreach (var a in relaunch) psi.ArgumentList.Add(a);
        try { using var _ = Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception ex) { Console.Error.WriteLine("vorlane: the next session could not start: " + ex.Message); }
    }
    string? dailyDataDir;
    Label? watchBanner;
    string watchWhose = "";
    int watchSpeed = 1;
    static readonly (string key, int speed)[] WatchSpeeds = [("1", 1), ("2", 2), ("4", 4)];

    /// <summary>A watched session's keys, read from the device: 1, 2, 4 set the speed; Escape ends the watch.</summary>
    bool WatchKeys()
    {
        if (watched == null) return false;
        // Back to the game (its title, where RANKING opens the board), as a fresh launch.
        if (RaylibWindow.KeyWentDown("Escape"))
        {
            relaunch ??= NextLaunch();
            return true;
        }
        foreach (var (key, speed) in WatchSpeeds)
            if (RaylibWindow.KeyWentDown(key) && speed != watchSpeed)
            {
                watchSpeed = speed;
                if (watchBanner != null) watchBanner.Text = ReplayBanner.Text(watchWhose, speed);
            }
        return false;
    }

    /// <summary>The watched entry's session becomes this run's replay; without it the run stops with why.</summary>
    void FetchWatched()
    {
        var url = GameSettings.LeaderboardUrl;
        if (!LeaderboardClient.IsUsableUrl(url, out var server)) throw new WatchException("--watch needs the online leaderboard (--leaderboard-url or the leaderboardUrl setting)");
        watched = WatchedRun.Fetch(server!, options.WatchId!, out var problem) ?? throw new WatchException($"--watch {options.WatchId}: {problem}");
        replay = watched.Log;
        if (LUtil.Level <= 2) LUtil.i("vorlane.app.GameHost", "watching " + watched.Name + "'s " + watched.Score);
    }

    void Build(Scene scene)
    {
        SessionRecording.Off(scene);
        switch (options.Scene)
        {
            case "bench": BenchScene.Build(scene); break;
            case "course": CoursePreview.Build(scene); break;
            default:
                refs = GameScene.Build(scene, new GameSceneOptions
                {
                    Autoplay = options.Autoplay,
                    Seed = options.Seed,
                    BotErrorMs = options.BotErrorMs,
                    BotTitleAtAllClear = options.BotTitleAtAllClear,
                    LeaderboardUrl = leaderboardUrl,
                    Session = session,
                    Build = BuildInfo.Id,
                    DataDir = dailyDataDir,
                });
                if (session?.Issued is { Board: null } && refs.Online is { } online)
                {
                    refs.DailyButton = DailyButton.Add(refs.Ui, () => Relaunch(scene, "--daily"));
                    online.WatchRequested = id => Relaunch(scene, "--watch", id);
                }
                if (watched != null)
                {
                    watchWhose = (watched.Name.Length > 0 ? watched.Name : "?") + " " + watched.Score;
                    watchBanner = ReplayBanner.Show(refs.Ui, watchWhose);
                }
                var levelScore = refs.LevelScore;
                stats = new RunStats(() => levelScore.score);
                refs.AdService.Shown += placement => adsShown[placement] = adsShown.GetValueOrDefault(placement) + 1;
                break;
        }
    }

    /// <summary>After every physics step: the figures the report needs (no allocation).</summary>
    void Observe(GameLoop loop)
    {
        var scene = loop.Scene;
        if (refs != null)
        {
            maxQueue = Math.Max(maxQueue, refs.MapGenerator.blockMQueue.Count);
            rulesSeen.Add(MapRule._currentRule);
        }
        // Runs once, on the first step at or after the warm-up, as allocStart is negative only
        // until then. Bytes and steps are sampled together so that the later division covers the
        // same stretch of play.
        if (allocStart < 0 && scene.Clock.FrameTime >= WarmUpSeconds)
        {
            allocStart = GC.GetAllocatedBytesForCurrentThread();
            stepsStart = scene.Clock.PhysicsSteps;
        }
    }

    GameSceneRefs? refs;
    RunStats? stats;
    readonly HashSet<int> rulesSeen = new();
    /// <summary>
    /// The three names are preset to 0 so that the report lists them even when no ad was shown.
    /// They match the placement ids in MonetizeControlBase.
    /// </summary>
    readonly Dictionary<string, int> adsShown = new() { ["banner"] = 0, ["video"] = 0, ["rewardedVideo"] = 0 };
    int maxQueue;
    // Steady-play allocation: measured on the loop thread from the warm-up on.
    const double WarmUpSeconds = 10;
    /// <summary>
    /// -1 means that measuring has not begun; 0 would not do, as it is a possible byte count.
    /// </summary>
    long allocStart = -1, stepsStart;

    /// <summary>The report's observer, and the recording or session of the input; the replay is fed by the caller.</summary>
    void AttachInputLogs(GameLoop loop)
    {
        var scene = loop.Scene;
        loop.AfterPhysicsStep = () => Observe(loop);
        if (recording != null || session != null)
        {
            scene.Input.Applied = e =>
            {
                var at = e.Kind == InputState.Kind.Key ? default : UIElement.WindowToCanvas(e.Position, scene.Display.Width, scene.Display.Height);
                recording?.Events.Add(new InputLog.Entry(scene.Clock.Frames, e.Kind, at, e.Key));
                session?.Event(scene.Clock.Frames, e.Kind, at, e.Key);
            };
        }
    }

    /// <summary>The delta frame <paramref name="next"/> runs on, given its own (the replay's, or the device's).</summary>
    double NextDelta(long next, double delta)
    {
        // A recording (and the session kept for the leaderboard) keeps to the deltas a replay accepts (a stall longer
        // than a second counts as one second).
        if (recording != null || session != null) delta = Math.Clamp(delta, InputLog.MinDelta, InputLog.MaxDelta);
        if (session != null)
        {
            delta = SessionInput.Snap(delta);
            session.Delta(next, delta);
        }
        if (recording != null && delta != lastRecordedDelta)
        {
            recording.Deltas[next] = delta;
            lastRecordedDelta = delta;
        }
        return delta;
    }

    int RunHeadless(Stopwatch wall)
    {
        var host = new HeadlessBackend(options.Width ?? HeadlessBackend.DefaultWidth, options.Height ?? HeadlessBackend.DefaultHeight);
        var scene = host.Scene;
        var loop = host.Loop;
        AttachInputLogs(loop);
        if (replay != null) replaying = host.Play(replay);
        host.DeltaFilter = NextDelta;
        loop.Run(() => Build(scene));
        StepHeadless(host);
        loop.Run(scene.Quit);
        Finish(scene, wall);
        return 0;
    }

    int RunWindow(Stopwatch wall)
    {
        RaylibWindow window;
        try
        {
            window = new RaylibWindow(new RaylibWindowOptions
            {
                Width = options.Width ?? 540,
                Height = options.Height ?? 960,
                // A size asked for is kept; the default one is made to fit a small screen.
                FitToScreen = options.Width == null,
            });
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine($"vorlane: cannot open the window: {ex.Message}. Use --headless to run without one.");
            return 1;
        }
        using (window)
        {
            var audio = RaylibAudioDevice.Open();
            try
            {
                var scene = new Scene(window, audio);
                window.DrawOverlay = s =>
                {
                    RaylibUiRenderer.Draw(s);
                    if (report.StartupMs == null && refs != null && refs.Ui.IsOpen(UiFlowData.Title)) report.StartupMs = Math.Round(SinceProcessStart(), 1);
                };
                window.ReadDevices = replay == null;
                var loop = new GameLoop(scene);
                AttachInputLogs(loop);
                if (replay != null)
                {
                    replaying = new InputLogReplay(replay, scene);
                    loop.ReadInput = replaying.Feed;
                }
                loop.Run(() => Build(scene));
                // A lost X connection ends the process inside Xlib: save and write what can be written first.
                XConnectionGuard.Lost = () => SaveOnLostDisplay(loop, wall);
                XConnectionGuard.Install();
                var result = window.Run(loop, new RaylibRunOptions
                {
                    Seconds = options.Seconds,
                    Frames = options.BenchFrames,
                    ScreenshotPath = options.ScreenshotPath,
                    ScreenshotAt = options.ScreenshotAt,
                    QuitAtEnd = true,
                    Throttle = options.BenchFrames == null,
                    DeltaFilter = d =>
                    {
                        long next = scene.Clock.Frames + 1;
                        return NextDelta(next, replaying?.DeltaAt(next, d) ?? d);
                    },
                    Stop = () => StopRequested(scene) || WatchKeys(),
                    Speed = () => watchSpeed,
                });
                // A watched session that ran to its end goes back to the game too.
                if (watched != null && !result.Closed && replaying?.Ended == true) relaunch ??= NextLaunch();
                if (result.FrameMs.Frames > 0)
                    report.FrameMs = result.FrameMs;
                if (options.BenchFrames != null)
                    Console.WriteLine($"frames {result.FrameMs.Frames}: p50 {result.FrameMs.P50:0.00} ms, p99 {result.FrameMs.P99:0.00} ms, max {result.FrameMs.Max:0.00} ms");
                if (options.ScreenshotPath != null && result.ScreenshotPath == null)
                    Output("--screenshot", options.ScreenshotPath, $"no screenshot was written (the run ended before {options.ScreenshotAt} s, or the file could not be made)");
                Finish(scene, wall);
            }
            finally
            {
                XConnectionGuard.Lost = null;
                RaylibUiRenderer.Unload();
                (audio as IDisposable)?.Dispose();
            }
        }
        return 0;
    }

    /// <summary>Milliseconds since the process started (the runtime's own start-up included).</summary>
    static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>How long the start waits for the leaderboard server's session (a window must not wait long).</summary>
    static readonly TimeSpan HeadlessSessionWait = TimeSpan.FromSeconds(5), WindowSessionWait = TimeSpan.FromSeconds(2);

    /// <summary>How long the online service may finish its requests at quit: a headless run ends in moments.</summary>
    static readonly TimeSpan HeadlessQuitGrace = TimeSpan.FromSeconds(20), WindowQuitGrace = TimeSpan.FromSeconds(1);

    void Finish(Scene scene, Stopwatch wall)
    {
        if (refs?.Online is { } online)
        {
            online.Shutdown(options.Headless ? HeadlessQuitGrace : WindowQuitGrace);
            report.Leaderboard = online.ReportState();
        }
        Fill(scene, wall.Elapsed.TotalSeconds);
        new GameLoop(scene).Run(scene.Dispose);
        WriteRecording(scene);
    }

    void WriteRecording(Scene scene)
    {
        if (recording == null || options.RecordPath == null) return;
        recording.EndFrame = scene.Clock.Frames;
        Output("--record", options.RecordPath, OutputFiles.Write(options.RecordPath, System.Text.Encoding.UTF8.GetBytes(recording.Write())));
    }

    /// <summary>The display went away mid-run: the game's quit saves the progress, then the outputs are written.</summary>
    void SaveOnLostDisplay(GameLoop loop, Stopwatch wall)
    {
        var scene = loop.Scene;
        if (!scene.QuitRequested) loop.Run(scene.Quit);
        Fill(scene, wall.Elapsed.TotalSeconds);
        WriteRecording(scene);
        if (options.ReportPath != null) Output("--report", options.ReportPath, report.Write(options.ReportPath));
        EngineLog.Session?.Dispose();
        EngineLog.Session = null;
        data?.Dispose();
        RemoveTempDataDir();
    }

    void StepHeadless(HeadlessBackend host)
    {
        double seconds = options.Seconds ?? (replay?.EndFrame != null ? double.MaxValue : DefaultHeadlessSeconds);
        // Bounded by the seconds, the replay's end frame or a signal; a replay paused for good runs until a signal.
        host.RunUntil(() => !(host.Now + 1e-9 < seconds) || StopRequested(host.Scene), long.MaxValue);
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
        report.SoundClipsMade = SoundContent.ClipsMade;
        if (allocStart >= 0 && scene.Clock.PhysicsSteps > stepsStart)
            report.AllocatedBytesPerStep = Math.Round((GC.GetAllocatedBytesForCurrentThread() - allocStart) / (double)(scene.Clock.PhysicsSteps - stepsStart), 2);
        if (refs != null && stats != null)
        {
            report.Plays = stats.Plays;
            report.Deaths = new Dictionary<string, int> { ["wall"] = stats.WallDeaths, ["fall"] = stats.FallDeaths };
            report.Clears = stats.Clears;
            report.PlayScores = new List<float>(stats.PlayScores);
            report.Best = refs.LevelScore.hiScore;
            report.MaxQueue = maxQueue;
            report.RuleCoverage = Math.Round(rulesSeen.Count / (double)MapRule.RuleNum, 3);
            report.AdsShown = new Dictionary<string, int>(adsShown);
            var timing = refs.PressTiming;
            report.PressTiming = new Dictionary<string, double>
            {
                ["presses"] = timing.Presses,
                ["spreadMs"] = Math.Round(timing.SpreadMs, 2),
                ["medianMs"] = Math.Round(timing.MedianMs, 2),
            };
        }
    }
}
