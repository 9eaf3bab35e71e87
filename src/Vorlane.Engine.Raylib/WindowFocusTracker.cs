namespace vorlane.engine;

/// <summary>
/// Turns the window's focus and minimised flags into application pause calls: losing focus or being minimised
/// pauses once, getting both back resumes once.
/// </summary>
internal sealed class WindowFocusTracker
{
    bool paused;

    public bool Paused => paused;

    /// <summary>Whether these flags would pause or resume.</summary>
    public bool Changes(bool focused, bool minimised) => (!focused || minimised) != paused;

    /// <summary>Feeds this frame's flags; calls <see cref="Scene.Pause"/> on a change.</summary>
    public void Update(Scene scene, bool focused, bool minimised)
    {
        bool shouldPause = !focused || minimised;
        if (shouldPause == paused) return;
        paused = shouldPause;
        scene.Pause(paused);
    }
}
