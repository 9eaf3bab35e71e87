using System.Globalization;

namespace vorlane.server;

/// <summary>
/// The server's settings, read from configuration: the command line (<c>--store postgres:...</c>, <c>--data-dir</c>,
/// ...), environment variables or a test's settings. Every limit has a default that serves one machine.
/// </summary>
public sealed class ServerOptions
{
    /// <summary>"sqlite" (default, a file in the data folder), "sqlite:PATH" or "postgres:CONNECTION STRING".</summary>
    public string Store { get; init; } = "sqlite";
    public string DataDir { get; init; } = "";
    /// <summary>The game builds this server carries: paths of `vorlane` executables or vorlane.dll files.</summary>
    public IReadOnlyList<string> Games { get; init; } = [];
    /// <summary>Verification workers in this instance; 0 serves the API only.</summary>
    public int Workers { get; init; } = Math.Max(1, Environment.ProcessorCount / 2);
    public double VerifyWallSeconds { get; init; } = 60;
    public long VerifyMemoryBytes { get; init; } = 768L * 1024 * 1024;
    /// <summary>Re-play in long-lived workers (one per concurrent verification) rather than a fresh child per replay.</summary>
    public bool VerifyWarm { get; init; } = true;
    /// <summary>A warm worker is replaced after this many replays.</summary>
    public int WarmRunsPerWorker { get; init; } = 200;
    /// <summary>A warm worker whose working set is past this after a replay is replaced.</summary>
    public long WarmRecycleBytes { get; init; } = 384L * 1024 * 1024;
    /// <summary>The longest session a replay may cover, in game seconds.</summary>
    public double MaxGameSeconds { get; init; } = 4 * 3600;
    public int MaxReplayBytes { get; init; } = 512 * 1024;
    public int MaxBodyBytes { get; init; } = 1024 * 1024;
    /// <summary>Requests per minute from one address (every API request).</summary>
    public int RatePerAddress { get; init; } = 300;
    /// <summary>Score submissions and renames per minute for one player.</summary>
    public int RatePerPlayer { get; init; } = 12;
    /// <summary>/healthz requests per minute from one address.</summary>
    public int RateHealth { get; init; } = 120;
    /// <summary>New players per minute from one address.</summary>
    public int RateRegister { get; init; } = 10;
    /// <summary>
    /// CPU seconds one verification child may use (all its threads), besides its wall time: at most twice what an
    /// honest five-minute session costs, which still lets sessions of about half an hour through.
    /// </summary>
    public double VerifyCpuSeconds { get; init; } = 3.5;
    /// <summary>How long a SQLite write waits for another writer before the request is answered 503.</summary>
    public double StoreBusySeconds { get; init; } = 3;
    /// <summary>Submissions waiting or being verified at once from one address (an IPv6 /64 counts as one).</summary>
    public int MaxPendingPerAddress { get; init; } = 8;
    /// <summary>Replay text one player may keep stored (accepted and waiting submissions), in bytes.</summary>
    public long ReplayQuotaBytes { get; init; } = 16L * 1024 * 1024;
    /// <summary>Proxies whose X-Forwarded-For is believed, as CIDR blocks; none by default.</summary>
    public IReadOnlyList<string> TrustProxy { get; init; } = [];
    /// <summary>First user id of the verification children's own accounts (one per child running at once).</summary>
    public int SandboxUidBase { get; init; } = 1_640_000;
    /// <summary>How often an idle worker looks for work that another instance queued.</summary>
    public double PollSeconds { get; init; } = 1;

    /// <summary>The key that signs sessions (a secret: never logged); null: VORLANE_SESSION_KEY, else a key kept in the data folder.</summary>
    public string? SessionKey { get; init; }
    /// <summary>Real seconds a replay's game time may exceed the time between its session's issue and its submission.</summary>
    public double SessionSlackSeconds { get; init; } = 60;
    /// <summary>For tests and demonstrations: every ordinary session plays this seed (null: a fresh random seed each).</summary>
    public int? SessionSeed { get; init; }
    /// <summary>A run whose presses land closer than this (standard deviation, ms) to their hazards' centres is held for review.</summary>
    public double ReviewSpreadMs { get; init; } = 8;
    /// <summary>The fewest presses on which a run's spread is judged.</summary>
    public int ReviewMinPresses { get; init; } = 50;
    /// <summary>Replay downloads per minute from one address.</summary>
    public int RateReplay { get; init; } = 20;

    /// <summary>A claimed submission returns to the queue when its worker has not finished by then (a crash).</summary>
    public double LeaseSeconds => VerifyWallSeconds + 30;

