/*
 * Runs one headless bot session per seed and tallies deaths by the pair of rules around them.
 * Three callbacks share each seed's locals: the physics-step handler appends rule starts to a
 * list, the player handler looks the death position up in it, and the map handler empties it for a
 * new course. The tally spans all seeds and is printed last, most frequent first.
 */
using System.Globalization;
using vorlane.engine;

namespace vorlane.bench;

/// <summary>
/// `deaths`: where the bot dies in play. Plays headless autoplay per seed, follows the rule stream's cursor after
/// every physics step to know which rule lies where along each course, and prints every death with the rules
/// before and at it and the piece it happened on. Rules drawn and used up within one physics step are not seen.
/// </summary>
public static class DeathsBench
{
    public static int Run(string[] args)
    {
        double seconds = Program.Arg(args, 0, 1800);
        int from = (int)Program.Arg(args, 1, 1), to = (int)Program.Arg(args, 2, 20);
        double error = Program.Arg(args, 3, 0);
        LUtil.Level = 4;
        EngineLog.ErrorSink = static _ => { };
        var counts = new Dictionary<string, int>();
        for (int seed = from; seed <= to; seed++)
        {
            // The rule cursor is static, so without this a seed would begin where the previous one
            // left off.
            MapRule.ResetToStart();
            string dir = Path.Combine(Path.GetTempPath(), "vorlane-deaths-" + Guid.NewGuid().ToString("N"));
            using (var run = new SoakRun(seed, dir, botErrorMs: error))
            {
                var gen = run.Refs.MapGenerator;
                var starts = new List<(float z, int rule)>();
                // Baseline for the step handler: a rule already current here gets no entry until
                // the cursor changes rule or its index drops.
                int lastRule = MapRule._currentRule, lastIndex = MapRule._currentIndex;
                bool dead = false;
                Action<PlayerEvent> onPlayer = e =>
                {
                    // Only the first fatal event of a course counts, so a wall hit followed by a
                    // fall is one death.
                    if (e is not (PlayerEvent.WallDie or PlayerEvent.Falling) || dead || gen.playerM == null) return;
                    dead = true;
                    float z = gen.playerM.Transform.LocalPosition.Z;
                    // With starts at 40 and 88, a death at 91.5 gives k = 1 and prints 3.50 into
                    // the second rule.
                    int k = starts.FindLastIndex(s => s.z <= z + 0.01f);
                    string where = k < 0 ? $"opening at z {z:0.00}, {Ahead(gen, z)}" : $"{(k > 1 ? starts[k - 2].rule.ToString(CultureInfo.InvariantCulture) : "_")} -> {(k > 0 ? starts[k - 1].rule.ToString(CultureInfo.InvariantCulture) : "_")} -> {starts[k].rule} at {z - starts[k].z:0.00}";
                    string state = gen.playerM.CurrentState.GetStateName();
                    Console.WriteLine($"seed {seed}: {e} in {state}, {where} (course {run.Refs.LevelScore.course}, clock x{run.Scene.Clock.Rate:0.###})");
                    // The first recorded rule (k = 0) has no predecessor, so it also counts as
                    // "opening".
                    string key = k < 1 ? "opening" : $"{starts[k - 1].rule}->{starts[k].rule}";
                    counts[key] = counts.GetValueOrDefault(key) + 1;
                };
                Action<MapEvent> onMap = e => { if (e == MapEvent.Created) { starts.Clear(); dead = false; } };
                Signals.Get<PlayerStateEvent>().AddListener(onPlayer);
                Signals.Get<MapStateEvent>().AddListener(onMap);
                run.Loop.AfterPhysicsStep += () =>
                {
                    int r = MapRule._currentRule, i = MapRule._currentIndex;
                    if (r == lastRule && i == lastIndex) return;
                    // A falling index means the same rule was drawn again.
                    if (r != lastRule || i < lastIndex)
                    {
                        // The offset lies past the i pieces already laid, so their lengths are
                        // taken off: offset 100 after pieces of 8 and 4 gives a start of 88.
                        float z = gen.blockOffset.Z;
                        for (int j = 0; j < i; j++) z -= Size(MapRule.Rules[r][j]);
                        starts.Add((z, r));
                    }
                    lastRule = r;
                    lastIndex = i;
                };
                run.Play(seconds);
                // The signal hub outlives the run; a listener left on would fire during later
                // seeds.
                Signals.Get<PlayerStateEvent>().RemoveListener(onPlayer);
                Signals.Get<MapStateEvent>().RemoveListener(onMap);
            }
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        foreach (var (k, n) in counts.OrderByDescending(c => c.Value)) Console.WriteLine($"{n} x {k}");
        return 0;
    }

    // The pieces around z (for a death before the first rule this course laid).
    static string Ahead(MapGenerator gen, float z)
    {
        var list = new List<string>();
        foreach (var b in gen.blockMQueue)
        {
            float cz = b.Transform.LocalPosition.Z;
            // Keeps pieces overlapping the span from 4 behind z to 8 ahead, and prints each one's
            // near edge.
            if (cz + b.Size.Z / 2 >= z - 4 && cz - b.Size.Z / 2 <= z + 8) list.Add($"{(WallType)b.Id}@{cz - b.Size.Z / 2:0.0}");
        }
        return string.Join(" ", list);
    }

    static float Size(WallType t) => Resources.Load<WallTypeAsset>(MapGenerator.AssetPath(t))!.Size.Z;
}
