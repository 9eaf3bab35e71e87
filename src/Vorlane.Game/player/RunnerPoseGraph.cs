/*
 * Picks a pose state from the animator's flags, computes its joint angles and writes them to the
 * body. In FixedUpdate, Sample reads the flags and moves the state and run cycle on, Evaluate
 * blends toward the state's pose and Apply sets the joints. Update repeats the last two with the
 * cycle carried forward to the frame's time and stores nothing. OnEnable has to come before each
 * new life, since it drops the old state and the remembered flags.
 */
using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// The runner's procedural animation: a small graph of poses driven by the animator's parameters. Transitions
/// are taken only in physics steps and every pose is a function of game time, so the head and toe that the
/// model reads in a physics step do not depend on the frame rate. Each frame re-poses at frame time for smooth
/// drawing. Death and fall poses hold until the runner is spawned again.
/// </summary>
public sealed class RunnerPoseGraph : Component
{
    /// <summary>
    /// Seconds to pass from the old pose to the new state's pose; halfway, at 0.06 s, the two weigh
    /// the same.
    /// </summary>
    const float BLEND_TIME = 0.12f;
    const float WAKEUP_TIME = 0.9f;
    const float GO_TIME = 0.3f;
    /// <summary>
    /// Also the time for which a double jump holds off sliding, wall running and landing.
    /// </summary>
    const float FLIP_TIME = 0.5f;
    /// <summary>Distance covered by one full run cycle (two steps).</summary>
    const float STRIDE = 2.2f;
    const float Tau = MathF.PI * 2f;

    // The double-jump somersault turns about the middle of the body, not about the hips.
    static readonly Vector3 FlipPivot = new(0f, 1.15f, 0f);

    RunnerBody? body;
    Animator? animator;

    RunnerPoseState state = RunnerPoseState.Sleep;
    float stateStart;
    RunnerPose from;
    RunnerPose lastFixed;
    /// <summary>
    /// phase is the run cycle's angle in radians at phaseTime, and phaseRate its speed in radians
    /// per second from then on.
    /// </summary>
    float phase, phaseTime, phaseRate;
    bool primed;
    bool prevWallDie, prevSlideDie, prevJumpDie, prevFallStart, prevDJump, prevGo;

    public RunnerPoseState State => state;

    protected override void Awake()
    {
        body = SceneObject.GetComponent<RunnerBody>();
        animator = SceneObject.GetComponent<Animator>();
    }

    // A spawn from the pool starts the graph afresh, like an animator that is enabled again.
    protected override void OnEnable()
    {
        float now = (float)Scene.Clock.Now;
        state = RunnerPoseState.Sleep;
        // Dating the start back by a full blend brings the weight to about 1 at once, so the sleep
        // pose does not blend in from the pose of an earlier life.
        stateStart = now - BLEND_TIME;
        phase = 0f;
        phaseTime = now;
        phaseRate = 0f;
        primed = false;
    }

    protected override void FixedUpdate()
    {
        if (body == null || animator == null) return;
        float now = (float)Scene.Clock.Now;
        Sample(animator, now);
        lastFixed = Evaluate(now, phase);
        Apply(body, lastFixed);
    }

    protected override void Update()
    {
        if (body == null || animator == null) return;
        float now = (float)Scene.Clock.Now;
        // The phase is carried on from the last physics step without being stored. At speed 8 the
        // rate is about 22.8 radians per second, so 0.01 s adds about 0.23.
        float extra = MathF.Max(0f, now - phaseTime);
        Apply(body, Evaluate(now, phase + phaseRate * extra));
    }

