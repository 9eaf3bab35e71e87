using R3;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests;

/// <summary>
/// Puts the process-wide game state back to how a fresh process starts, so each scenario is independent.
/// Every class that keeps class-level state adds its reset here (ProcessStateResetTests finds the ones missing).
/// </summary>
public static class GameTestReset
{
    public static void All(string? dataDir = null)
    {
        Signals.Hub.ClearAllListeners();
        // A component that throws fails the test instead of being logged and skipped.
        EngineLog.RethrowExceptions = true;
        Parameters.IS_USE_DEBUGWINDOW = false;
        Parameters.MONETIZE_ENABLE = true;
        Parameters.IS_GRADITENT_SKY = false;
        Parameters.IS_2D_GAME = false;
        Parameters.SeedOverride = null;
        Parameters.MONETIZE_DEBUG = false;
        // The command line's overrides (in-process host runs) go back to the shipped settings.
        GameSettings.LoadShipped();
        GameRandom.InitState(1);
        ColorData.ResetForTests();
        AppUtil.ResetForTests();
        MonetizeControlBase.ResetForTests();
        GooglePlayUtil.ResetForTests();
        PlayerStateProp.ResetForTests();
        // R3 swallows a subscriber's exception by default; a test must see it.
        ObservableSystem.RegisterUnhandledExceptionHandler(static ex => throw new InvalidOperationException("an observable subscriber threw", ex));
        MapRule.ResetForTests();
        var dir = dataDir ?? TestTemp.NewDir();
        Directory.CreateDirectory(dir);
        Prefs.Store = new KeyValueStore(Path.Combine(dir, "prefs.json"), PrefsKeys.All);
        DataDir = dir;
    }

    /// <summary>The fresh data folder of the current scenario.</summary>
    public static string DataDir { get; private set; } = "";
}
