using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Window;

/// <summary>
/// The window journey shared by the steps of one session: the window and the game live on a thread of their own
/// (GL calls must come from the thread that opened the window, and xunit moves tests between threads). Each step
/// first brings the game to the view it starts from, so a step that failed leaves the later ones their chance.
/// </summary>
public sealed class JourneyFixture : IDisposable
{
    public static readonly string ShotDir = Path.Combine(AppContext.BaseDirectory, "window-journey");
    // The slowest step (five deaths) takes well under a minute of wall time here.
    static readonly TimeSpan StepLimit = TimeSpan.FromMinutes(10);

    readonly BlockingCollection<Action> jobs = new();
    readonly Thread thread;
    WindowJourney? journey;

    public JourneyFixture()
    {
        thread = new Thread(Pump) { IsBackground = true, Name = "journey window" };
        thread.Start();
    }

    /// <summary>The HUD picture and the sky of the first ordinary play, for the later sky check.</summary>
    public WindowJourney.ShotResult? FirstPlay { get; set; }
    public Color? FirstSky { get; set; }

    /// <summary>Runs one step on the window's thread, opening the window on first use.</summary>
    public void Step(Action<WindowJourney> step)
    {
        ExceptionDispatchInfo? error = null;
        using var done = new ManualResetEventSlim();
        jobs.Add(() =>
        {
            try
            {
                journey ??= new WindowJourney(ShotDir);
                step(journey);
            }
            catch (Exception ex)
            {
                error = ExceptionDispatchInfo.Capture(ex);
            }
            finally
            {
                done.Set();
            }
        });
        if (!done.Wait(StepLimit)) throw new TimeoutException("the journey's window thread did not finish the step");
        error?.Throw();
    }

    void Pump()
    {
        foreach (var job in jobs.GetConsumingEnumerable()) job();
        journey?.Dispose();
    }

    public void Dispose()
    {
        jobs.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(20));
        jobs.Dispose();
    }
}