    public static ServerOptions From(IConfiguration c)
    {
        string dataDir = c["data-dir"] is { Length: > 0 } d
            ? d
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "vorlane-server");
        var games = (c["games"] ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var o = new ServerOptions();
        return new ServerOptions
        {
            Store = c["store"] is { Length: > 0 } s ? s : o.Store,
            DataDir = dataDir,
            Games = games,
            Workers = Int(c, "workers", o.Workers, 0, 256),
            VerifyWallSeconds = Num(c, "verify-wall-seconds", o.VerifyWallSeconds, 1, 3600),
            VerifyMemoryBytes = (long)Num(c, "verify-memory-mb", o.VerifyMemoryBytes / 1048576.0, 64, 65536) * 1048576,
            VerifyWarm = Bool(c, "verify-warm", o.VerifyWarm),
            WarmRunsPerWorker = Int(c, "warm-runs", o.WarmRunsPerWorker, 1, 1_000_000),
            WarmRecycleBytes = (long)Num(c, "warm-recycle-mb", o.WarmRecycleBytes / 1048576.0, 32, 65536) * 1048576,
            MaxGameSeconds = Num(c, "max-game-seconds", o.MaxGameSeconds, 1, 24 * 3600),
            MaxReplayBytes = Int(c, "max-replay-bytes", o.MaxReplayBytes, 1024, 64 * 1024 * 1024),
            MaxBodyBytes = Int(c, "max-body-bytes", o.MaxBodyBytes, 1024, 128 * 1024 * 1024),
            RatePerAddress = Int(c, "rate-per-address", o.RatePerAddress, 1, int.MaxValue),
            RatePerPlayer = Int(c, "rate-per-player", o.RatePerPlayer, 1, int.MaxValue),
            RateRegister = Int(c, "rate-register", o.RateRegister, 1, int.MaxValue),
            RateHealth = Int(c, "rate-health", o.RateHealth, 1, int.MaxValue),
            PollSeconds = Num(c, "poll-seconds", o.PollSeconds, 0.05, 60),
            SessionKey = c["session-key"] is { Length: > 0 } key ? key : null,
            SessionSlackSeconds = Num(c, "session-slack-seconds", o.SessionSlackSeconds, 0, 365 * 86400.0),
            SessionSeed = c["session-seed"] is { Length: > 0 } ? Int(c, "session-seed", 0, 0, int.MaxValue) : null,
            ReviewSpreadMs = Num(c, "review-spread-ms", o.ReviewSpreadMs, 0, 1000),
            ReviewMinPresses = Int(c, "review-min-presses", o.ReviewMinPresses, 1, int.MaxValue),
            RateReplay = Int(c, "rate-replay", o.RateReplay, 1, int.MaxValue),
            VerifyCpuSeconds = Num(c, "verify-cpu-seconds", o.VerifyCpuSeconds, 1, 3600),
            StoreBusySeconds = Num(c, "store-busy-seconds", o.StoreBusySeconds, 0.1, 60),
            MaxPendingPerAddress = Int(c, "max-pending-per-address", o.MaxPendingPerAddress, 1, 100000),
            ReplayQuotaBytes = (long)Num(c, "replay-quota-mb", o.ReplayQuotaBytes / 1048576.0, 1, 1 << 20) * 1048576,
            TrustProxy = List(c, "trust-proxy"),
            SandboxUidBase = Int(c, "sandbox-uid-base", o.SandboxUidBase, 1000, int.MaxValue - 4096),
        };
    }

    /// <summary>A list setting: "a b", "a;b" or "a,b" on one line, or repeated (--trust-proxy a --trust-proxy b).</summary>
    static string[] List(IConfiguration c, string key)
    {
        var values = new List<string>();
        if (c[key] is { Length: > 0 } one) values.Add(one);
        values.AddRange(c.GetSection(key).GetChildren().Select(ch => ch.Value).OfType<string>());
        return [.. values.SelectMany(v => v.Split([' ', ';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)).Distinct()];
    }

    static int Int(IConfiguration c, string key, int fallback, int min, int max)
    {
        if (c[key] is not { Length: > 0 } text) return fallback;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max) return v;
        throw new ArgumentException($"--{key} must be a whole number from {min} to {max} (was '{text}')");
    }

    static bool Bool(IConfiguration c, string key, bool fallback)
    {
        if (c[key] is not { Length: > 0 } text) return fallback;
        if (bool.TryParse(text, out bool v)) return v;
        throw new ArgumentException($"--{key} must be true or false (was '{text}')");
    }

    static double Num(IConfiguration c, string key, double fallback, double min, double max)
    {
        if (c[key] is not { Length: > 0 } text) return fallback;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= min && v <= max) return v;
        throw new ArgumentException($"--{key} must be a number from {min} to {max} (was '{text}')");
    }
}
