namespace vorlane.engine;

/// <summary>
/// The engine's share of the process-wide state, put back to how a fresh process starts. The game's
/// <c>vorlane.ProcessState.Reset</c> calls this first; nothing else needs to.
/// </summary>
public static class EngineState
{
    /// <summary>
    /// Back to the application-start state: the shared generator, the key/value store (opened again on next use),
    /// the log's counts, the live UI lists, the debug lines and the current scene. Open devices (a window, the audio
    /// device, the X connection) and where the log goes are not touched: they belong to whoever opened them.
    /// </summary>
    public static void Reset()
    {
        GameRandom.InitState(0);
        Prefs.ResetStore();
        EngineLog.ResetToStart();
        UiCanvas.ClearLive();
        UiInput.ClearLive();
        DebugLines.Enabled = false;
        DebugLines.Lines.Clear();
        Scene.Current = null;
    }
}