    void Sample(Animator a, float now)
    {
        bool wallDie = a.GetBool("isWallDie"), slideDie = a.GetBool("isSlideDie"), jumpDie = a.GetBool("isJumpDie");
        bool fallStart = a.GetBool("isFallStart"), fall = a.GetBool("isFall");
        bool dJump = a.GetBool("isDJump"), go = a.GetBool("isGO");
        bool sliding = a.GetBool("isSliding"), leftWall = a.GetBool("isLeftWall");
        bool ground = a.GetBool("isGround"), wakeup = a.GetBool("isWakeup");
        if (!primed)
        {
            // Flags left from an earlier life are not news.
            prevWallDie = wallDie; prevSlideDie = slideDie; prevJumpDie = jumpDie;
            prevFallStart = fallStart; prevDJump = dJump; prevGo = go;
            primed = true;
        }

        float elapsed = now - stateStart;
        var next = state;
        // The first match wins, so the order is the priority. A newly raised death flag interrupts
        // any state, a fall start any but a death; the empty branches hold the state against the
        // tests below them.
        if (wallDie && !prevWallDie) next = RunnerPoseState.WallDie;
        else if (slideDie && !prevSlideDie) next = RunnerPoseState.SlideDie;
        else if (jumpDie && !prevJumpDie) next = RunnerPoseState.JumpDie;
        else if (IsDeath(state)) { }
        else if (fallStart && !prevFallStart) next = RunnerPoseState.FallStart;
        else if (state == RunnerPoseState.FallStart) { if (fall) next = RunnerPoseState.Fall; }
        else if (state == RunnerPoseState.Fall) { }
        else if (dJump && !prevDJump) next = RunnerPoseState.DJump;
        else if (state == RunnerPoseState.DJump && elapsed < FLIP_TIME) { }
        else if (sliding) next = RunnerPoseState.Slide;
        else if (leftWall) next = RunnerPoseState.WallRun;
        else if (IsIdle(state))
        {
            // Ground alone is enough to leave the idle poses, even without a new isGO. Go then
            // needs ground and more than 0.3 s before it becomes Run.
            if ((go && !prevGo) || ground) next = RunnerPoseState.Go;
            else if (!wakeup) next = RunnerPoseState.Sleep;
            else if (state == RunnerPoseState.Sleep) next = RunnerPoseState.WakeUp;
            else if (state == RunnerPoseState.WakeUp && elapsed > WAKEUP_TIME) next = RunnerPoseState.Stand;
        }
        else if (state == RunnerPoseState.Go) { if (ground && elapsed > GO_TIME) next = RunnerPoseState.Run; }
        else next = ground ? RunnerPoseState.Run : RunnerPoseState.Air;

        // Stored in every step, whichever branch was taken, so a rise that comes while a state is
        // held is used up and does not fire later.
        prevWallDie = wallDie; prevSlideDie = slideDie; prevJumpDie = jumpDie;
        prevFallStart = fallStart; prevDJump = dJump; prevGo = go;

        // A rise that asks for the current state changes nothing: a second double jump during the
        // flip does not restart its clock.
        if (next != state)
        {
            from = lastFixed;
            state = next;
            stateStart = now;
        }

        // The run cycle advances with the distance run, so its pace follows "Speed".
        phase += phaseRate * (now - phaseTime);
        // Whole turns are dropped to keep the angle small: 7.0 becomes about 0.72.
        if (phase > Tau) phase -= Tau * MathF.Floor(phase / Tau);
        phaseTime = now;
        bool cycling = state is RunnerPoseState.Run or RunnerPoseState.WallRun or RunnerPoseState.Go;
        // The new rate counts from now on, after the old one was used up to this step, so the
        // cycle does not jump. At speed 8 it gives about 3.6 cycles per second; at rate 0 the
        // phase waits where it stopped.
        phaseRate = cycling ? Tau * MathF.Max(0f, a.GetFloat("Speed")) / STRIDE : 0f;
    }

    RunnerPose Evaluate(float now, float cyclePhase)
    {
        float t = now - stateStart;
        var target = Target(state, t, now, cyclePhase, animator!.GetFloat("FlySpeed"));
        float b = Smooth(t / BLEND_TIME);
        return b >= 1f ? target : RunnerPose.Lerp(from, target, b);
    }

