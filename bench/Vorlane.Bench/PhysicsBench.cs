/*
 * Measures time and managed bytes per step for the engine's physics, all inside one job run by a
 * GameLoop on a scene built in code. Measure lays out the course, warms up, then drives the runner
 * with two step delegates; the second contains the first, so the gap between their figures is the
 * cost of moving the triggers and stepping the world. Lap takes the raw readings and Laps sums
 * them. PieceCycle and Debris follow in the same scene, with the course still in place.
 */
using System.Diagnostics;
using System.Numerics;
using vorlane.engine;

namespace vorlane.bench;

/// <summary>
/// The runner's physics on a course window of about 25 colliders: one move and two ray casts per step
/// (the ground ray and the side-wall ray), then the same with the trigger volumes following and the world step.
/// </summary>
public static class PhysicsBench
{
    const float Dt = 0.02f;
    const int StepsPerLap = 1000;

    public static int Run(string[] args)
    {
        int laps = args.Length > 0 && int.TryParse(args[0], out int l) ? l : 40;
        var scene = new Scene();
        var loop = new GameLoop(scene);
        int result = 0;
        // The result is read straight after this call, so the method relies on the job having
        // finished when Run returns.
        loop.Run(() => result = Measure(scene, laps));
        return result;
    }

    static int Measure(Scene scene, int laps)
    {
        var physics = scene.Physics;
        int colliders = BuildCourse(scene, out var runner, out var plate, out var ground);
        // One step asks for 0.002 sideways, about -0.0078 down and 0.16 forward, so 1000
        // unobstructed steps cover 160 units along Z, while the roads end at 192.
        var runMove = new Vector3(0.1f * Dt, 2 * -9.81f * Dt * Dt, 8 * Dt);
        var start = new Vector3(1, 1.02f, 0);

        void RunnerStep()
        {
            var p = runner.Transform.Position;
            // The mask selects layer 8 only, which leaves out the plate and ground volumes on
            // layer 0. From the start height 1.02 the ray begins at 1.97 and reaches 1.02 down to
            // 0.95, just under the road top at 1.
            physics.RayCast(p + new Vector3(0, 0.95f, 0), -Vector3.UnitY, 1 + runner.SkinWidth, 1 << 8, out _);
            runner.Move(runMove);
            // The position is read again because Move has changed it. The ray starts 2 up and 3
            // ahead, so the wall spanning Z 30 to 45 is level with it while the runner is between
            // Z 27 and 42.
            physics.RayCast(runner.Transform.Position + new Vector3(0, 2, 3), -Vector3.UnitX, float.PositiveInfinity, LayerMask.DefaultRaycastLayers, out _);
        }

        void FullStep()
        {
            RunnerStep();
            float z = runner.Transform.Position.Z;
            // X and Y repeat the centres BuildCourse gave these boxes, so only Z follows the
            // runner. Both moves come before the world step so that it has moved triggers to deal
            // with.
            plate.LocalPosition = new Vector3(0, -1, z);
            ground.LocalPosition = new Vector3(0, -50, z);
            physics.Step(Dt);
        }

        // Warm up for a while: the JIT re-compiles hot code optimised in the background, and lists grow once.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500)
        {
            Lap(runner, start, RunnerStep, out _, out _);
            Lap(runner, start, FullStep, out _, out _);
        }

        var (moveTicks, moveBytes) = Laps(runner, start, RunnerStep, laps);
        var (fullTicks, fullBytes) = Laps(runner, start, FullStep, laps);
        int steps = laps * StepsPerLap;
        // Converts summed stopwatch ticks to microseconds per step. At 10,000,000 ticks a second,
        // 400,000 ticks over 40 laps (40,000 steps) give 1 us.
        double us(long ticks) => ticks * 1e6 / Stopwatch.Frequency / steps;

        Console.WriteLine($"physics: {colliders} colliders, {steps} steps per measure");
        Console.WriteLine($"  runner step (1 move + 2 rays):          {us(moveTicks),7:0.00} us/step  {moveBytes / (double)steps,6:0.##} B/step ({moveBytes} B total)");
        Console.WriteLine($"  + triggers following, world step:       {us(fullTicks),7:0.00} us/step  {fullBytes / (double)steps,6:0.##} B/step ({fullBytes} B total)");

        var (cycleUs, cycleBytes) = PieceCycle(scene);
        Console.WriteLine($"  a piece leaving and re-entering (collider only): {cycleUs,7:0.00} us  {cycleBytes,6:0.##} B");

        var (debrisUs, debrisBytes, debrisFragments) = Debris(scene);
        Console.WriteLine($"  world step with {debrisFragments} debris boxes flying:  {debrisUs,7:0.00} us/step  {debrisBytes,6:0.##} B/step");
        return 0;
    }

    static (long ticks, long bytes) Laps(CapsuleMover runner, Vector3 start, Action step, int laps)
    {
        long ticks = 0, bytes = 0;
        for (int i = 0; i < laps; i++)
        {
            Lap(runner, start, step, out long t, out long b);
            ticks += t;
            bytes += b;
        }
        return (ticks, bytes);
    }

