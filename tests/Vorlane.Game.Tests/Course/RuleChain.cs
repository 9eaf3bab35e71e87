using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Course;

/// <summary>
/// Plays rules in a chosen order, one straight after another with no separator, through the real generator's
/// rolling window, the real runner and the bot. The rule stream's random draws are steered: before every frame the
/// shared generator is seeded so that its next draws are the wanted rules, and after every frame the rule cursor is
/// checked against the order. A death ends the course; the next course starts with the rule after the one died in.
/// </summary>
public sealed class RuleChain
{
    /// <summary>Stands after the order's end: a plain slime road, nothing to pass.</summary>
    const int Filler = 4;

    static int[]? tripleSeeds;

    readonly CourseWorld w;
    readonly IReadOnlyList<int> order;
    readonly PressTimings? timings;

    // Where each rule of the order lies in the current course (NaN: not laid in it).
    readonly float[] startZ, endZ;
    int pm, px;          // the next stream piece: rule index in the order, piece index in the rule
    float streamZ;       // where that piece starts

    public RuleChain(CourseWorld w, IReadOnlyList<int> order, PressTimings? timings = null)
    {
        this.w = w;
        this.order = order;
        this.timings = timings;
        startZ = new float[order.Count + 8];
        endZ = new float[order.Count + 8];
    }

    /// <summary>Junctions passed: (rule before, rule after).</summary>
    public HashSet<(int, int)> Passed { get; } = new();
    /// <summary>Triples passed in one course: the third rule passed after the first two.</summary>
    public HashSet<(int, int, int)> PassedTriples { get; } = new();
    public List<JunctionDeath> Deaths { get; } = new();
    public long Steps { get; private set; }

    int R(int k) => k < order.Count ? order[k] : Filler;

    /// <summary>Plays the whole order: every junction ends passed or with a death.</summary>
    public RuleChain Play()
    {
        long before = w.Scene.Clock.PhysicsSteps;
        int m = 0;
        while (m < order.Count - 1) m = PlayCourse(m);
        Steps = w.Scene.Clock.PhysicsSteps - before;
        return this;
    }

    // One course from rule m of the order; returns where the next course starts.
    int PlayCourse(int m0)
    {
        Array.Fill(startZ, float.NaN);
        Array.Fill(endZ, float.NaN);
        var gen = w.Generator;
        w.Run(() =>
        {
            gen.Reset();
            gen.Create(0, false);
            gen.Active(true);
            w.Driver.Renew = true;
            w.Driver.Arm();
            w.Pilot.Timings = timings ?? PressTimings.Default();
            w.Pilot.On = true;
            w.Pilot.ResetPlan();
            MapRule._currentRule = R(m0);
            MapRule._currentIndex = 0;
        });
        pm = m0;
        px = 0;
        streamZ = gen.blockOffset.Z;
        int judged = m0; // rules up to this one are settled in this course
        int frames = 0;
        while (true)
        {
            Steer();
            w.Frames();
            Follow();
            if (++frames > 200_000 + 400 * order.Count) throw new InvalidOperationException("the chain made no end");
            if (w.Driver.Ended)
            {
                int k = RuleAt(w.Driver.EndZ, m0);
                int before = k > m0 ? R(k - 1) : -1;
                int beforeBefore = k - 1 > m0 ? R(k - 2) : -1;
                Deaths.Add(new JunctionDeath(k, beforeBefore, before, R(k), R(k + 1), PieceAt(k, w.Driver.EndZ), w.Driver.EndZ - startZ[k],
                    w.Driver.EndEvent, w.Driver.EndState));
                return k + 1;
            }
            float z = w.RunnerZ;
            while (judged + 1 < order.Count && !float.IsNaN(endZ[judged + 1]) && z > endZ[judged + 1])
            {
                judged++;
                Passed.Add((R(judged - 1), R(judged)));
                if (judged - 2 >= m0) PassedTriples.Add((R(judged - 2), R(judged - 1), R(judged)));
            }
            if (judged + 1 >= order.Count) return order.Count;
        }
    }

