using vorlane.engine;

namespace vorlane;

/// <summary>
/// Watches every press a runner on the road makes and measures how far it lands from where the bot would press for
/// the hazard ahead (the centre of its passing window), on the physics step grid: a press on the first step at or
/// past the centre is 0 ms off. A human's presses spread over tens of ms; a bot's hardly at all. Only watches: it
/// presses nothing and draws nothing from the shared random generator, so play is the same with it or without it.
/// </summary>
public sealed class PressTimingMonitor : Component
{
    /// <summary>A press further than this from the nearest aim is not aimed at that hazard.</summary>
    public const double MaxOffsetMs = 250;

    public MapGenerator? mapGenerator;

    // A detached planner: the bot's own reading of the course, never added to the scene.
    readonly AutoPilot aim = new();
    // PERF: one value a press (a few a second at most), in a list that grows by doubling.
    readonly List<double> offsets = new(512);
    float lastZ;
    bool lastOnRoad;

    /// <summary>Presses measured so far.</summary>
    public int Presses => offsets.Count;

    /// <summary>
    /// The spread of the offsets (ms): 1.4826 × their median absolute deviation, which is the standard deviation for
    /// a normal error and does not grow with the few presses a late landing or a change of plan puts far off.
    /// </summary>
    public double SpreadMs
    {
        get
        {
            if (offsets.Count < 2) return 0;
            double median = Median(offsets);
            var deviations = new List<double>(offsets.Count);
            foreach (var o in offsets) deviations.Add(Math.Abs(o - median));
            return 1.4826 * Median(deviations);
        }
    }

    /// <summary>The median offset (ms): the press's constant lag behind the aim.</summary>
    public double MedianMs => offsets.Count > 0 ? Median(offsets) : 0;

    static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    protected override void Update()
    {
        var runner = mapGenerator?.playerM;
        if (runner == null)
        {
            lastOnRoad = false;
            return;
        }
        // The press was read at the start of this frame, before its physics steps: the runner stood where the last
        // frame left it.
        if (Scene.Input.PointerDownThisFrame && lastOnRoad)
        {
            aim.Generator = mapGenerator;
            if (aim.AimFor(lastZ, out float pressZ))
            {
                // Steps from the first step at or past the aim to the press.
                double step = Scene.Clock.FixedDelta;
                double steps = Math.Floor((lastZ - pressZ) / (runner.RUN_SPEED * step) + 1e-3);
                double offset = steps * step * 1000;
                if (Math.Abs(offset) <= MaxOffsetMs) offsets.Add(offset);
            }
        }
        lastZ = runner.Transform.LocalPosition.Z;
        lastOnRoad = runner.CurrentState.GetStateName() == "StateRun";
    }
}
