namespace vorlane;

/// <summary>
/// What the bot knows of the runner's arcs and its press timings, per hazard kind. Distances are course units
/// (the runner covers 0.16 a physics step at run speed).
/// </summary>
public sealed class PressTimings
{
    public const int KindCount = (int)HazardKind.SideWallJump + 1;

    /// <summary>Slide, wall run and the jump off a wall: how far before the hazard (or the wall's end) to press.</summary>
    public readonly float[] Lead = new float[KindCount];
    /// <summary>The take-off must be at least this far before the part, so the arc is high enough at its near face.</summary>
    public readonly float[] MinLead = new float[KindCount];
    /// <summary>After this distance from take-off a jump's arc is lower than the part (a gap: the reach).</summary>
    public readonly float[] JumpClear = new float[KindCount];
    /// <summary>The same for a double jump.</summary>
    public readonly float[] DoubleClear = new float[KindCount];

    /// <summary>Take-off to landing on level road.</summary>
    public float JumpReach = 5.59f;
    public float DoubleJumpReach = 11.05f;
    /// <summary>A double jump off a side wall: from where it leaves the wall to its landing.</summary>
    public float WallJumpReach = 7.8f;
    /// <summary>How far along the side wall the runner is before it may jump off (the leap to the wall comes first).</summary>
    public float WallJumpFromStart = 1.0f;
    /// <summary>Distance run between the press and the take-off (the press is seen one or two steps later).</summary>
    public float PressLatency = 0.3f;
    /// <summary>Room kept between a stretch's end and the landing.</summary>
    public float LandRoom = 0.5f;
    /// <summary>The same after a gap: the landing only needs the road under the runner.</summary>
    public float LandRoomAfterGap = 0.1f;
    /// <summary>Distance run from a landing to the next press (the bot sees the landing a step later).</summary>
    public float LandToPress = 0.16f;
    /// <summary>Steps a tap is held (long enough for a physics step to see it).</summary>
    public int TapSteps = 3;
    /// <summary>Steps from the first press of a double jump to the second.</summary>
    public int SecondTapSteps = 4;
    /// <summary>
    /// With a timing error a tap is held as a finger holds one (about 100 ms): a 60 ms tap whose release came early
    /// fell between two physics steps with its press and was lost (the touch rule drops such a tap).
    /// </summary>
    public int HumanTapSteps = 5;
    /// <summary>With a timing error, the second tap of a double jump follows the first by this many steps.</summary>
    public int HumanSecondTapSteps = 7;
    /// <summary>How far past a beam's far face the runner is before the slide is released.</summary>
    public float SlideReleaseAfter = 0.7f;
    /// <summary>A slide pressed in the air needs the landing at least this far before the beam.</summary>
    public float AirSlideRoom = 0.6f;
    /// <summary>Steps into a jump from which a press is no double jump (its window is 0.3 s, plus the press's latency).</summary>
    public int AirSlideFromStep = 15;
    /// <summary>Steps into a jump after which a press may come too late to be seen before the landing.</summary>
    public int AirSlideUntilStep = 36;
    /// <summary>The same in a double jump (about 83 steps long): later, the jump buffer would keep the press as a jump.</summary>
    public int AirSlideUntilStepDouble = 72;
    /// <summary>A take-off window this wide leaves the presses slack; a narrower one is worth a double jump over two stretches.</summary>
    public float RoomyWindow = 1.0f;
    /// <summary>Hazards closer than this after an obstacle are passed as one (no room to land and act between).</summary>
    public float MergeIsland = 2.5f;
    /// <summary>The same after a hole: a jump lands and takes off again on a shorter road.</summary>
    public float MergeIslandAfterGap = 1.5f;
    /// <summary>Beams closer than this are slid under in one slide.</summary>
    public float BeamMergeIsland = 4.5f;
    /// <summary>Moves every take-off (and press) this much earlier; the proof test searches it.</summary>
    public float Shift;

    public float LeadOf(HazardKind kind) => Lead[(int)kind] + Shift;

    public static PressTimings Default()
    {
        var t = new PressTimings();
        void K(HazardKind k, float minLead, float jumpClear, float doubleClear, float lead = 0)
        {
            t.MinLead[(int)k] = minLead;
            t.JumpClear[(int)k] = jumpClear;
            t.DoubleClear[(int)k] = doubleClear;
            t.Lead[(int)k] = lead;
        }
        K(HazardKind.HoleS, 0.1f, 5.46f, 10.8f);
        K(HazardKind.HoleM, 0.1f, 5.46f, 10.8f);
        K(HazardKind.HoleL, 0.1f, 5.46f, 10.8f);
        K(HazardKind.HoleLL, 0.1f, 5.46f, 10.8f);
        K(HazardKind.SmallBlockS, 1.3f, 4.2f, 10.0f);
        K(HazardKind.SmallBlockM, 1.3f, 4.2f, 10.0f);
        K(HazardKind.SmallBlockL, 1.3f, 4.2f, 10.0f);
        K(HazardKind.StoneS, 1.2f, 4.45f, 10.1f);
        K(HazardKind.StoneM, 1.2f, 4.45f, 10.1f);
        K(HazardKind.TollBlock, 1.7f, 0f, 9.3f);
        K(HazardKind.WallS, 1.3f, 4.2f, 10.0f);
        K(HazardKind.WallM, 1.3f, 0f, 9.6f);
        K(HazardKind.Door, 3.3f, 0f, 9.1f, 5.2f);
        K(HazardKind.MidWall, 3.3f, 0f, 0f, 5.2f);
        K(HazardKind.SideWall, 0f, 0f, 0f, 0.5f);
        K(HazardKind.SideWallJump, 0f, 0f, 0f, 1.5f);
        return t;
    }

    /// <summary>The action for one hazard on its own: a single jump where its arc can clear the part.</summary>
    public PilotAction ActionOf(HazardKind kind, float length)
    {
        if (kind is HazardKind.Door or HazardKind.MidWall) return PilotAction.Slide;
        if (kind == HazardKind.SideWall) return PilotAction.WallRun;
        float clear = JumpClear[(int)kind];
        if (clear <= 0) return PilotAction.DoubleJump;
        bool gap = kind <= HazardKind.HoleLL;
        float window = gap ? JumpReach - LandRoom - length - MinLead[(int)kind] : clear - length - 0.1f - MinLead[(int)kind];
        return window >= 0.6f ? PilotAction.Jump : PilotAction.DoubleJump;
    }
}