    // The next draws of the rule stream are the next rules of the order.
    void Steer()
    {
        tripleSeeds ??= TripleSeeds();
        int n = MapRule.RuleNum;
        GameRandom.InitState(tripleSeeds[(R(pm + 1) * n + R(pm + 2)) * n + R(pm + 3)]);
    }

    // Walks the order as far as the generator has laid it, and checks the rule cursor agrees.
    void Follow()
    {
        float laid = w.Generator.blockOffset.Z + 0.001f;
        while (true)
        {
            var rule = MapRule.Rules[R(pm)];
            float size = SizeOf(rule[px]);
            if (streamZ + size > laid) break;
            if (px == 0 && pm < startZ.Length) startZ[pm] = streamZ;
            streamZ += size;
            if (++px == rule.Length)
            {
                if (pm < endZ.Length) endZ[pm] = streamZ;
                pm++;
                px = 0;
            }
        }
        // Past the order's end the stream is filler and may run loose.
        if (pm < order.Count && (MapRule._currentRule != R(pm) || MapRule._currentIndex != px))
            throw new InvalidOperationException($"the rule stream left the order: cursor {MapRule._currentRule}/{MapRule._currentIndex}, wanted {R(pm)}/{px}");
    }

    int RuleAt(float z, int m0)
    {
        for (int k = m0; k < pm && k < startZ.Length; k++)
            if (!float.IsNaN(endZ[k]) && z < endZ[k]) return k;
        return Math.Min(pm, startZ.Length - 1);
    }

    string PieceAt(int k, float z)
    {
        if (float.IsNaN(startZ[k]) || z < startZ[k]) return "run-up";
        float at = startZ[k];
        var rule = MapRule.Rules[R(k)];
        for (int i = 0; i < rule.Length; i++)
        {
            at += SizeOf(rule[i]);
            if (z < at) return i + ":" + rule[i];
        }
        return "end";
    }

    static float SizeOf(WallType t) => Resources.Load<WallTypeAsset>(MapGenerator.AssetPath(t))!.Size.Z;

    // For every three rules, a seed whose first three draws of the shared generator are those rules.
    static int[] TripleSeeds()
    {
        int n = MapRule.RuleNum;
        var seeds = new int[n * n * n];
        int left = seeds.Length;
        for (int s = 1; left > 0; s++)
        {
            GameRandom.InitState(s);
            int a = GameRandom.Range(0, n), b = GameRandom.Range(0, n), c = GameRandom.Range(0, n);
            ref int slot = ref seeds[(a * n + b) * n + c];
            if (slot == 0) { slot = s; left--; }
        }
        return seeds;
    }

    /// <summary>Every ordered pair of rules once: a de Bruijn sequence of order 2, opened into a line.</summary>
    public static List<int> EveryPair(int k) => EveryTuple(k, 2);

    /// <summary>
    /// Every ordered n-tuple of k rules once: a de Bruijn sequence of order n (k^n rules), opened into a line by
    /// repeating its first n - 1 rules at the end.
    /// </summary>
    public static List<int> EveryTuple(int k, int n)
    {
        var a = new int[k * n + 1];
        var seq = new List<int>();
        void Db(int t, int p)
        {
            if (t > n)
            {
                if (n % p == 0) for (int j = 1; j <= p; j++) seq.Add(a[j]);
                return;
            }
            a[t] = a[t - p];
            Db(t + 1, p);
            for (int j = a[t - p] + 1; j < k; j++)
            {
                a[t] = j;
                Db(t + 1, t);
            }
        }
        Db(1, 1);
        for (int i = 0; i < n - 1; i++) seq.Add(seq[i]);
        return seq;
    }
}

/// <summary>A run that ended in rule <see cref="Rule"/> after <see cref="Before"/> (-1: after the opening straight).</summary>
public readonly record struct JunctionDeath(int At, int BeforeBefore, int Before, int Rule, int After, string Piece, float IntoRule, PlayerEvent End, string State)
{
    public override string ToString() =>
        $"{(BeforeBefore < 0 ? "" : BeforeBefore + " -> ")}{(Before < 0 ? "straight" : Before.ToString())} -> {Rule} (-> {After}): {End} in {State} at {Piece}, {IntoRule:0.00} into the rule";
}
