using R3;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests;

/// <summary>
/// The product's <see cref="ProcessState.Reset"/>, so each scenario starts as a fresh process does, plus what tests
/// want on top: a failing component or observable fails the test, seed 1, a fresh data folder. What a test set up
/// around its scene before building it (its log capture, a setting it overrides and puts back) is kept.
/// </summary>
public static class GameTestReset
{
    public static void All(string? dataDir = null)
    {
        int level = LUtil.Level;
        var settings = (GameSettings.PackageName, GameSettings.AdGameId, GameSettings.LeaderboardId, GameSettings.LeaderboardUrl,
            GameSettings.AllClearCourses, GameSettings.ClearDistance);
        ProcessState.Reset();
        LUtil.Level = level;
        (GameSettings.PackageName, GameSettings.AdGameId, GameSettings.LeaderboardId, GameSettings.LeaderboardUrl,
            GameSettings.AllClearCourses, GameSettings.ClearDistance) = settings;
        // The sign-in flags take their board id from the settings the test kept.
        GooglePlayUtil.ResetToStart();
        // A component that throws fails the test instead of being logged and skipped.
        EngineLog.RethrowExceptions = true;
        GameRandom.InitState(1);
        // R3 swallows a subscriber's exception by default; a test must see it.
        ObservableSystem.RegisterUnhandledExceptionHandler(static ex => throw new InvalidOperationException("an observable subscriber threw", ex));
        var dir = dataDir ?? TestTemp.NewDir();
        Directory.CreateDirectory(dir);
        Prefs.Store = new KeyValueStore(Path.Combine(dir, "prefs.json"), PrefsKeys.All);
        DataDir = dir;
    }

    /// <summary>The fresh data folder of the current scenario.</summary>
    public static string DataDir { get; private set; } = "";
}
