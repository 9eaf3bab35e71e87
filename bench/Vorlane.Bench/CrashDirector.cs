using vorlane.engine;

namespace vorlane.bench;

/// <summary>
/// Steers the bot for the frame benchmark through the moments that cost most: a few seconds into each play it
/// pauses the game (Escape), waits on the pause view, resumes (Enter) through the countdown, then lays a wall
/// across the road (rule 25) and lets go of the controls; it takes them back once the game over has come. Counts
/// in frames, as game time stands still during a pause.
/// </summary>
internal sealed class CrashDirector : Component
{
    const int PauseAfterFrames = 120, PauseFrames = 90, CrashAfterFrames = 360;

    public GameSceneRefs Refs = null!;
    public int Wanted = 3;
    public int Crashes { get; private set; }
    public int Pauses { get; private set; }
    public bool Done => Crashes >= Wanted && Refs.GameControl.gameState == GameState.Playing && steering;

    bool steering = true;
    int playingFrames = -1, pausedFrames = -1;
    readonly System.Diagnostics.Stopwatch interval = new();
    readonly bool tellSlow = Environment.GetEnvironmentVariable("VORLANE_FRAMES_SLOW") == "1";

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
        if (!steering)
        {
            // The bot hands the controls back every frame; they are taken again until the run is over.
            pilot.On = false;
            if (state != GameState.Over) return;
            Crashes++;
            pilot.On = true;
            steering = true;
            playingFrames = -1;
            return;
        }
        if (pausedFrames >= 0)
        {
            if (++pausedFrames == PauseFrames) Scene.Input.QueueKey("Enter");
            if (pausedFrames > PauseFrames && !Refs.Pause.IsPaused) pausedFrames = -1;
            return;
        }
        if (state != GameState.Playing || Crashes >= Wanted) { playingFrames = -1; return; }
        playingFrames++;
        if (playingFrames == PauseAfterFrames)
        {
            Scene.Input.QueueKey("Escape");
            Pauses++;
            pausedFrames = 0;
        }
        else if (playingFrames >= CrashAfterFrames)
        {
            MapRule._currentRule = 25;
            MapRule._currentIndex = 0;
            pilot.On = false;
            steering = false;
        }
    }
}
