using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// A bot that plays like a finger: it reads the course ahead of the runner from the generator's queue, picks an
/// action for the next stretch of hazards (jump, double jump, slide, wall run) and presses and releases the
/// pointer in the middle of the screen at the distances its <see cref="PressTimings"/> give.
/// </summary>
public sealed class AutoPilot : Component
{
    public readonly string TAG = typeof(AutoPilot).FullName!;

    const float Lookahead = 80f;
    const int MaxParts = 64, MaxStretches = 24;

    public MapGenerator? Generator;
    public PressTimings Timings = PressTimings.Default();
    /// <summary>Off: the bot watches but never presses.</summary>
    public bool On = true;
    /// <summary>
    /// A human's timing error: every press and release lands a normal error of this standard deviation (real ms, at
    /// any clock rate) away from the bot's moment. 0: the bot's own timing.
    /// </summary>
    public double ErrorMs;
    /// <summary>Seed of the timing error (its own generator: the course's random draws stay as they are).</summary>
    public int ErrorSeed = 1;
    /// <summary>
    /// The proofs' single-press shift: the tap numbered <see cref="ShiftedPress"/> (counted in <see cref="Presses"/>)
    /// comes <see cref="ShiftedPressSteps"/> physics steps later (negative: earlier), press and release together;
    /// every other input keeps the bot's own timing. -1: none.
    /// </summary>
    public int ShiftedPress = -1;
    public int ShiftedPressSteps;
    /// <summary>With a single-press shift: how many steps early the bot decides (the most a press may move earlier).</summary>
    public int ShiftLeadSteps = 5;

    struct Part
    {
        public HazardKind Kind;
        public float Start, End;
    }

    /// <summary>One stretch of hazards passed by one action.</summary>
    public struct Stretch
    {
        public PilotAction Action;
        public HazardKind First;
        public float Start, End;
        public int Count, PartFrom;
        public float LastBeamEnd, SideWallEnd;
    }

    readonly Part[] parts = new Part[MaxParts];
    int partCount;
    // PERF: the look-ahead's stretches and their windows live in fixed arrays; planning allocates nothing.
    readonly Stretch[] stretches = new Stretch[MaxStretches];
    int stretchCount;
    readonly float[] takeOff = new float[MaxStretches];
    readonly float[] readyBy = new float[MaxStretches];
    readonly float[] width = new float[MaxStretches];

    bool busy, down;
    Stretch plan;
    float planTakeOff;
    long planStep;
    int phase;
    float handledStart = float.NegativeInfinity, handledEnd = float.NegativeInfinity;
    long lastInputFrame = -1;
    string lastState = "";
    long stateSince;
    float jumpTakeOff;
    // The double jump under way left a side wall: it lands a wall jump's reach on, not a double jump's.
    bool jumpOffWall;

    /// <summary>Presses made so far (for reports and tests).</summary>
    public int Presses { get; private set; }
    /// <summary>The stretch the last plan was made for (for tests).</summary>
    public Stretch CurrentPlan => plan;

    // The timing error: the bot decides ErrorLead ms early and every input waits ErrorLead plus its own error, so an
    // error of either sign is a real earlier or later press. PERF: a fixed ring, nothing allocated per input.
    const int MaxPending = 16;
    readonly double[] pendingAt = new double[MaxPending];
    readonly bool[] pendingDown = new bool[MaxPending];
    int pendingHead, pendingCount;
    double lastPendingAt = double.NegativeInfinity;
    Random? errorRandom;
    float errorShift;
    PressTimings? shifted;

    int TapSteps => Timings.TapSteps;
    int SecondTapSteps => Timings.SecondTapSteps;

    /// <summary>How early the bot decides when it errs (game ms): three standard deviations (errors are cut there).</summary>
    double ErrorLead => ShiftedPress >= 0 ? ShiftLeadSteps * StepMs : 3 * ErrorMs * Pace;
    /// <summary>Game ms per real ms: a human's error is in real time, so a faster clock makes it more steps.</summary>
    double Pace => Scene.Clock.Rate;
    const double StepMs = 20;
    bool Delayed => errorRandom != null || ShiftedPress >= 0;
    int lastPressIndex = -1;

