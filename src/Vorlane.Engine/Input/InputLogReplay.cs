namespace vorlane.engine;

/// <summary>
/// Plays an <see cref="InputLog"/> back into a scene: each frame's events go into the scene's input as the frame
/// reads its input (canvas positions mapped onto the display of the moment), and each frame runs on the log's delta.
/// The headless host and the window both replay through it, so a recorded session plays the same in either.
/// </summary>
public sealed class InputLogReplay
{
    readonly Scene scene;
    int next;

    public InputLogReplay(InputLog log, Scene scene)
    {
        Log = log;
        this.scene = scene;
    }

    public InputLog Log { get; }

    /// <summary>The log has an end frame and the scene has reached it.</summary>
    public bool Ended => Log.EndFrame is { } end && scene.Clock.Frames >= end;

    /// <summary>The delta of frame <paramref name="frame"/>: the log's where it has one, else <paramref name="fallback"/>.</summary>
    public double DeltaAt(long frame, double fallback) => Log.DeltaAt(frame) ?? fallback;

    /// <summary>Queues the events of the frame now running; events of frames already gone are dropped, as they were not seen then.</summary>
    public void Feed(InputState input)
    {
        long frame = scene.Clock.Frames;
        var events = Log.Events;
        while (next < events.Count && events[next].Frame <= frame)
        {
            var e = events[next++];
            if (e.Frame < frame) continue;
            var pos = UIElement.CanvasToWindow(e.CanvasPosition, scene.Display.Width, scene.Display.Height);
            if (e.Kind == InputState.Kind.Down) input.QueuePress(pos, e.Key);
            else if (e.Kind == InputState.Kind.Up) input.QueueRelease(pos, e.Key);
            else input.QueueKey(e.Key);
        }
    }
}