    /// <summary>
    /// Gives a state's pose at t seconds after its start. WakeUp goes from sleep to stretch in its
    /// first 0.45 s and to standing in the next. Go is about 90 percent of the way to the run at
    /// 0.3 s, when Run may take over. The deaths hold their last pose because Smooth stays at 1
    /// past the end.
    /// </summary>
    static RunnerPose Target(RunnerPoseState s, float t, float now, float ph, float fly) => s switch
    {
        RunnerPoseState.Sleep => Sleep(now),
        RunnerPoseState.WakeUp => t < WAKEUP_TIME * 0.5f
            ? RunnerPose.Lerp(Sleep(now), Stretch(), Smooth(t / (WAKEUP_TIME * 0.5f)))
            : RunnerPose.Lerp(Stretch(), Stand(now), Smooth((t - WAKEUP_TIME * 0.5f) / (WAKEUP_TIME * 0.5f))),
        RunnerPoseState.Stand => Stand(now),
        RunnerPoseState.Go => RunnerPose.Lerp(GoCrouch(), Run(ph), Smooth(t / GO_TIME * 0.8f)),
        RunnerPoseState.Run => Run(ph),
        RunnerPoseState.Air => Air(fly),
        RunnerPoseState.DJump => Flip(t, fly),
        RunnerPoseState.Slide => Slide(now),
        RunnerPoseState.FallStart => FallStart(now),
        RunnerPoseState.Fall => Fall(now),
        RunnerPoseState.WallRun => WallRun(ph),
        RunnerPoseState.WallDie => RunnerPose.Lerp(Impact(), LyingBack(), Smooth(t / 0.55f)),
        RunnerPoseState.SlideDie => RunnerPose.Lerp(Slide(now), Crumpled(), Smooth(t / 0.45f)),
        RunnerPoseState.JumpDie => JumpDie(t),
        _ => Stand(now),
    };

    static bool IsDeath(RunnerPoseState s) =>
        s is RunnerPoseState.WallDie or RunnerPoseState.SlideDie or RunnerPoseState.JumpDie;

    static bool IsIdle(RunnerPoseState s) =>
        s is RunnerPoseState.Sleep or RunnerPoseState.WakeUp or RunnerPoseState.Stand;

    /// <summary>
    /// Eases in and out: 0.25 gives about 0.16 and 0.5 gives 0.5. The clamp holds the ends, so
    /// callers may pass times before the start or past the end.
    /// </summary>
    static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    // ---- poses (degrees) ----

    static RunnerPose Stand(float now)
    {
        var p = default(RunnerPose);
        p.Spine.X = 2f + 1.5f * MathF.Sin(now * 2.2f);
        p.ShoulderL = new Vector3(0f, 0f, -6f);
        p.ShoulderR = new Vector3(0f, 0f, 6f);
        p.ElbowL = p.ElbowR = -12f;
        return p;
    }

    // Dozing on its feet: knees soft, head hanging, feet flat.
    static RunnerPose Sleep(float now)
    {
        var p = default(RunnerPose);
        p.HipsOffset.Y = -0.05f;
        p.Spine.X = 18f;
        p.Neck = 35f + 3f * MathF.Sin(now * 1.5f);
        p.ShoulderL = new Vector3(8f, 0f, -4f);
        p.ShoulderR = new Vector3(8f, 0f, 4f);
        p.ElbowL = p.ElbowR = -15f;
        // Hip, knee and ankle add up to zero (-22 + 40 - 18), which keeps the feet level; changing
        // one means changing another.
        p.HipL.X = p.HipR.X = -22f;
        p.KneeL = p.KneeR = 40f;
        p.AnkleL = p.AnkleR = -18f;
        return p;
    }

    static RunnerPose Stretch()
    {
        var p = default(RunnerPose);
        p.Spine.X = -8f;
        p.Neck = -20f;
        p.ShoulderL = new Vector3(-165f, 0f, -18f);
        p.ShoulderR = new Vector3(-165f, 0f, 18f);
        p.ElbowL = p.ElbowR = -5f;
        return p;
    }

    // The sprinter's start: low, leaning forward, one leg forward.
    static RunnerPose GoCrouch()
    {
        var p = default(RunnerPose);
        p.HipsOffset.Y = -0.15f;
        p.Hips.X = 12f;
        p.Spine.X = 28f;
        p.Neck = -18f;
        p.ShoulderL = new Vector3(-70f, 0f, -5f);
        p.ShoulderR = new Vector3(45f, 0f, 5f);
        p.ElbowL = -80f;
        p.ElbowR = -40f;
        p.HipL.X = -55f;
        p.KneeL = 75f;
        p.AnkleL = -20f;
        p.HipR.X = 15f;
        p.KneeR = 35f;
        p.AnkleR = 10f;
        return p;
    }

