namespace vorlane;

/// <summary>How the game scene is put together for one run.</summary>
public sealed record GameSceneOptions
{
    /// <summary>The bot plays: it presses the UI buttons and plays the runs like a player.</summary>
    public bool Autoplay { get; init; }
    /// <summary>Fixed seed for every seeding of the random generator (reproducible runs and replays).</summary>
    public int? Seed { get; init; }
    /// <summary>The online leaderboard server; null: the local board only.</summary>
    public Uri? LeaderboardUrl { get; init; }
    /// <summary>The session's input, kept so that a new best can be sent with its replay.</summary>
    public SessionInput? Session { get; init; }
    /// <summary>The folder of the player's files when the stored values are not kept there (a daily run keeps them in memory).</summary>
    public string? DataDir { get; init; }
    /// <summary>The build id that score submissions carry.</summary>
    public string Build { get; init; } = "";
    /// <summary>The HTTP stack under the leaderboard client (tests put a scripted server here); null: the network.</summary>
    public HttpMessageHandler? LeaderboardHandler { get; init; }
    /// <summary>With <see cref="Autoplay"/>: the bot's timing error, a normal error of this standard deviation in ms.</summary>
    public double BotErrorMs { get; init; }
    /// <summary>With the bot: TITLE on the All Clear view instead of KEEP RUNNING.</summary>
    public bool BotTitleAtAllClear { get; init; }
}