    /// <summary>Forgets the plan (a new runner, a new course).</summary>
    public void ResetPlan()
    {
        if (down) Release();
        busy = false;
        handledStart = handledEnd = float.NegativeInfinity;
    }

    protected override void Start()
    {
        if (ErrorMs > 0) errorRandom = new Random(ErrorSeed);
    }

    protected override void Update()
    {
        // Inputs that have waited out their error go to the pointer, one a frame so each is seen.
        if (pendingCount == 0 || Scene.Clock.Frames == lastInputFrame) return;
        if (pendingAt[pendingHead] > Scene.Clock.FrameTime) return;
        lastInputFrame = Scene.Clock.Frames;
        if (pendingDown[pendingHead]) Scene.Input.PressPointer(Centre);
        else Scene.Input.ReleasePointer(Centre);
        pendingHead = (pendingHead + 1) % MaxPending;
        pendingCount--;
    }

    protected override void FixedUpdate()
    {
        // The decisions come ErrorLead early (as distance run): Shift moves every press and take-off.
        float wanted = Delayed ? (float)(ErrorLead / 1000.0 * 8.0) : 0f;
        if (!ReferenceEquals(shifted, Timings)) { shifted = Timings; errorShift = 0; }
        if (wanted != errorShift)
        {
            Timings.Shift += wanted - errorShift;
            errorShift = wanted;
        }
        var runner = Generator?.playerM;
        if (runner == null || !On)
        {
            if (busy || down) ResetPlan();
            return;
        }
        float z = runner.Transform.LocalPosition.Z;
        string state = runner.CurrentState.GetStateName();
        long step = Scene.Clock.PhysicsSteps;
        if (!ReferenceEquals(state, lastState))
        {
            // A double jump off a wall run has no jump's take-off to measure from: count from where it starts.
            if (state == "StateJump" || (state == "StateDJump" && lastState != "StateJump"))
            {
                jumpTakeOff = z;
                jumpOffWall = state == "StateDJump" && lastState == "StateWallRun";
            }
            lastState = state;
            stateSince = step;
        }
        if (state is "StateDead" or "StateWallDead" or "StateFall" or "StateIdel" or "StateInit")
        {
            if (busy || down) ResetPlan();
            if (state is "StateIdel" or "StateInit") handledStart = handledEnd = float.NegativeInfinity;
            return;
        }
        if (busy)
        {
            Advance(step, z);
            return;
        }
        if (down) { Release(); return; }
        if (state == "StateRun")
        {
            if (!Plan(z)) return;
            if (stretches[0].Start - z <= LeadFor(0)) Begin(stretches[0], takeOff[0], step, air: false);
        }
        else if (state is "StateJump" or "StateDJump")
        {
            AirSlide(state, step, z);
            // Deciding early, the decision may fall in the air while the press itself comes after the landing.
            if (!busy && errorShift > 0 && Plan(z) && stretches[0].Action != PilotAction.Slide
                && jumpTakeOff + AirReach(state) <= z + errorShift
                && stretches[0].Start - z <= LeadFor(0))
                Begin(stretches[0], takeOff[0], step, air: false);
        }
        else if (state == "StateSlide" && errorShift > 0 && Plan(z) && stretches[0].Start - z <= LeadFor(0))
        {
            // Deciding early, as a player would: the slide's release is on its way and the next press comes after it.
            Begin(stretches[0], takeOff[0], step, air: false);
        }
    }

    /// <summary>
    /// A slide due soon after a landing is pressed in the air: a press late in a jump (past the double-jump window)
    /// or during a double jump is no jump, and held it slides as soon as the runner may, without the hop a press on
    /// the road makes.
    /// </summary>
    void AirSlide(string state, long step, float z)
    {
        var t = Timings;
        if (!Plan(z) || stretches[0].Action != PilotAction.Slide) return;
        bool dj = state == "StateDJump";
        float landing = jumpTakeOff + AirReach(state);
        if (stretches[0].Start - landing > t.LeadOf(stretches[0].First)) return;
        long inState = step - stateSince;
        if (!dj && (inState < t.AirSlideFromStep || inState > t.AirSlideUntilStep)) return;
        // Too close to the landing, the press would be kept by the jump buffer and hop instead of sliding.
        if (dj && inState > t.AirSlideUntilStepDouble) return;
        Begin(stretches[0], takeOff[0], step, air: true);
    }

