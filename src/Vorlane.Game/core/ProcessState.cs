using vorlane.engine;

namespace vorlane;

/// <summary>
/// The one reset of everything the game and the engine keep for the whole process, back to how a fresh process
/// starts. Call <see cref="Reset"/> before running another session in the same process (the replay verifier's warm
/// worker, a daily run, watching a replay, the tests), on the loop's thread, with no scene running: the next session
/// then behaves byte for byte as in a fresh process. The settings and the log threshold go back to the shipped ones: a
/// host that runs another session applies its options again after the reset (GameHost does so for every session).
/// Open devices and where the log goes stay as their owner set them. A new class-level field must be reset here or
/// listed as kept (with the reason) in the process-state test, which fails otherwise.
/// </summary>
public static class ProcessState
{
    public static void Reset()
    {
        EngineState.Reset();
        Signals.Hub.ClearAllListeners();
        Parameters.MONETIZE_ENABLE = true;
        Parameters.MONETIZE_DEBUG = false;
        Parameters.IS_USE_DEBUGWINDOW = false;
        Parameters.IS_2D_GAME = false;
        Parameters.IS_GRADITENT_SKY = false;
        Parameters.SeedOverride = null;
        LUtil.Level = Parameters.DEBUG_LOG_LEVEL;
        // Before the sign-in flags: the board id comes from the settings.
        GameSettings.LoadShipped();
        GooglePlayUtil.ResetToStart();
        ColorData.ResetToStart();
        AppUtil.ResetToStart();
        MonetizeControlBase.ResetToStart();
        PlayerStateProp.ResetToStart();
        MapRule.ResetToStart();
        DebugLogWindow.ResetToStart();
    }
}
