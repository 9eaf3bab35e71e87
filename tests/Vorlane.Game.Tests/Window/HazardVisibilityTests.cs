using System.Numerics;
using vorlane;
using vorlane.engine;
using Vorlane.Game.Tests.Course;
using Xunit.Abstractions;

namespace Vorlane.Game.Tests.Window;

/// <summary>
/// A hazard a player can see: every hazard of every rule is on screen, not hidden by an obstacle, for the last 0.6 s
/// of real time before the latest press that passes it, at every clock rate. Each rule is played by the bot on the
/// real runner and course with the game's camera and see-through obstacles; at moments of that stretch of time the
/// frame is drawn twice, once without the hazard (an obstacle drawn fully see-through, a hole filled with road), and
/// the two pictures must differ: the hazard's pixels are on screen.
/// </summary>
public sealed class HazardVisibilityTests
{
    const int Width = 540, Height = 960;
    /// <summary>Real seconds a hazard must be seen before its latest passing press.</summary>
    const double SeeSeconds = 0.6;
    /// <summary>The moments looked at, in real seconds before the latest passing press.</summary>
    static readonly double[] Moments = [0.6, 0.4, 0.2, 0.0];
    /// <summary>Every press alone still passes this many steps after the bot's own (`PressSlackTests`).</summary>
    const int LateSteps = 4;
    /// <summary>Pixels that must change when the hazard's piece is left out, and by how much (sum of the channels).</summary>
    const int MinPixels = 60;
    const float MinChange = 0.08f;

    readonly ITestOutputHelper output;

    public HazardVisibilityTests(ITestOutputHelper output)
    {
        this.output = output;
        GameTestReset.All();
    }

    /// <summary>
    /// A hazard met by a press: the frame of the press and the obstacle piece (its type and place: pieces are pooled),
    /// or the gap from <see cref="GapFrom"/> to <see cref="GapTo"/> at the road's height <see cref="GapY"/>.
    /// </summary>
    sealed record Sight(int Frame, int PieceId, Vector3 PieceAt, float GapFrom, float GapTo, float GapY, string What)
    {
        public bool IsGap => PieceId < 0;
    }

    [WindowFact]
    public void EveryHazardOfEveryRule_IsOnScreen_ForTheLast0_6sOfRealTimeBeforeItsLatestPassingPress_AtEveryRate()
    {
        var dir = Path.Combine(GameTestReset.DataDir, "sights");
        Directory.CreateDirectory(dir);
        using var window = new RaylibWindow(new RaylibWindowOptions { Width = Width, Height = Height, VSync = false, Msaa = false, TargetFps = 0, Resizable = false });
        window.ReadDevices = false;
        var hidden = new List<string>();
        int looks = 0, hazards = 0;
        foreach (float rate in CourseRamp.Tiers)
        {
            using var w = new CourseWorld(rate);
            var main = Rig(w);
            double stepsPerFrame = w.Scene.Clock.FixedDelta > 0 ? CourseWorld.Frame * rate / w.Scene.Clock.FixedDelta : 1;
            int lateFrames = (int)Math.Ceiling(LateSteps / stepsPerFrame);
            for (int rule = 0; rule < MapRule.RuleNum; rule++)
            {
                // First the play as the bot makes it, to know when it presses for what; then the same play again
                // (it is deterministic), looked at before each press.
                var sights = Presses(w, main, rule);
                if (sights == null) { hidden.Add($"x{rate:0.###} rule {rule}: the bot does not pass it"); continue; }
                hazards += sights.Count;
                var looksAt = new List<(int frame, Sight sight, double before)>();
                foreach (var s in sights)
                    foreach (double before in Moments)
                        looksAt.Add((Math.Max(1, s.Frame + lateFrames - (int)Math.Round(before / CourseWorld.Frame)), s, before));
                looksAt.Sort((a, b) => a.frame.CompareTo(b.frame));
                Start(w, main, rule);
                int frame = 0;
                foreach (var (at, sight, before) in looksAt)
                {
                    while (frame < at) { w.Frames(1); frame++; }
                    looks++;
                    int changed;
                    if (sight.IsGap) changed = Changed(window, w, sight, dir);
                    else
                    {
                        var piece = Find(w, sight.PieceId, sight.PieceAt)
                            ?? throw new InvalidOperationException($"rule {rule}: the replay lost the piece of {sight.What}");
                        changed = Changed(window, w, piece, dir);
                    }
                    if (changed < MinPixels)
                        hidden.Add($"x{rate:0.###} rule {rule}: {sight.What} not seen {before:0.0} s before its latest press ({changed} pixels)");
                }
            }
        }
        output.WriteLine($"{hazards} hazards, {looks} looks, {hidden.Count} unseen");
        Assert.True(hazards > 6 * 40, $"only {hazards} hazards were pressed for");
        Assert.True(hidden.Count == 0, "hazards out of sight:\n" + string.Join("\n", hidden));
    }

