namespace vorlane;

/// <summary>How the game scene is put together for one run.</summary>
public sealed record GameSceneOptions
{
    /// <summary>The bot plays: it presses the UI buttons and plays the runs like a player.</summary>
    public bool Autoplay { get; init; }
    /// <summary>Fixed seed for every seeding of the random generator (reproducible runs and replays).</summary>
    public int? Seed { get; init; }
    /// <summary>With <see cref="Autoplay"/>: the bot's timing error, a normal error of this standard deviation in ms.</summary>
    public double BotErrorMs { get; init; }
}
