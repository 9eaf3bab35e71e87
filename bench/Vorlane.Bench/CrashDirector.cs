using vorlane.engine;

namespace vorlane.bench;

/// <summary>
/// Steers the bot into crashes for the frame benchmark: a few seconds into each play it lays a wall across the road
/// (rule 25) and lets go of the controls, then takes them back once the game over has passed and a new play runs.
/// Counts the crashes it has made.
/// </summary>
internal sealed class CrashDirector : Component
{
    public GameSceneRefs Refs = null!;
    public int Wanted = 3;
    public int Crashes { get; private set; }
    public bool Done => Crashes >= Wanted && Refs.GameControl.gameState == GameState.Playing && steering;

    bool steering = true;
    readonly System.Diagnostics.Stopwatch interval = new();
    readonly bool tellSlow = Environment.GetEnvironmentVariable("VORLANE_FRAMES_SLOW") == "1";
    double playingSince = double.NaN;

    protected internal override void Update()
    {
        if (tellSlow)
        {
            // VORLANE_FRAMES_SLOW=1: which moments make the slow frames (the time from this call to the last).
            double ms = interval.Elapsed.TotalMilliseconds;
            if (ms > 12 && interval.IsRunning)
                Console.WriteLine($"    slow {ms:0.0} ms: {Refs.GameControl.gameState}, screen {Refs.Ui.OpenScreen}, ad {Refs.AdService.IsShowing}, runner {Refs.MapGenerator.playerM?.StateProcessor.State.Value.GetStateName()}");
            interval.Restart();
        }
        var pilot = Refs.Bot?.Pilot;
        if (pilot == null) return;
        var state = Refs.GameControl.gameState;
        double now = Scene.Clock.FrameTime;
        if (steering)
        {
            if (state != GameState.Playing) { playingSince = double.NaN; return; }
            if (double.IsNaN(playingSince)) playingSince = now;
            if (Crashes < Wanted && now - playingSince > 3)
            {
                MapRule._currentRule = 25;
                MapRule._currentIndex = 0;
                pilot.On = false;
                steering = false;
            }
            return;
        }
        // The bot hands the controls back every frame; they are taken again until the run is over.
        pilot.On = false;
        if (state == GameState.Over)
        {
            Crashes++;
            pilot.On = true;
            steering = true;
            playingSince = double.NaN;
        }
    }
}