    static RunnerPose Run(float ph)
    {
        // The sine swings the limbs and the cosine folds the knees. At a quarter cycle s is 1: the
        // left thigh is at -50, forward, and the right at 34, back; half a cycle later the sides
        // have changed places.
        float s = MathF.Sin(ph), c = MathF.Cos(ph);
        var p = default(RunnerPose);
        p.HipsOffset.Y = -0.02f - 0.06f * MathF.Abs(s);
        p.Hips.Y = 8f * s;
        p.Spine = new Vector3(14f, -10f * s, 0f);
        p.Neck = -10f;
        p.HipL.X = -8f - 42f * s;
        p.HipR.X = -8f + 42f * s;
        // The knee folds while its leg swings forward.
        p.KneeL = 20f + 75f * MathF.Max(0f, c);
        p.KneeR = 20f + 75f * MathF.Max(0f, -c);
        p.AnkleL = -0.3f * p.KneeL;
        p.AnkleR = -0.3f * p.KneeR;
        p.ShoulderL = new Vector3(38f * s, 0f, -8f);
        p.ShoulderR = new Vector3(-38f * s, 0f, 8f);
        p.ElbowL = p.ElbowR = -85f;
        return p;
    }

    // Rising (FlySpeed > 0) tucks the knees and throws the arms up; falling reaches the feet down for landing.
    static RunnerPose Air(float fly)
    {
        var rise = default(RunnerPose);
        rise.Spine.X = 8f;
        rise.Neck = -10f;
        rise.HipL.X = -75f;
        rise.KneeL = 105f;
        rise.HipR.X = -15f;
        rise.KneeR = 65f;
        rise.AnkleR = -10f;
        rise.ShoulderL = new Vector3(-140f, 0f, -20f);
        rise.ShoulderR = new Vector3(-110f, 0f, 25f);
        rise.ElbowL = rise.ElbowR = -30f;

        var fall = default(RunnerPose);
        fall.Spine.X = 4f;
        fall.Neck = -5f;
        fall.HipL.X = -35f;
        fall.KneeL = 45f;
        fall.HipR.X = -10f;
        fall.KneeR = 25f;
        fall.ShoulderL = new Vector3(-40f, 0f, -55f);
        fall.ShoulderR = new Vector3(-40f, 0f, 55f);
        fall.ElbowL = fall.ElbowR = -20f;

        // Speed 0 gives an even mix, 4 or more the full rising pose and -4 or less the full
        // falling one.
        return RunnerPose.Lerp(fall, rise, Math.Clamp(0.5f + fly / 8f, 0f, 1f));
    }

    // The double jump: a forward somersault, tucked in the middle of the turn.
    static RunnerPose Flip(float t, float fly)
    {
        float k = Smooth(t / FLIP_TIME);
        var tuck = default(RunnerPose);
        tuck.Spine.X = 25f;
        tuck.Neck = 20f;
        tuck.HipL.X = tuck.HipR.X = -95f;
        tuck.KneeL = tuck.KneeR = 125f;
        tuck.ShoulderL = new Vector3(-70f, 0f, -10f);
        tuck.ShoulderR = new Vector3(-70f, 0f, 10f);
        tuck.ElbowL = tuck.ElbowR = -100f;
        // The tuck's weight is 0 at both ends of the turn and 1 in the middle, so the flip starts
        // and ends in the plain air pose.
        var p = RunnerPose.Lerp(Air(fly), tuck, MathF.Sin(MathF.PI * k));
        float angle = 360f * k;
        // The orientation is the same, but the angle now ends at 0 instead of 360: 270 becomes
        // -90. Blending works on raw degrees, so ending at 360 would make the next state unwind a
        // whole turn.
        if (angle > 180f) angle -= 360f;
        p.Hips.X += angle;
        var rest = RunnerBody.HIPS_REST;
        // The joint turns about the hips, so their rest point is carried round the pivot by the
        // same angle and the difference becomes the offset, which is zero at angle 0.
        var turned = Vector3.Transform(rest - FlipPivot, EulerMath.FromEuler(angle, 0f, 0f));
        p.HipsOffset += FlipPivot + turned - rest;
        return p;
    }

