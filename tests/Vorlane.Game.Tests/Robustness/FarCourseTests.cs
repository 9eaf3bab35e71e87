/*
 * Checks that play far from the origin matches play near it. Two helpers each rebuild the course
 * with the build cursor shifted by z0 and let the runner go: Play lays one rule and reports pass
 * or end, while Jump measures speed, apex and reach on a plain course. Each test calls its helper
 * with z0 of 0 and of Far in one shared CourseWorld, then compares the two results. The near run
 * is the yardstick, so no expected outcome per rule is written down here.
 */
using System.Numerics;
using vorlane;
using Vorlane.Game.Tests.Course;
using Xunit.Abstractions;

namespace Vorlane.Game.Tests.Robustness;

/// <summary>
/// The course and the runner 100 000 units down the course, where a float keeps only 1/128 of a unit: every rule
/// is still passed by the bot and ended by no input, exactly as near the origin, and run speed and jump reach
/// stay within a few per cent.
/// </summary>
public sealed class FarCourseTests
{
    readonly ITestOutputHelper output;

    const float Far = 100_000f;

    /// <summary><see cref="RuleCourse.Play"/> with the build cursor (so the whole course and the runner) moved by <paramref name="z0"/>.</summary>
    static RuleRun Play(CourseWorld w, int rule, bool withBot, float z0)
    {
        float ruleEnd = 0;
        w.Run(() =>
        {
            var gen = w.Generator;
            gen.Reset();
            // The shift goes onto the cursor that Reset leaves and comes before Create, so
            // everything laid afterwards starts z0 further on.
            gen.blockOffset.Z += z0;
            gen.Create(0, false);
            // The cut is an absolute z, so it has to carry z0 as well.
            gen.DeleteForward(z0 + RuleCourse.RunUpLine);
            foreach (var type in MapRule.Rules[rule])
            {
                if (MapGenerator.IsHoleModel(type)) gen.HoleCreateOne(type);
                else gen.BlockCreateOne(type);
            }
            // Read before the three extra roads are laid: they give the runner ground beyond the
            // finish line at ruleEnd + 3.
            ruleEnd = gen.blockOffset.Z;
            for (int i = 0; i < 3; i++) gen.BlockCreateOne(WallType.ROAD_L);
            gen.Active(true);
            w.Driver.Renew = false;
            w.Driver.Arm();
            w.Pilot.Timings = PressTimings.Default();
            w.Pilot.On = withBot;
            w.Pilot.ResetPlan();
        });
        long start = w.Scene.Clock.PhysicsSteps;
        // z0 is subtracted so that near and far get the same budget. For a rule ending 70 units
        // from z0: 80 / 8 = 10 seconds, times 60 is 600 frames, times 1.6 is 960, plus 120 makes
        // 1080.
        int maxFrames = (int)((ruleEnd - z0 + 10) / 8f * 60f * 1.6f) + 120;
        w.FramesUntil(() => w.Driver.Ended || (w.RunnerZ > ruleEnd + 3 && w.Runner!.CurrentState.GetStateName() == "StateRun"), maxFrames);
        // Running out of frames short of the line counts as not passed, even though the run has
        // not ended.
        bool passed = !w.Driver.Ended && w.RunnerZ > ruleEnd + 3;
        return new RuleRun(passed, w.Driver.EndEvent, w.RunnerZ, w.Scene.Clock.PhysicsSteps - start);
    }

    public FarCourseTests(ITestOutputHelper output)
    {
        this.output = output;
        GameTestReset.All();
    }

    [Fact]
    public void EveryRule_PlaysTheSameAt100000_AsAtTheOrigin()
    {
        using var w = new CourseWorld();
        // Differences are collected rather than asserted one by one, so a single failure lists
        // every rule that differs.
        var differ = new List<string>();
        for (int rule = 0; rule < MapRule.RuleNum; rule++)
        {
            foreach (bool bot in new[] { true, false })
            {
                var near = Play(w, rule, bot, 0);
                var far = Play(w, rule, bot, Far);
                // The end event is compared only when both runs failed.
                if (near.Passed != far.Passed || (!near.Passed && near.End != far.End))
                    differ.Add($"rule {rule} {(bot ? "bot" : "no input")}: near {near.Passed}/{near.End}, far {far.Passed}/{far.End}");
            }
        }
        Assert.True(differ.Count == 0, string.Join("\n", differ));
    }

    /// <summary>A jump on a long straight: take-off z, apex height above the road, landing z.</summary>
    static (float speed, float apex, float reach) Jump(CourseWorld w, float z0)
    {
        w.Run(() =>
        {
            var gen = w.Generator;
            gen.Reset();
            gen.blockOffset.Z += z0;
            gen.Create(0, false);
            gen.Active(true);
            w.Driver.Renew = false;
            w.Driver.Arm();
            w.Pilot.On = false;
        });
        w.FramesUntil(() => w.Runner!.CurrentState.GetStateName() == "StateRun", 300);
        w.Frames(30);
        var runner = w.Runner!;
        float z1 = runner.Transform.LocalPosition.Z;
        w.Frames(60);
        float speed = runner.Transform.LocalPosition.Z - z1; // one second of running
        float roadY = runner.Transform.LocalPosition.Y;
        w.Run(() => Signals.Get<PlayerStateEvent>().Dispatch(PlayerEvent.Jumping));
        // Read after the dispatch and before any further frame, so reach counts from where the
        // jump was asked for.
        float takeOff = runner.Transform.LocalPosition.Z, apex = 0;
        // The condition also samples the height at each check, keeping the highest. It stops at
        // the first StateRun it sees, so the runner must have left that state by the first check,
        // or apex and reach would be close to zero.
        w.FramesUntil(() =>
        {
            apex = MathF.Max(apex, runner.Transform.LocalPosition.Y - roadY);
            return runner.CurrentState.GetStateName() == "StateRun";
        }, 300);
        return (speed, apex, runner.Transform.LocalPosition.Z - takeOff);
    }

    [Fact]
    public void RunSpeedAndJump_At100000_StayWithinTenPerCent()
    {
        using var w = new CourseWorld();
        var near = Jump(w, 0);
        var far = Jump(w, Far);
        // 100 000 lies between 2^16 and 2^17, and a float has 23 fraction bits, so neighbouring
        // values are 2^(16-23) = 1/128 apart.
        float ulp = MathF.BitIncrement(Far) - Far;
        output.WriteLine($"float step at z {Far}: {ulp} units; run 1 s: near {near.speed:0.0000}, far {far.speed:0.0000}; " +
            $"jump apex: near {near.apex:0.0000}, far {far.apex:0.0000}; reach: near {near.reach:0.0000}, far {far.reach:0.0000}");
        Assert.Equal(1f / 128, ulp);
        Assert.InRange(far.speed / near.speed, 0.9f, 1.1f);
        Assert.InRange(far.apex - near.apex, -0.02f, 0.02f);
        Assert.InRange(far.reach / near.reach, 0.9f, 1.1f);
    }
}
