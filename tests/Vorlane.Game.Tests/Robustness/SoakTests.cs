using vorlane;
using vorlane.engine;
using Xunit.Abstractions;

namespace Vorlane.Game.Tests.Robustness;

/// <summary>
/// The CI cut of the soak (the long one is `Vorlane.Bench soak`, see docs/performance.md): the bot plays the whole game
/// headless for two game hours on two seeds, with a human timing error so that plays end. No exception, no error line, the course queue and the pool stay
/// bounded, new plays keep starting, and managed memory does not grow once warm.
/// </summary>
public sealed class SoakTests(ITestOutputHelper output)
{
    const double Minutes = 120;
    // Caches and pools fill in the first game hour (the bot now plays long runs); the trend is read after it.
    const double WarmUpSeconds = 60 * 60;
    // The leaks the long soak found grew about 200 KB per game hour; flat runs measure 10 to 70 KB after the first hour.
    const double MaxSlopeBytesPerHour = 96 * 1024;
    /// <summary>Plays end by deaths (retries, the title now and then), as they did when a play stopped at the all clear.</summary>
    const double BotErrorMs = 45;
    /// <summary>A play at that error lasts up to about 12 game minutes (the skill bench); a stuck game never ends one.</summary>
    const double MaxMinutesWithoutAPlay = 15;

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void TheBotPlays2Hours_WithoutExceptions_BoundedQueuesAndFlatMemory(int seed)
    {
        GameTestReset.All();
        using var log = new LogCapture(level: 4);
        // With a human's timing error: the bot keeps running after the all clear, so without one a play never ends.
        using var run = new SoakRun(seed, GameTestReset.DataDir, botErrorMs: BotErrorMs);
        run.Play(Minutes * 60, sampleEvery: 60);
        double slope = run.MemorySlopePerHour(fromSeconds: WarmUpSeconds);
        output.WriteLine($"seed {seed}: {run.Stats.Plays} plays, queue ≤ {run.MaxQueue}, pool {run.MaxPoolCreated}, " +
            $"slope {slope / 1024:0.0} KB/h, longest without a play {run.LongestGapBetweenPlays:0} s, furthest z {run.MaxRunnerZ:0}");

        Assert.Equal(0, run.Exceptions);
        // The only error lines of a healthy session: the game's own tutorial events coming back to the menu.
        Assert.All(log.Errors, e => Assert.Matches("^vorlane.MenuControlBase : UNKNOWN EVENT!!! Tutorial(Open|Close)$", e));
        Assert.InRange(run.MaxQueue, 20, 21);
        Assert.InRange(run.MaxPoolCreated, 20, 60);
        Assert.True(run.Stats.Plays >= 6, $"only {run.Stats.Plays} plays");
        Assert.True(run.LongestGapBetweenPlays < MaxMinutesWithoutAPlay * 60, $"no new play for {run.LongestGapBetweenPlays:0} s, at {run.Where}");
        Assert.True(slope < MaxSlopeBytesPerHour, $"managed memory grows {slope / 1024:0} KB per game hour");
    }

    [Fact]
    public void ARecordingSession_IsWhatTheSoakCatches()
    {
        // The same run with the test recording left on grows its lists: the slope check sees it.
        GameTestReset.All();
        using var run = new SoakRun(1, GameTestReset.DataDir);
        run.Scene.UI.KeepHistory = true;
        ((SilentAudioDevice)run.Scene.Audio).Record = true;
        run.Play(Minutes * 60, sampleEvery: 60);
        double slope = run.MemorySlopePerHour(WarmUpSeconds);
        output.WriteLine($"recording: slope {slope / 1024:0.0} KB/h");
        Assert.True(slope > MaxSlopeBytesPerHour);
    }
}
