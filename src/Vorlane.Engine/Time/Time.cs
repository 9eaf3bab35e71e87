namespace vorlane.engine;

/// <summary>The current scene's clock, for game code.</summary>
public static class Time
{
    static GameClock Clock => (Scene.Current ?? throw new InvalidOperationException("no scene is running")).Clock;

    /// <summary>Scaled game time in seconds (physics time inside a physics step).</summary>
    public static float Now => (float)Clock.Now;
    /// <summary>Frame delta, or the fixed step inside a physics step.</summary>
    public static float Delta => Clock.Delta;
    public static float FixedDelta => (float)Clock.FixedDelta;
    public static float Scale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
    public static long Frame => Clock.Frames;
    public static float RealSeconds => (float)Clock.RealTime;
}
