using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Course;

/// <summary>
/// Lays one rule after a short straight and plays it with the real runner: the opening straight of a course,
/// cut back to a run-up, the rule's pieces in order, then long roads.
/// </summary>
public static class RuleCourse
{
    /// <summary>Where the run-up ends: the first four roads of the opening straight (z 1 to 9).</summary>
    public const float RunUpLine = 10f;

    public static RuleRun Play(CourseWorld w, int rule, bool withBot, float shift = 0, PressTimings? timings = null)
    {
        float ruleEnd = Lay(w, rule, withBot, shift, timings);
        long start = w.Scene.Clock.PhysicsSteps;
        // Past the rule and back on the road: passed. The cap is far more than any rule needs at run speed.
        int maxFrames = (int)((ruleEnd + 10) / 8f * 60f * 1.6f) + 120;
        w.FramesUntil(() => w.Driver.Ended || (w.RunnerZ > ruleEnd + 3 && w.Runner!.CurrentState.GetStateName() == "StateRun"), maxFrames);
        bool passed = !w.Driver.Ended && w.RunnerZ > ruleEnd + 3;
        return new RuleRun(passed, w.Driver.EndEvent, w.RunnerZ, w.Scene.Clock.PhysicsSteps - start);
    }

    /// <summary>Lays the rule after the run-up and arms the run; returns where the rule ends.</summary>
    public static float Lay(CourseWorld w, int rule, bool withBot, float shift = 0, PressTimings? timings = null)
    {
        float ruleEnd = 0;
        w.Run(() =>
        {
            var gen = w.Generator;
            gen.Reset();
            gen.Create(0, false);
            gen.DeleteForward(RunUpLine);
            foreach (var type in MapRule.Rules[rule])
            {
                if (MapGenerator.IsHoleModel(type)) gen.HoleCreateOne(type);
                else gen.BlockCreateOne(type);
            }
            ruleEnd = gen.blockOffset.Z;
            for (int i = 0; i < 3; i++) gen.BlockCreateOne(WallType.ROAD_L);
            gen.Active(true);
            w.Driver.Renew = false;
            w.Driver.Arm();
            var t = timings ?? PressTimings.Default();
            t.Shift = shift;
            w.Pilot.Timings = t;
            w.Pilot.On = withBot;
            w.Pilot.ResetPlan();
        });
        return ruleEnd;
    }
}