    // Lying back, legs forward.
    static RunnerPose Slide(float now)
    {
        var p = default(RunnerPose);
        p.HipsOffset = new Vector3(0f, -0.55f, 0.1f);
        p.Hips.X = -62f;
        p.Spine.X = 22f + 1.5f * MathF.Sin(now * 31f);
        p.Neck = 28f;
        p.HipL.X = -28f;
        p.KneeL = 5f;
        p.HipR.X = 10f;
        p.KneeR = 80f;
        p.ShoulderL = new Vector3(-50f, 0f, -20f);
        p.ElbowL = -30f;
        p.ShoulderR = new Vector3(40f, 0f, 35f);
        p.ElbowR = -10f;
        return p;
    }

    static RunnerPose FallStart(float now)
    {
        // The arms move in opposition, one at -135 when the other is at -185, and the legs do the
        // same at a slower beat.
        float w = MathF.Sin(now * 14f), l = MathF.Sin(now * 10f);
        var p = default(RunnerPose);
        p.Spine.X = -12f;
        p.Neck = -25f;
        p.ShoulderL = new Vector3(-160f + 25f * w, 0f, -25f);
        p.ShoulderR = new Vector3(-160f - 25f * w, 0f, 25f);
        p.ElbowL = p.ElbowR = -20f;
        p.HipL = new Vector3(-20f + 15f * l, 0f, -15f);
        p.HipR = new Vector3(-20f - 15f * l, 0f, 15f);
        p.KneeL = p.KneeR = 30f;
        return p;
    }

    // Flailing: arms wheeling, legs pedalling.
    static RunnerPose Fall(float now)
    {
        // Sine for pitch and cosine for roll take each arm round in a loop. The legs use a slower
        // clock, so arms and legs drift out of step.
        float a = now * 9f, g = now * 8f;
        var p = default(RunnerPose);
        p.Spine.X = 10f;
        p.Neck = -30f;
        p.ShoulderL = new Vector3(-100f + 70f * MathF.Sin(a), 0f, -60f + 20f * MathF.Cos(a));
        p.ShoulderR = new Vector3(-100f + 70f * MathF.Sin(a + 2f), 0f, 60f - 20f * MathF.Cos(a + 2f));
        p.ElbowL = -30f - 20f * MathF.Sin(a);
        p.ElbowR = -30f + 20f * MathF.Sin(a);
        p.HipL = new Vector3(-40f + 35f * MathF.Sin(g), 0f, -12f);
        p.HipR = new Vector3(-40f - 35f * MathF.Sin(g), 0f, 12f);
        p.KneeL = 50f + 30f * MathF.Cos(g);
        p.KneeR = 50f - 30f * MathF.Cos(g);
        return p;
    }

    // Running along a wall on the left: the body leans toward it, the left hand reaches for it.
    static RunnerPose WallRun(float ph)
    {
        // Starting from the run pose keeps the legs and the right arm in the cycle. The leans add
        // 34 degrees of roll toward -x; the left arm is replaced.
        var p = Run(ph);
        p.HipsOffset.X -= 0.05f;
        p.Hips.Z += 28f;
        p.Spine.Z += 6f;
        p.ShoulderL = new Vector3(-30f, 0f, -75f);
        p.ElbowL = -40f;
        return p;
    }

    static RunnerPose Impact()
    {
        var p = default(RunnerPose);
        p.Hips.X = -20f;
        p.Spine.X = -25f;
        p.Neck = -30f;
        p.ShoulderL = new Vector3(-100f, 0f, -30f);
        p.ShoulderR = new Vector3(-100f, 0f, 30f);
        p.ElbowL = p.ElbowR = -20f;
        p.HipL.X = -30f;
        p.KneeL = 20f;
        p.HipR.X = -10f;
        p.KneeR = 10f;
        return p;
    }

