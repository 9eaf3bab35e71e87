using System.Globalization;
using System.Text;
using vorlane;
using Xunit.Abstractions;

namespace Vorlane.Game.Tests.Course;

/// <summary>
/// Every rule of the course is passable by some input and deadly with none: the real runner and physics play
/// each rule after a straight while the bot's presses are shifted step by step.
/// </summary>
public sealed class RuleProofTests
{
    const int MaxShiftSteps = 12;
    const float StepDistance = 0.16f; // run speed 8 at 0.02 s a step
    const int WantedSlack = 5;

    readonly ITestOutputHelper output;

    public RuleProofTests(ITestOutputHelper output)
    {
        this.output = output;
        GameTestReset.All();
    }

    [Theory]
    [MemberData(nameof(PaceTiers.All), MemberType = typeof(PaceTiers))]
    public void EveryRule_IsPassedByTheBot_WithSlackOnEveryPress_AndEndsTheRunWithoutInput(float rate)
    {
        using var w = new CourseWorld(rate);
        var unpassable = new List<int>();
        var tight = new List<int>();
        var harmless = new List<int>();
        var table = new StringBuilder("rule | pieces | slack (steps) | passing shifts | no input\n");
        for (int rule = 0; rule < MapRule.RuleNum; rule++)
        {
            var none = RuleCourse.Play(w, rule, withBot: false);
            bool hazard = HasHazard(rule);
            if (hazard && none.Passed) harmless.Add(rule);

            var (from, to) = PassingShifts(w, rule);
            int slack = from > to ? -1 : (to - from) / 2;
            if (from > to) unpassable.Add(rule);
            else if (slack < WantedSlack) tight.Add(rule);
            table.Append(rule).Append(" | ").Append(string.Join(" ", MapRule.Rules[rule]))
                .Append(" | ").Append(slack < 0 ? "none" : slack.ToString(CultureInfo.InvariantCulture))
                .Append(" | ").Append(from > to ? "-" : $"{from}..{to}")
                .Append(" | ").Append(none.Passed ? "survives" : none.End.ToString()).Append('\n');
        }
        output.WriteLine(table.ToString());
        Assert.True(unpassable.Count == 0, "no press timing passes rule(s) " + string.Join(", ", unpassable));
        Assert.True(harmless.Count == 0, "a runner without input survives rule(s) " + string.Join(", ", harmless));
        Assert.True(tight.Count == 0, $"less than {WantedSlack} steps of slack on rule(s) " + string.Join(", ", tight));
    }

    /// <summary>The longest run of consecutive step shifts (around the bot's own timing) that pass the rule.</summary>
    static (int from, int to) PassingShifts(CourseWorld w, int rule)
    {
        bool Passes(int k) => RuleCourse.Play(w, rule, withBot: true, shift: k * StepDistance).Passed;
        if (Passes(0))
        {
            int hi = 0, lo = 0;
            while (hi < MaxShiftSteps && Passes(hi + 1)) hi++;
            while (lo > -MaxShiftSteps && Passes(lo - 1)) lo--;
            return (lo, hi);
        }
        // The bot's own timing fails: take the best run anywhere in the range.
        int bestFrom = 1, bestTo = 0, runFrom = 0;
        bool inRun = false;
        for (int k = -MaxShiftSteps; k <= MaxShiftSteps + 1; k++)
        {
            bool ok = k <= MaxShiftSteps && Passes(k);
            if (ok && !inRun) { runFrom = k; inRun = true; }
            if (!ok && inRun)
            {
                inRun = false;
                if (k - 1 - runFrom > bestTo - bestFrom) (bestFrom, bestTo) = (runFrom, k - 1);
            }
        }
        return (bestFrom, bestTo);
    }

    static bool HasHazard(int rule)
    {
        foreach (var t in MapRule.Rules[rule])
            if (!MapGenerator.IsRoadModel(t) && !MapGenerator.IsSlopeModel(t)) return true;
        return false;
    }
}
