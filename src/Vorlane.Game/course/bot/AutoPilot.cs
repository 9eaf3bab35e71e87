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

    const float Lookahead = 40f;
    const int MaxParts = 64;

    public MapGenerator? Generator;
    public PressTimings Timings = PressTimings.Default();
    /// <summary>Off: the bot watches but never presses.</summary>
    public bool On = true;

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

    bool busy, down;
    Stretch plan;
    long planStep;
    int phase;
    float handledStart = float.NegativeInfinity;
    long lastInputFrame = -1;

    /// <summary>Presses made so far (for reports and tests).</summary>
    public int Presses { get; private set; }

    /// <summary>Forgets the plan (a new runner, a new course).</summary>
    public void ResetPlan()
    {
        if (down) Release();
        busy = false;
        handledStart = float.NegativeInfinity;
    }

    protected override void FixedUpdate()
    {
        var runner = Generator?.playerM;
        if (runner == null || !On)
        {
            if (busy || down) ResetPlan();
            return;
        }
        float z = runner.Transform.LocalPosition.Z;
        string state = runner.CurrentState.GetStateName();
        if (state is "StateDead" or "StateWallDead" or "StateFall" or "StateIdel" or "StateInit")
        {
            if (busy || down) { ResetPlan(); }
            if (state is "StateIdel" or "StateInit") handledStart = float.NegativeInfinity;
            return;
        }
        long step = Scene.Clock.PhysicsSteps;
        if (busy)
        {
            Advance(step, z);
            return;
        }
        if (down) { Release(); return; }
        if (state != "StateRun") return;
        if (!NextStretch(z, out var s, out bool hasNext, out var next)) return;
        if (s.Start - z <= LeadFor(s, hasNext, next)) Begin(s, step);
    }

    /// <summary>How far before the stretch's start to press.</summary>
    float LeadFor(in Stretch s, bool hasNext, in Stretch next)
    {
        var t = Timings;
        switch (s.Action)
        {
            case PilotAction.WallRun:
                return t.LeadOf(HazardKind.SideWall);
            case PilotAction.Slide:
                return t.LeadOf(s.First);
        }
        TakeOffWindow(s, hasNext, next, out float lo, out float hi);
        float takeoff = lo <= hi ? (lo + hi) * 0.5f : hi;
        return s.Start - takeoff + t.PressLatency + t.Shift;
    }

    /// <summary>
    /// Where the take-off may be: high enough over every part, landing past the stretch with room to act on the
    /// next one. Empty (lo &gt; hi) when no take-off serves.
    /// </summary>
    void TakeOffWindow(in Stretch s, bool hasNext, in Stretch next, out float lo, out float hi)
    {
        var t = Timings;
        bool dj = s.Action == PilotAction.DoubleJump;
        float reach = dj ? t.DoubleJumpReach : t.JumpReach;
        float landLo = s.End + t.LandRoom;
        float landHi = hasNext ? next.Start - NeededRunUp(next) - t.PressLatency - t.LandRoom : landLo + 4f;
        hi = MathF.Min(s.Start - t.MinLead[(int)s.First], landHi - reach);
        lo = landLo - reach;
        for (int i = s.PartFrom; i < s.PartFrom + s.Count; i++)
        {
            var p = parts[i];
            float clear = dj ? t.DoubleClear[(int)p.Kind] : t.JumpClear[(int)p.Kind];
            lo = MathF.Max(lo, p.End + 0.3f - clear);
        }
    }

    /// <summary>Road the runner needs before a stretch to act on it.</summary>
    float NeededRunUp(in Stretch s) => s.Action switch
    {
        PilotAction.Slide => Timings.MinLead[(int)s.First],
        PilotAction.WallRun => 0f,
        _ => Timings.MinLead[(int)s.First],
    };

    void Begin(in Stretch s, long step)
    {
        if (!Press()) return;
        plan = s;
        planStep = step;
        phase = 0;
        busy = true;
        if (LUtil.IsDebug) LUtil.d(TAG, "press " + s.Action + " for " + s.First + " at " + (s.Start - Generator!.playerM!.Transform.LocalPosition.Z));
    }

    void Advance(long step, float z)
    {
        var t = Timings;
        long age = step - planStep;
        switch (plan.Action)
        {
            case PilotAction.Jump:
                if (age >= t.TapSteps && Release()) Done();
                break;
            case PilotAction.DoubleJump:
                int firstUp = Math.Min(t.TapSteps, t.SecondTapSteps - 1);
                if (phase == 0 && age >= firstUp) { if (Release()) phase = 1; }
                else if (phase == 1 && age >= t.SecondTapSteps) { if (Press()) phase = 2; }
                else if (phase == 2 && age >= t.SecondTapSteps + t.TapSteps) { if (Release()) Done(); }
                break;
            case PilotAction.Slide:
                // Hold until the runner is clear of the last beam; a slide needs the press held past 0.2 s anyway.
                if (age >= 15 && z >= plan.LastBeamEnd + t.SlideReleaseAfter && Release()) Done();
                break;
            case PilotAction.WallRun:
                if (phase == 0 && age >= t.TapSteps) { if (Release()) phase = 1; }
                else if (phase == 1 && z >= plan.SideWallEnd - t.LeadOf(HazardKind.SideWallJump)) { if (Press()) { phase = 2; planStep = step; } }
                else if (phase == 2 && step - planStep >= t.TapSteps) { if (Release()) Done(); }
                break;
        }
    }

    void Done()
    {
        busy = false;
        handledStart = plan.Start;
    }

    Vector2 Centre => new(Scene.Display.Width * 0.5f, Scene.Display.Height * 0.5f);

    // A press and a release go into different frames, so the input component sees each of them.
    bool Press()
    {
        if (Scene.Clock.Frames == lastInputFrame) return false;
        lastInputFrame = Scene.Clock.Frames;
        Scene.Input.PressPointer(Centre);
        down = true;
        Presses++;
        return true;
    }

    bool Release()
    {
        if (Scene.Clock.Frames == lastInputFrame) return false;
        lastInputFrame = Scene.Clock.Frames;
        Scene.Input.ReleasePointer(Centre);
        down = false;
        return true;
    }

    /// <summary>The first stretch of hazards ahead of <paramref name="z"/> not yet acted on, and the one after it.</summary>
    public bool NextStretch(float z, out Stretch s, out bool hasNext, out Stretch next)
    {
        s = default;
        next = default;
        hasNext = false;
        if (!ReadParts(z)) return false;
        bool found = false;
        int i = 0;
        while (i < partCount)
        {
            var c = Group(ref i);
            if (!found)
            {
                if (c.Start <= handledStart + 0.01f || c.End <= z) continue;
                s = c;
                found = true;
                continue;
            }
            // No landing serves between the two: jump both at once.
            bool jumps = s.Action is PilotAction.Jump or PilotAction.DoubleJump;
            bool nextJumps = c.Action is PilotAction.Jump or PilotAction.DoubleJump;
            if (jumps && nextJumps)
            {
                TakeOffWindow(s, true, c, out float lo, out float hi);
                if (lo > hi)
                {
                    s.End = MathF.Max(s.End, c.End);
                    s.Count += c.Count;
                    s.Action = PilotAction.DoubleJump;
                    continue;
                }
            }
            next = c;
            hasNext = true;
            break;
        }
        return found;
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
            if (MapGenerator.IsRoadModel(type) || MapGenerator.IsSlopeModel(type))
            {
                Ground(ref groundEnd, near, far);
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