    // Knocked flat on the back, arms thrown over the head.
    static RunnerPose LyingBack()
    {
        var p = default(RunnerPose);
        // The hips have to come down as the body tips, because the rotation is about the hips and
        // would leave it lying at hip height.
        p.HipsOffset = new Vector3(0f, -0.71f, -0.35f);
        p.Hips.X = -88f;
        p.Spine.X = -5f;
        p.Neck = -10f;
        p.ShoulderL = new Vector3(-170f, 0f, -40f);
        p.ShoulderR = new Vector3(-170f, 0f, 40f);
        p.ElbowL = p.ElbowR = -10f;
        p.HipL.X = -10f;
        p.KneeL = 15f;
        p.HipR.X = -25f;
        p.KneeR = 35f;
        return p;
    }

    /// <summary>
    /// End pose of the slide death, reached from the moving slide pose in 0.45 s and then held.
    /// </summary>
    static RunnerPose Crumpled()
    {
        var p = default(RunnerPose);
        p.HipsOffset = new Vector3(0f, -0.74f, 0f);
        p.Hips.X = -85f;
        p.Spine.X = 10f;
        p.Neck = 35f;
        p.ShoulderL = new Vector3(-20f, 0f, -70f);
        p.ShoulderR = new Vector3(-20f, 0f, 70f);
        p.ElbowL = p.ElbowR = -60f;
        p.HipL.X = -20f;
        p.KneeL = 70f;
        p.HipR.X = -5f;
        p.KneeR = 20f;
        return p;
    }

    // Thrown backward in the air, then lying low where the body comes down.
    static RunnerPose JumpDie(float t)
    {
        var p = default(RunnerPose);
        float k = Smooth(t / 0.4f);
        p.Hips.X = -95f * k;
        p.Spine.X = -20f;
        p.Neck = -35f;
        p.ShoulderL = new Vector3(-150f, 0f, -50f);
        p.ShoulderR = new Vector3(-150f, 0f, 50f);
        p.ElbowL = p.ElbowR = -10f;
        p.HipL.X = -40f;
        p.KneeL = 40f;
        p.HipR.X = -15f;
        p.KneeR = 15f;
        // The drop starts at 0.3 s, before the 0.4 s backward tip is over, and ends at 0.9 s. At
        // 0.6 s it is half done, so the hips are 0.2 + 0.35 = 0.55 below rest; at the end they are
        // 0.9 below.
        float drop = Smooth((t - 0.3f) / 0.6f);
        p.HipsOffset = new Vector3(0f, -0.2f * k - 0.7f * drop, -0.2f * k);
        return p;
    }

    static void Apply(RunnerBody b, in RunnerPose p)
    {
        // The offset is added to the rest position and not to the current one, so repeated calls
        // do not add up.
        b.Hips.LocalPosition = RunnerBody.HIPS_REST + p.HipsOffset;
        b.Hips.LocalRotation = EulerMath.FromEuler(p.Hips);
        b.Spine.LocalRotation = EulerMath.FromEuler(p.Spine);
        b.Neck.LocalRotation = EulerMath.FromEuler(p.Neck, 0f, 0f);
        b.ShoulderL.LocalRotation = EulerMath.FromEuler(p.ShoulderL);
        b.ShoulderR.LocalRotation = EulerMath.FromEuler(p.ShoulderR);
        b.ElbowL.LocalRotation = EulerMath.FromEuler(p.ElbowL, 0f, 0f);
        b.ElbowR.LocalRotation = EulerMath.FromEuler(p.ElbowR, 0f, 0f);
        b.HipL.LocalRotation = EulerMath.FromEuler(p.HipL);
        b.HipR.LocalRotation = EulerMath.FromEuler(p.HipR);
        b.KneeL.LocalRotation = EulerMath.FromEuler(p.KneeL, 0f, 0f);
        b.KneeR.LocalRotation = EulerMath.FromEuler(p.KneeR, 0f, 0f);
        b.AnkleL.LocalRotation = EulerMath.FromEuler(p.AnkleL, 0f, 0f);
        b.AnkleR.LocalRotation = EulerMath.FromEuler(p.AnkleR, 0f, 0f);
    }
}
