using System.Globalization;
using System.Text;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Course;

/// <summary>
/// The rule cursor lives for the whole process, so a course made after a death or a clear finds it anywhere in a
/// rule. From every cursor position the real generator lays a course (its opening straight, then the stream) and the
/// bot plays it with the real runner past the rules that follow the straight.
/// </summary>
public sealed class CourseOpeningTests
{
    // Past the straight: more than the longest rule (22, 46.1 long) and the one after it.
    const float PlayedPastStraight = 100;

    public CourseOpeningTests() => GameTestReset.All();

    [Theory]
    [MemberData(nameof(PaceTiers.All), MemberType = typeof(PaceTiers))]
    public void ACourseCreatedAtAnyRuleCursor_IsPassedByTheBot_PastTheRulesAfterItsOpening(float rate)
    {
        using var w = new CourseWorld(rate);
        var deaths = new StringBuilder();
        int played = 0;
        for (int rule = 0; rule < MapRule.RuleNum; rule++)
        {
            for (int index = 0; index < MapRule.Rules[rule].Length; index++)
            {
                int seed = 1 + rule * 16 + index; // the rules drawn after the opening differ from position to position
                float straightEnd = 0;
                w.Run(() =>
                {
                    var gen = w.Generator;
                    gen.Reset();
                    MapRule._currentRule = rule;
                    MapRule._currentIndex = index;
                    GameRandom.InitState(seed);
                    gen.Create(0, false);
                    straightEnd = gen.blockOffset.Z;
                    gen.Active(true);
                    w.Driver.Renew = true;
                    w.Driver.Arm();
                    w.Pilot.Timings = PressTimings.Default();
                    w.Pilot.On = true;
                    w.Pilot.ResetPlan();
                });
                float line = straightEnd + PlayedPastStraight;
                // Each play ends with the runner back on the road, as the rule proofs end theirs.
                w.FramesUntil(() => w.Driver.Ended || (w.RunnerZ > line && w.Runner!.CurrentState.GetStateName() == "StateRun"),
                    (int)(line / 8f * 60f * 1.5f) + 120);
                played++;
                if (w.Driver.Ended)
                    deaths.Append(CultureInfo.InvariantCulture, $"cursor {rule}/{index}: {w.Driver.EndEvent} in {w.Driver.EndState}, {w.Driver.EndZ - straightEnd:0.00} past the straight\n");
                else Assert.True(w.RunnerZ > line, $"cursor {rule}/{index}: the runner stopped at {w.RunnerZ} in {w.Runner!.CurrentState.GetStateName()}, y {w.Runner.Transform.LocalPosition.Y}");
            }
        }
        Assert.Equal(153, played);
        Assert.True(deaths.Length == 0, "courses opened at these cursors end the run:\n" + deaths);
    }
}
