namespace vorlane.app;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>With --autoplay: the bot's timing error (standard deviation, ms).</summary>
    public double BotErrorMs { get; init; }
    /// <summary>With --autoplay: the bot takes TITLE on the All Clear view instead of KEEP RUNNING.</summary>
    public bool BotTitleAtAllClear { get; init; }
    public int? Seed { get; init; }
    public double? Seconds { get; init; }
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAt { get; init; } = 1.0;
    public int? Width { get; init; }
    public int? Height { get; init; }
    public string? DataDir { get; init; }
    public int? LogLevel { get; init; }
    public bool DebugWindow { get; init; }
    public string? ReportPath { get; init; }
    public string? RecordPath { get; init; }
    public string? ReplayPath { get; init; }
    public string Scene { get; init; } = "game";
    public int? BenchFrames { get; init; }
    public string? PackageName { get; init; }
    public string? AdGameId { get; init; }
    public string? LeaderboardId { get; init; }
    public string? LeaderboardUrl { get; init; }
    public string? LogFile { get; init; }
    /// <summary>Play today's daily run (the leaderboard server's seed and board of the UTC day).</summary>
    public bool Daily { get; init; }
    /// <summary>Watch a ranked entry's session (its submission id) played again, touching nothing of this player's own.</summary>
    public string? WatchId { get; init; }
    /// <summary>--worker: sessions read from standard input, one after another in this process.</summary>
    public bool Worker { get; init; }
}