    /// <summary>
    /// Where (course z) this bot would press for the first stretch ahead of a runner at <paramref name="z"/>: the
    /// centre of that hazard's passing window as the bot aims at it. False when nothing lies ahead.
    /// </summary>
    public bool AimFor(float z, out float pressZ)
    {
        pressZ = 0;
        if (!Plan(z)) return false;
        pressZ = stretches[0].Start - LeadFor(0);
        return true;
    }

    /// <summary>Where the jump under way lands, measured from its take-off.</summary>
    float AirReach(string state) =>
        state != "StateDJump" ? Timings.JumpReach : jumpOffWall ? Timings.WallJumpReach : Timings.DoubleJumpReach;

    /// <summary>How far before stretch <paramref name="i"/>'s start to press.</summary>
    float LeadFor(int i)
    {
        var t = Timings;
        var s = stretches[i];
        return s.Action switch
        {
            PilotAction.WallRun => t.LeadOf(HazardKind.SideWall),
            PilotAction.Slide => t.LeadOf(s.First),
            _ => s.Start - takeOff[i] + t.PressLatency + t.Shift,
        };
    }

    /// <summary>
    /// Reads the stretches ahead and, from the last one back, where each must be taken: a jump's take-off lies where
    /// its arc clears every part and its landing leaves time to act on the stretches after it. Two jumps with no such
    /// landing between them become one double jump when that clears both.
    /// </summary>
    bool Plan(float z)
    {
        if (!ReadParts(z)) return false;
        stretchCount = 0;
        int i = 0;
        while (i < partCount && stretchCount < MaxStretches)
        {
            var c = Group(ref i);
            if (c.Start <= handledStart + 0.01f || c.End <= handledEnd + 0.01f || c.End <= z) continue;
            stretches[stretchCount++] = c;
        }
        if (stretchCount == 0) return false;
        float after = float.PositiveInfinity;
        for (int k = stretchCount - 1; k >= 0; k--)
        {
            if (IsJump(stretches[k].Action))
            {
                Window(stretches[k], after, out float lo, out float hi, out float own);
                // Two jumps with a tight landing between them: one double jump over both, when that is roomier.
                if (hi - lo < Timings.RoomyWindow && k + 1 < stretchCount && IsJump(stretches[k + 1].Action))
                {
                    var merged = Merge(stretches[k], stretches[k + 1]);
                    float afterBoth = k + 2 < stretchCount ? readyBy[k + 2] : float.PositiveInfinity;
                    Window(merged, afterBoth, out float mlo, out float mhi, out float mown);
                    if (mlo <= mhi && mhi - mlo > MathF.Min(hi - lo, width[k + 1]))
                    {
                        stretches[k] = merged;
                        Remove(k + 1);
                        (lo, hi, own) = (mlo, mhi, mown);
                    }
                }
                // No take-off serves everything: go as early as the stretch allows, which lands earliest for the rest.
                takeOff[k] = lo <= hi ? (lo + hi) * 0.5f : MathF.Min(lo, own);
                width[k] = hi - lo;
                readyBy[k] = (lo <= hi ? hi : takeOff[k]) - Timings.PressLatency - Timings.LandToPress;
            }
            else
            {
                takeOff[k] = stretches[k].Action == PilotAction.WallRun ? WallJump(stretches[k], after) : stretches[k].Start;
                width[k] = float.PositiveInfinity;
                readyBy[k] = stretches[k].Start - NeededRunUp(stretches[k], k);
            }
            after = readyBy[k];
        }
        return true;
    }

