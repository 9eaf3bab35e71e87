using vorlane.engine;

namespace vorlane.testing;

/// <summary>
/// The whole game, played by the bot on the headless host for a long stretch of game time, watched for what
/// a long session wears out: exceptions, error lines, the course queue, the object pool, managed memory (sampled
/// after a full collection) and how far the runner got along the course.
/// </summary>
public sealed class SoakRun : IDisposable
{
    readonly int exceptionsAtStart, errorsAtStart;

    public SoakRun(int seed, string dataDir, FixedDisplay? display = null, IAudioDevice? audio = null, double botErrorMs = 0)
    {
        Seed = seed;
        Directory.CreateDirectory(dataDir);
        Prefs.Store = new KeyValueStore(Path.Combine(dataDir, "prefs.json"), PrefsKeys.All);
        Parameters.SeedOverride = seed;
        exceptionsAtStart = EngineLog.ExceptionCount;
        errorsAtStart = EngineLog.ErrorCount;
        Host = new HeadlessBackend(display ?? new FixedDisplay(HeadlessBackend.DefaultWidth, HeadlessBackend.DefaultHeight), audio);
        // As the host plays it: nothing recorded for tests.
        SessionRecording.Off(Scene);
        GameSceneRefs? built = null;
        Loop.Run(() => built = GameScene.Build(Scene, new GameSceneOptions { Autoplay = true, Seed = seed, BotErrorMs = botErrorMs }));
        Refs = built!;
        Stats = new RunStats();
        Loop.AfterPhysicsStep = Observe;
    }

    public int Seed { get; }
    public HeadlessBackend Host { get; }
    public Scene Scene => Host.Scene;
    public GameLoop Loop => Host.Loop;
    public GameSceneRefs Refs { get; }
    public RunStats Stats { get; }

    public int MaxQueue { get; private set; }
    public int MaxPoolCreated { get; private set; }
    public int MaxPoolSpawned { get; private set; }
    /// <summary>The furthest the runner got along the course (z in the generator's space).</summary>
    public float MaxRunnerZ { get; private set; }
    public int Exceptions => EngineLog.ExceptionCount - exceptionsAtStart;
    public int ErrorLines => EngineLog.ErrorCount - errorsAtStart;
    public double GameSeconds => Scene.Clock.FrameTime;
    /// <summary>The longest stretch of game time without a new play starting (a stuck game shows here).</summary>
    public double LongestGapBetweenPlays => Math.Max(longestGap, GameSeconds - lastPlayAt);
    /// <summary>Where the game is: its state, the open screen and whether an ad is showing.</summary>
    public string Where => $"{Refs.GameControl.gameState}, screen {Refs.Ui.OpenScreen}{(Refs.AdService.IsShowing ? ", ad showing" : "")}";

    int lastPlays;
    double lastPlayAt, longestGap;

    /// <summary>Managed bytes after a full collection, by game time.</summary>
    public List<(double seconds, long bytes)> Memory { get; } = new();

    void Observe()
    {
        var generator = Refs.MapGenerator;
        if (generator.blockMQueue.Count > MaxQueue) MaxQueue = generator.blockMQueue.Count;
        var pool = Scene.Pool(Parameters.PREFAB_POOL);
        if (pool.CreatedCount > MaxPoolCreated) MaxPoolCreated = pool.CreatedCount;
        if (pool.SpawnedCount > MaxPoolSpawned) MaxPoolSpawned = pool.SpawnedCount;
        if (Stats.Plays != lastPlays)
        {
            lastPlays = Stats.Plays;
            longestGap = Math.Max(longestGap, GameSeconds - lastPlayAt);
            lastPlayAt = GameSeconds;
        }
        if (generator.playerM is { } runner && runner.Transform.LocalPosition.Z > MaxRunnerZ) MaxRunnerZ = runner.Transform.LocalPosition.Z;
    }

    /// <summary>Plays <paramref name="seconds"/> more of game time, sampling memory every <paramref name="sampleEvery"/> seconds.</summary>
    public void Play(double seconds, double sampleEvery = double.PositiveInfinity, Action<SoakRun>? eachFrame = null)
    {
        double end = GameSeconds + seconds - 1e-9;
        double nextSample = Memory.Count == 0 ? GameSeconds : Memory[^1].seconds + sampleEvery;
        while (GameSeconds < end)
        {
            Host.RunFrame();
            eachFrame?.Invoke(this);
            if (GameSeconds >= nextSample)
            {
                Memory.Add((GameSeconds, GC.GetTotalMemory(forceFullCollection: true)));
                nextSample += sampleEvery;
            }
        }
    }

    /// <summary>
    /// A fall between two samples larger than this is memory outside the game let go (in a test process, what earlier
    /// tests left to idle timers); a leak never shrinks.
    /// </summary>
    public const long DropBytes = 32 * 1024;

    /// <summary>
    /// Least-squares growth of managed memory in bytes per game hour, over the samples taken at or after
    /// <paramref name="fromSeconds"/> (the warm-up fills caches and pools once). Each fall of more than
    /// <see cref="DropBytes"/> starts a new stretch with its own level; the stretches share one slope.
    /// </summary>
    public double MemorySlopePerHour(double fromSeconds)
    {
        double sxy = 0, sxx = 0;
        int first = Memory.FindIndex(m => m.seconds >= fromSeconds), samples = 0;
        if (first < 0) return 0;
        for (int start = first; start < Memory.Count;)
        {
            int end = start + 1;
            while (end < Memory.Count && Memory[end].bytes >= Memory[end - 1].bytes - DropBytes) end++;
            double mx = 0, my = 0;
            for (int i = start; i < end; i++) { mx += Memory[i].seconds / 3600.0; my += Memory[i].bytes; }
            mx /= end - start;
            my /= end - start;
            for (int i = start; i < end; i++)
            {
                double dx = Memory[i].seconds / 3600.0 - mx;
                sxy += dx * (Memory[i].bytes - my);
                sxx += dx * dx;
            }
            samples += end - start;
            start = end;
        }
        return samples < 3 || sxx <= 0 ? 0 : sxy / sxx;
    }

    public void Dispose()
    {
        Loop.AfterPhysicsStep = null;
        Stats.Dispose();
        Loop.Run(Scene.Quit);
        Loop.Run(Scene.Dispose);
    }
}
