using System.Text;
using vorlane;
using Xunit.Abstractions;

namespace Vorlane.Game.Tests.Course;

/// <summary>
/// In play the rules follow each other with no separator: the bot must pass every junction of two rules, laid by
/// the real generator's rolling window and run with the real runner and physics.
/// </summary>
public sealed class RuleChainTests
{
    const int MaxShiftSteps = 12;
    const float StepDistance = 0.16f; // run speed 8 at 0.02 s a step

    readonly ITestOutputHelper output;

    public RuleChainTests(ITestOutputHelper output)
    {
        this.output = output;
        GameTestReset.All();
    }

    [Theory]
    [MemberData(nameof(PaceTiers.All), MemberType = typeof(PaceTiers))]
    public void EveryOrderedPairOfRules_IsPassedByTheBot(float rate)
    {
        using var w = new CourseWorld(rate);
        var chain = new RuleChain(w, RuleChain.EveryPair(MapRule.RuleNum)).Play();
        var report = new StringBuilder($"{chain.Passed.Count} junctions passed, {chain.Deaths.Count} deaths in {chain.Steps} steps\n");
        foreach (var d in chain.Deaths)
        {
            // The bot or the course? Search every press shift on the two rules alone.
            var shifts = d.Before < 0 ? "" : PassingShifts(w, d.Before, d.Rule);
            report.Append(d).Append(shifts.Length == 0 ? "; no shift passes the pair alone" : "; the pair alone passes with shifts " + shifts).Append('\n');
        }
        output.WriteLine(report.ToString());
        Assert.True(chain.Deaths.Count == 0, "the bot dies at junctions\n" + report);
        Assert.Equal(MapRule.RuleNum * MapRule.RuleNum, chain.Passed.Count);
    }

    /// <summary>The step shifts of every press (from -12 to 12) with which the bot passes rule a then rule b.</summary>
    static string PassingShifts(CourseWorld w, int a, int b)
    {
        var ok = new List<int>();
        for (int k = -MaxShiftSteps; k <= MaxShiftSteps; k++)
        {
            var t = PressTimings.Default();
            t.Shift = k * StepDistance;
            var pair = new RuleChain(w, new[] { a, b }, t).Play();
            if (pair.Passed.Contains((a, b))) ok.Add(k);
        }
        return string.Join(" ", ok);
    }
}