    /// <summary>
    /// Where to double jump off a side wall: on the wall, late enough to land past the gap after it and early enough
    /// to land by <paramref name="landBy"/>.
    /// </summary>
    float WallJump(in Stretch s, float landBy)
    {
        var t = Timings;
        float latest = s.SideWallEnd - t.LeadOf(HazardKind.SideWallJump) + t.PressLatency;
        float earliest = s.Start + t.WallJumpFromStart;
        // After the gap that ends a wall run the landing only needs the road under the runner.
        bool endsOnGap = parts[s.PartFrom + s.Count - 1].Kind <= HazardKind.HoleLL;
        float lo = MathF.Max(earliest, s.End + (endsOnGap ? t.LandRoomAfterGap : t.LandRoom) - t.WallJumpReach);
        float hi = MathF.Min(latest, landBy - t.WallJumpReach);
        return lo <= hi ? (lo + hi) * 0.5f : MathF.Min(MathF.Max(lo, earliest), latest);
    }

    static bool IsJump(PilotAction a) => a is PilotAction.Jump or PilotAction.DoubleJump;

    void Remove(int k)
    {
        for (int j = k; j + 1 < stretchCount; j++)
        {
            stretches[j] = stretches[j + 1];
            takeOff[j] = takeOff[j + 1];
            readyBy[j] = readyBy[j + 1];
            width[j] = width[j + 1];
        }
        stretchCount--;
    }

    Stretch Merge(in Stretch a, in Stretch b)
    {
        var m = a;
        m.End = MathF.Max(a.End, b.End);
        m.Count = b.PartFrom + b.Count - a.PartFrom;
        m.Action = PilotAction.DoubleJump;
        return m;
    }

    /// <summary>
    /// Where the take-off may be: from <paramref name="lo"/> the arc is high enough over every part, up to
    /// <paramref name="hi"/> it is early enough at the first part and lands by <paramref name="landBy"/> (the latest
    /// landing that leaves time for what follows). <paramref name="own"/> is the latest take-off for the stretch
    /// alone. Empty (lo &gt; hi) when no take-off serves.
    /// </summary>
    void Window(in Stretch s, float landBy, out float lo, out float hi, out float own)
    {
        var t = Timings;
        bool dj = s.Action == PilotAction.DoubleJump;
        float reach = dj ? t.DoubleJumpReach : t.JumpReach;
        own = s.Start - t.MinLead[(int)s.First];
        hi = MathF.Min(own, landBy - reach);
        bool endsOnGap = parts[s.PartFrom + s.Count - 1].Kind <= HazardKind.HoleLL;
        lo = s.End + (endsOnGap ? t.LandRoomAfterGap : t.LandRoom) - reach;
        for (int i = s.PartFrom; i < s.PartFrom + s.Count; i++)
        {
            var p = parts[i];
            float clear = dj ? t.DoubleClear[(int)p.Kind] : t.JumpClear[(int)p.Kind];
            lo = MathF.Max(lo, p.End + 0.3f - clear);
        }
    }

    /// <summary>The latest landing (of a jump before it) that still leaves time to act on stretch k.</summary>
    float NeededRunUp(in Stretch s, int k)
    {
        var t = Timings;
        switch (s.Action)
        {
            case PilotAction.Slide:
                // After a jump the slide is pressed in the air and starts on landing; from the road it needs its hop.
                bool afterJump = k > 0 && IsJump(stretches[k - 1].Action);
                return afterJump ? t.AirSlideRoom : t.MinLead[(int)s.First] + t.PressLatency + t.LandToPress;
            case PilotAction.WallRun:
                return t.LeadOf(HazardKind.SideWall) + t.PressLatency + t.LandToPress;
            default:
                return t.MinLead[(int)s.First] + t.PressLatency + t.LandToPress;
        }
    }

    void Begin(in Stretch s, float takeOffAt, long step, bool air)
    {
        if (!Press()) return;
        plan = s;
        planTakeOff = takeOffAt;
        planStep = step;
        phase = 0;
        busy = true;
        if (LUtil.IsDebug) LUtil.d(TAG, "press " + (air ? "air " : "") + s.Action + " for " + s.First + " at " + (s.Start - Generator!.playerM!.Transform.LocalPosition.Z));
    }