    /// <summary>The game's camera and see-through obstacles, in the course world.</summary>
    static MainCamera Rig(CourseWorld w)
    {
        MainCamera main = null!;
        w.Run(() =>
        {
            w.Scene.SkyMaterial = new Material("Sky", Color.FromBytes(222, 150, 16));
            var cameraObject = w.Scene.CreateObject("Main Camera");
            var camera = cameraObject.AddComponent(new Camera { FieldOfView = 80f, FarClip = 90f, FogStart = 28f, FogEnd = 62f });
            main = cameraObject.AddComponent(new MainCamera { myCamera = camera });
            w.Scene.CreateObject("ObstacleSeeThrough").AddComponent(new ObstacleSeeThrough { mapGenerator = w.Generator, camera = camera });
        });
        return main;
    }

    // Lays the rule, frames the runner as the game does at a course's start and follows it forward.
    static void Start(CourseWorld w, MainCamera main, int rule)
    {
        RuleCourse.Lay(w, rule, withBot: true);
        w.Run(() =>
        {
            var runner = w.Runner!;
            main.Reset(runner.Transform.LocalPosition);
            main.SyncTarget(true, runner.SceneObject, new Vector3(0, 0, 1));
        });
    }

    // Plays the rule; every first press for a hazard with the piece that shows it. Null if the run ends.
    static List<Sight>? Presses(CourseWorld w, MainCamera main, int rule)
    {
        Start(w, main, rule);
        float ruleEnd = w.Generator.blockOffset.Z - 3 * CourseContent.RoadL;
        var sights = new List<Sight>();
        int presses = w.Pilot.Presses;
        float lastStart = float.NaN;
        int inStretch = 0;
        for (int frame = 1; frame < 3000; frame++)
        {
            w.Frames(1);
            if (w.Driver.Ended) return null;
            if (w.RunnerZ > ruleEnd + 3 && w.Runner!.CurrentState.GetStateName() == "StateRun") return sights;
            if (w.Pilot.Presses == presses) continue;
            presses = w.Pilot.Presses;
            var plan = w.Pilot.CurrentPlan;
            inStretch = plan.Start == lastStart ? inStretch + 1 : 0;
            lastStart = plan.Start;
            // A double jump's second tap is for the same hazard; a wall run's second is the jump over the gap after it.
            Sight? sight = null;
            if (inStretch == 0 && plan.First <= HazardKind.HoleLL) sight = Gap(w, frame, plan.Start + 0.05f, $"the hole at {plan.Start:0.0}");
            else if (inStretch == 0)
            {
                var piece = PieceAt(w, plan.Start) ?? throw new InvalidOperationException($"rule {rule}: no piece at {plan.Start}");
                sight = new Sight(frame, piece.Id, piece.Transform.LocalPosition, 0, 0, 0, $"{plan.First} at {plan.Start:0.0}");
            }
            else if (plan.Action == PilotAction.WallRun && inStretch == 1) sight = Gap(w, frame, plan.End - 0.05f, $"the gap after the side wall, to {plan.End:0.0}");
            else continue;
            sights.Add(sight ?? throw new InvalidOperationException($"rule {rule}: no gap near {plan.Start}"));
        }
        return null;
    }

    // The gap that the first road (or slope) from z ends: from the last ground before it to that road.
    static Sight? Gap(CourseWorld w, int frame, float z, string what)
    {
        var far = GroundFrom(w, z);
        if (far == null) return null;
        float to = far.Transform.LocalPosition.Z - far.Size.Z * 0.5f, from = float.NegativeInfinity;
        foreach (var b in w.Generator.blockMQueue)
        {
            var t = (WallType)b.Id;
            if (!MapGenerator.IsRoadModel(t) && !MapGenerator.IsSlopeModel(t)) continue;
            float end = b.Transform.LocalPosition.Z + b.Size.Z * 0.5f;
            if (end <= to + 0.01f && end > from) from = end;
        }
        return float.IsNegativeInfinity(from) || to - from < 0.5f ? null : new Sight(frame, -1, default, from, to, far.Transform.LocalPosition.Y, what);
    }

