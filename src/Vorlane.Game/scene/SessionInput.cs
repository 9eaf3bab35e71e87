using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// The session's input, kept in memory from the first frame, exactly as the recorder writes it (seed, frame deltas
/// where they change, pointer and key events in design-canvas pixels), together with the stored values that change
/// play (tutorial done, cleared level) as they were when the session began. A new best is submitted with the part up
/// to the frame the game kept it, so that the leaderboard server can play it again. Deltas go into arrays that grow by
/// doubling: the window's frame delta changes every frame, and a frame must not allocate.
/// </summary>
public sealed class SessionInput
{
    long[] deltaFrames = new long[256];
    double[] deltaValues = new double[256];
    int deltaCount;
    double lastDelta = double.NaN;
    readonly List<InputLog.Entry> events = new();

    public SessionInput(int seed, bool tutorialDone, int clearedLevel)
    {
        Seed = seed;
        TutorialDone = tutorialDone;
        ClearedLevel = clearedLevel;
    }

    /// <summary>The seed of every seeding of the random generator in this session.</summary>
    public int Seed { get; }
    public bool TutorialDone { get; }
    public int ClearedLevel { get; }

    public int EventCount => events.Count;

    /// <summary>The session the leaderboard server issued (its seed is <see cref="Seed"/>); null: an offline session, never ranked.</summary>
    public IssuedSession? Issued { get; init; }

    /// <summary>The stored values that change play, read from the store before the scene reads them.</summary>
    public static SessionInput FromStore(int seed, IssuedSession? issued = null) =>
        new(seed, Prefs.Load(Parameters.KEY_TUTORIAL, false), Prefs.Load(Parameters.KEY_CLEAREDLEVEL, 1)) { Issued = issued };

    /// <summary>
    /// The frame delta the session plays and keeps: within a millisecond of 1/60 s it is 1/60 s (a window at 60 Hz
    /// jitters by a few hundredths of a millisecond each frame), any other is rounded to 0.1 ms. The log then holds a
    /// delta line only where a frame was really late or early: a window's session stays small enough for the server
    /// (some 28 bytes a frame unsnapped, over the server's replay cap after about five minutes).
    /// </summary>
    public static double Snap(double delta)
    {
        const double Hz60 = 1.0 / 60;
        if (Math.Abs(delta - Hz60) < 0.001) return Hz60;
        return Math.Max(InputLog.MinDelta, Math.Round(delta, 4));
    }

    /// <summary>The delta of <paramref name="frame"/> (frames count from 1); kept only where it changes.</summary>
    public void Delta(long frame, double delta)
    {
        if (delta == lastDelta) return;
        lastDelta = delta;
        if (deltaCount == deltaFrames.Length)
        {
            Array.Resize(ref deltaFrames, deltaCount * 2);
            Array.Resize(ref deltaValues, deltaCount * 2);
        }
        deltaFrames[deltaCount] = frame;
        deltaValues[deltaCount] = delta;
        deltaCount++;
    }

    /// <summary>
    /// An input event applied at <paramref name="frame"/>; positions in design-canvas pixels. A press or release keeps
    /// the key that held the finger ("Space"), as the recorder does: such a press is a runner key, never a click.
    /// </summary>
    public void Event(long frame, InputState.Kind kind, Vector2 canvasPosition, string key) =>
        events.Add(new InputLog.Entry(frame, kind, kind == InputState.Kind.Key ? default : canvasPosition, key ?? ""));

    /// <summary>The session's input log from its start to the end of <paramref name="endFrame"/>.</summary>
    public InputLog UpTo(long endFrame)
    {
        var log = new InputLog { Seed = Seed, EndFrame = endFrame };
        for (int i = 0; i < deltaCount && deltaFrames[i] <= endFrame; i++) log.Deltas[deltaFrames[i]] = deltaValues[i];
        foreach (var e in events)
            if (e.Frame <= endFrame) log.Events.Add(e);
        return log;
    }
}