    void Advance(long step, float z)
    {
        var t = Timings;
        long age = step - planStep;
        switch (plan.Action)
        {
            case PilotAction.Jump:
                if (age >= TapSteps && Release()) Done();
                break;
            case PilotAction.DoubleJump:
                int firstUp = Math.Min(TapSteps, SecondTapSteps - 1);
                if (phase == 0 && age >= firstUp) { if (Release()) phase = 1; }
                else if (phase == 1 && age >= SecondTapSteps) { if (Press()) phase = 2; }
                else if (phase == 2 && age >= SecondTapSteps + TapSteps) { if (Release()) Done(); }
                break;
            case PilotAction.Slide:
                // Hold until the runner is clear of the last beam; a slide needs the press held past 0.2 s anyway.
                if (age >= 15 && z >= plan.LastBeamEnd + t.SlideReleaseAfter && Release()) Done();
                break;
            case PilotAction.WallRun:
                if (phase == 0 && age >= TapSteps) { if (Release()) phase = 1; }
                else if (phase == 1 && z >= planTakeOff - t.PressLatency - t.Shift) { if (Press()) { phase = 2; planStep = step; } }
                else if (phase == 2 && step - planStep >= TapSteps) { if (Release()) Done(); }
                break;
        }
    }

    void Done()
    {
        busy = false;
        handledStart = plan.Start;
        handledEnd = plan.End;
    }

    Vector2 Centre => new(Scene.Display.Width * 0.5f, Scene.Display.Height * 0.5f);

    // A press and a release go into different frames, so the input component sees each of them.
    bool Press()
    {
        lastPressIndex = Presses;
        if (!Input(true)) return false;
        down = true;
        Presses++;
        return true;
    }

    bool Release()
    {
        if (!Input(false)) return false;
        down = false;
        return true;
    }

    bool Input(bool press)
    {
        if (!Delayed)
        {
            if (Scene.Clock.Frames == lastInputFrame) return false;
            lastInputFrame = Scene.Clock.Frames;
            if (press) Scene.Input.PressPointer(Centre);
            else Scene.Input.ReleasePointer(Centre);
            return true;
        }
        if (pendingCount == MaxPending) return false;
        double error = errorRandom != null ? Math.Clamp(Normal() * ErrorMs * Pace, -ErrorLead, ErrorLead)
            : lastPressIndex == ShiftedPress ? Math.Max(-ErrorLead, ShiftedPressSteps * StepMs) : 0;
        // Inputs keep their order, a frame apart at least (a release never overtakes its press).
        double at = Math.Max(Scene.Clock.FrameTime + (ErrorLead + error) / 1000.0, lastPendingAt + 1 / 60.0);
        lastPendingAt = at;
        int slot = (pendingHead + pendingCount) % MaxPending;
        pendingAt[slot] = at;
        pendingDown[slot] = press;
        pendingCount++;
        return true;
    }

    // Standard normal draw (Box-Muller), from the error's own generator.
    double Normal()
    {
        double u1 = 1.0 - errorRandom!.NextDouble(), u2 = errorRandom.NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
    }

    // Groups parts from index i into one stretch and advances i past it.
    Stretch Group(ref int i)
    {
        var t = Timings;
        var c = new Stretch { First = parts[i].Kind, Start = parts[i].Start, End = parts[i].End, Count = 1, PartFrom = i };
        bool allBeams = IsBeam(parts[i].Kind);
        bool sideWall = parts[i].Kind == HazardKind.SideWall;
        c.LastBeamEnd = allBeams ? parts[i].End : c.Start;
        c.SideWallEnd = sideWall ? parts[i].End : 0;
        bool lastIsGap = parts[i].Kind <= HazardKind.HoleLL;
        int j = i + 1;
        while (j < partCount)
        {
            var p = parts[j];
            float island = p.Start - c.End;
            float merge = lastIsGap ? t.MergeIslandAfterGap : t.MergeIsland;
            bool beams = allBeams && IsBeam(p.Kind);
            if (!(island < merge || (beams && island < t.BeamMergeIsland))) break;
            c.End = MathF.Max(c.End, p.End);
            c.Count++;
            if (IsBeam(p.Kind)) c.LastBeamEnd = MathF.Max(c.LastBeamEnd, p.End);
            else allBeams = false;
            if (p.Kind == HazardKind.SideWall) { sideWall = true; c.SideWallEnd = p.End; }
            lastIsGap = p.Kind <= HazardKind.HoleLL;
            j++;
        }
        i = j;
        c.Action = sideWall ? PilotAction.WallRun
            : IsBeam(c.First) ? PilotAction.Slide
            : c.Count == 1 ? t.ActionOf(c.First, c.End - c.Start)
            : PilotAction.DoubleJump;
        return c;
    }