    static void Lap(CapsuleMover runner, Vector3 start, Action step, out long ticks, out long bytes)
    {
        // The reset comes before both readings, so it is not charged to the lap. The byte counter
        // is read outside the timed span, which keeps its own cost out of the ticks.
        runner.Transform.Position = start;
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < StepsPerLap; i++) step();
        ticks = Stopwatch.GetTimestamp() - t0;
        bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
    }

    /// <summary>20 roads of uneven length, walls on the left, a few blocks, a slope, the plate and the ground volume.</summary>
    static int BuildCourse(Scene scene, out CapsuleMover runner, out Transform plate, out Transform ground)
    {
        int n = 0;
        BoxCollider Box(Vector3 min, Vector3 max, int layer = 8, string tag = "Untagged", bool trigger = false)
        {
            // The captured counter both names the pieces and counts the boxes for the return
            // value.
            var o = scene.CreateObject("piece" + n++);
            o.Layer = layer;
            o.Tag = tag;
            // The corners become a centre and a size: the first road, from (0, 0, -4) to (2, 1,
            // 4), sits at (1, 0.5, 0) with size (2, 1, 8).
            o.Transform.LocalPosition = (min + max) * 0.5f;
            var b = o.AddComponent<BoxCollider>();
            b.Size = max - min;
            b.IsTrigger = trigger;
            o.AddComponent<RigidBody>();
            return b;
        }
        float z = -4;
        for (int i = 0; i < 20; i++)
        {
            // Lengths repeat every five roads as 8, 9.8, 11.6, 8.9 and 10.7, 49 in total, so the
            // 20 roads run without gaps from Z -4 to 192.
            float length = 8 + (i * 7 % 5) * 0.9f;
            Box(new Vector3(0, 0, z), new Vector3(2, 1, z + length));
            z += length;
        }
        Box(new Vector3(-1.5f, 1, 30), new Vector3(-0.5f, 4, 45));
        Box(new Vector3(-1.5f, 1, 90), new Vector3(-0.5f, 4, 100));
        Box(new Vector3(-1.5f, 1, 150), new Vector3(-0.5f, 4, 160), tag: "Block");
        plate = Box(new Vector3(-5, -1.5f, -5), new Vector3(5, -0.5f, 5), layer: 0, trigger: true).Transform;
        ground = Box(new Vector3(-5, -50.5f, -5), new Vector3(5, -49.5f, 5), layer: 0, trigger: true).Transform;

        var r = scene.CreateObject("runner");
        r.Tag = "Player";
        r.Transform.LocalPosition = new Vector3(1, 1.02f, 0);
        runner = r.AddComponent<CapsuleMover>();
        runner.Center = new Vector3(0, 0.75f, 0);
        runner.Height = 1.5f;
        runner.Radius = 0.5f;
        runner.SkinWidth = 0.02f;
        runner.StepOffset = 0.3f;
        runner.SlopeLimit = 45f;
        // 25 boxes plus the runner's capsule give 26.
        return n + 1;
    }

    /// <summary>What a pooled piece costs the physics world when it is despawned and spawned elsewhere.</summary>
    static (double us, double bytes) PieceCycle(Scene scene)
    {
        var o = scene.CreateObject("pooled");
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 1, 8);
        var physics = scene.Physics;
        const int n = 20000;
        long b0 = 0, t0 = 0;
        for (int i = 0; i < 2 * n; i++)
        {
            // The first n passes are warm-up; counters start at pass n, so the totals are divided
            // by n and not by 2n.
            if (i == n) { b0 = GC.GetAllocatedBytesForCurrentThread(); t0 = Stopwatch.GetTimestamp(); }
            physics.Unregister(box);
            // Z cycles through 200 to 249, so the 8-long box stays beyond the last road, which
            // ends at 192. Flush runs in each pass, so its cost belongs to the cycle's figure.
            o.Transform.LocalPosition = new Vector3(1, 0.5f, 200 + (i % 50));
            physics.Register(box);
            physics.Flush();
        }
        long ticks = Stopwatch.GetTimestamp() - t0;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        return (ticks * 1e6 / Stopwatch.Frequency / n, bytes / (double)n);
    }

    static (double us, double bytes, int fragments) Debris(Scene scene)
    {
        var o = scene.CreateObject("shattered");
        o.Transform.LocalPosition = new Vector3(1, 1.5f, 20);
        var shatter = o.AddComponent<MeshShatter>();
        Vector3[] v = [new(-1, 0, -1), new(1, 0, -1), new(1, 1, -1), new(-1, 1, -1), new(-1, 0, 1), new(1, 0, 1), new(1, 1, 1), new(-1, 1, 1)];
        var mesh = new Mesh("block", v, new Vector3[8], [0, 1, 2, 0, 2, 3]);
        long ticks = 0, bytes = 0;
        int steps = 0, fragments = 0;
        for (int round = 0; round < 20; round++)
        {
            shatter.Shatter(mesh, null);
            fragments = shatter.Fragments.Count;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            // World steps alone must bring the shatter to its end, or this loop does not finish.
            // Creating the fragments happens before the readings and is not measured.
            while (shatter.IsPlaying) { scene.Physics.Step(Dt); steps++; }
            // Round 0 only warms up: its time and bytes are dropped and its steps are zeroed, so
            // the averages cover rounds 1 to 19.
            if (round > 0) { ticks += Stopwatch.GetTimestamp() - t0; bytes += GC.GetAllocatedBytesForCurrentThread() - b0; }
            else steps = 0;
        }
        return (ticks * 1e6 / Stopwatch.Frequency / steps, bytes / (double)steps, fragments);
    }
}