    // The first road (or slope) whose near end lies at or after z: the far side of a hole.
    static BlockModel? GroundFrom(CourseWorld w, float z)
    {
        foreach (var b in w.Generator.blockMQueue)
        {
            var t = (WallType)b.Id;
            if (!MapGenerator.IsRoadModel(t) && !MapGenerator.IsSlopeModel(t)) continue;
            if (b.Transform.LocalPosition.Z - b.Size.Z * 0.5f >= z) return b;
        }
        return null;
    }

    // The obstacle piece (not a road under it) that stands at z.
    static BlockModel? PieceAt(CourseWorld w, float z)
    {
        foreach (var b in w.Generator.blockMQueue)
        {
            var t = (WallType)b.Id;
            if (MapGenerator.IsRoadModel(t) || MapGenerator.IsSlopeModel(t)) continue;
            float c = b.Transform.LocalPosition.Z, half = b.Size.Z * 0.5f;
            if (c - half - 0.05f <= z && z <= c + half + 0.05f) return b;
        }
        return null;
    }

    // The same piece in the replayed course: the one at the same place.
    static BlockModel? Find(CourseWorld w, int id, Vector3 at)
    {
        foreach (var b in w.Generator.blockMQueue)
            if (b.Id == id && Vector3.Distance(b.Transform.LocalPosition, at) < 0.01f) return b;
        return null;
    }

    // Pixels that change when the gap is filled with road: the hole as the player sees it.
    static int Changed(RaylibWindow window, CourseWorld w, Sight gap, string dir)
    {
        string a = Path.Combine(dir, "with.png"), b = Path.Combine(dir, "without.png");
        Assert.True(window.DrawAndCapture(w.Scene, a), "no picture");
        BlockModel? fill = null;
        float fade = 0f;
        w.Run(() =>
        {
            fill = w.Generator.GenerateBlock(WallType.ROAD_M)!;
            fill.Transform.LocalPosition = new Vector3(MapGenerator.BaseCursor.X + fill.Size.X * 0.5f, gap.GapY, (gap.GapFrom + gap.GapTo) * 0.5f);
            fill.Transform.LocalScale = new Vector3(1, 1, (gap.GapTo - gap.GapFrom) / fill.Size.Z);
            // Laid at once, as a piece laid close by is: no coming out of the fog.
            var r = fill.SceneObject.GetComponent<MeshRenderer>()!;
            fade = r.FadeInSeconds;
            r.FadeInSeconds = 0f;
            fill.SceneObject.SetActive(true);
        });
        try { Assert.True(window.DrawAndCapture(w.Scene, b), "no picture"); }
        finally
        {
            w.Run(() =>
            {
                fill!.Transform.LocalScale = Vector3.One;
                fill.SceneObject.GetComponent<MeshRenderer>()!.FadeInSeconds = fade;
                w.Scene.Pool(Parameters.PREFAB_POOL).Despawn(fill.SceneObject);
            });
        }
        return Diff(a, b);
    }

    // Pixels that change when the piece is left out of the picture.
    static int Changed(RaylibWindow window, CourseWorld w, BlockModel piece, string dir)
    {
        string a = Path.Combine(dir, "with.png"), b = Path.Combine(dir, "without.png");
        Assert.True(window.DrawAndCapture(w.Scene, a), "no picture");
        // Drawn fully see-through rather than made inactive: a piece made active again comes out of the fog anew.
        var r = piece.SceneObject.GetComponent<MeshRenderer>()!;
        float opacity = r.Opacity;
        r.Opacity = 0f;
        try { Assert.True(window.DrawAndCapture(w.Scene, b), "no picture"); }
        finally { r.Opacity = opacity; }
        return Diff(a, b);
    }

    static int Diff(string a, string b)
    {
        var with = ImagePixels.Load(a);
        var without = ImagePixels.Load(b);
        int changed = 0;
        for (int y = 0; y < with.Height; y++)
            for (int x = 0; x < with.Width; x++)
            {
                var p = with[x, y];
                var q = without[x, y];
                if (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > MinChange) changed++;
            }
        return changed;
    }
}