    static bool IsBeam(HazardKind k) => k is HazardKind.Door or HazardKind.MidWall;

    bool ReadParts(float z)
    {
        partCount = 0;
        var gen = Generator;
        if (gen == null) return false;
        float groundEnd = float.NaN;
        foreach (var b in gen.blockMQueue)
        {
            var type = (WallType)b.Id;
            float cz = b.Transform.LocalPosition.Z, half = b.Size.Z * 0.5f;
            float near = cz - half, far = cz + half;
            if (near > z + Lookahead) break;
            if (MapGenerator.IsRoadModel(type))
            {
                Ground(ref groundEnd, near, far);
            }
            else if (MapGenerator.IsSlopeModel(type))
            {
                Ground(ref groundEnd, near, far + CourseContent.SlopeLip);
            }
            else if (type == WallType.SIDEWALL_L || type == WallType.SIDEWALL_M || type == WallType.SIDEWALL_S)
            {
                AddPart(HazardKind.SideWall, near, far);
            }
            else
            {
                Ground(ref groundEnd, near, far);
                var box = b.SceneObject.GetComponent<BoxCollider>();
                float bz0 = near, bz1 = far;
                if (box != null)
                {
                    bz0 = cz + box.Center.Z - box.Size.Z * 0.5f;
                    bz1 = cz + box.Center.Z + box.Size.Z * 0.5f;
                }
                AddPart(KindOf(type), bz0, bz1);
            }
        }
        // Drop what is already behind the runner.
        int w = 0;
        for (int r = 0; r < partCount; r++)
            if (parts[r].End > z) parts[w++] = parts[r];
        partCount = w;
        return partCount > 0;
    }

    void Ground(ref float groundEnd, float near, float far)
    {
        if (!float.IsNaN(groundEnd) && near > groundEnd + 0.05f) AddPart(HoleKind(near - groundEnd), groundEnd, near);
        groundEnd = float.IsNaN(groundEnd) ? far : MathF.Max(groundEnd, far);
    }

    void AddPart(HazardKind kind, float start, float end)
    {
        if (partCount >= MaxParts) return;
        // Keep the list ordered by start (a gap found at a piece's near edge may come after a part starting there).
        int i = partCount++;
        while (i > 0 && parts[i - 1].Start > start) { parts[i] = parts[i - 1]; i--; }
        parts[i] = new Part { Kind = kind, Start = start, End = end };
    }

    static HazardKind HoleKind(float length) =>
        length <= CourseContent.HoleS + 0.01f ? HazardKind.HoleS
        : length <= CourseContent.HoleM + 0.01f ? HazardKind.HoleM
        : length <= CourseContent.HoleL + 0.01f ? HazardKind.HoleL
        : HazardKind.HoleLL;

    static HazardKind KindOf(WallType t) => t switch
    {
        WallType.SMALLBLOCK_S => HazardKind.SmallBlockS,
        WallType.SMALLBLOCK_M => HazardKind.SmallBlockM,
        WallType.SMALLBLOCK_L => HazardKind.SmallBlockL,
        WallType.WALL_S => HazardKind.WallS,
        WallType.WALL_M => HazardKind.WallM,
        WallType.STONE_S => HazardKind.StoneS,
        WallType.STONE_M => HazardKind.StoneM,
        WallType.DOOR_S or WallType.DOOR_M => HazardKind.Door,
        WallType.MIDWALL_S => HazardKind.MidWall,
        _ => HazardKind.TollBlock,
    };
}
