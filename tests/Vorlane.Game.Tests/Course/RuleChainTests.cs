using System.Diagnostics;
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

    [Fact]
    public void EveryOrderedPairOfRules_IsPassedByTheBot()
    {
        using var w = new CourseWorld();
        var sw = Stopwatch.StartNew();
        var chain = new RuleChain(w, RuleChain.EveryPair(MapRule.RuleNum)).Play();
        var report = new StringBuilder();
        report.Append($"{chain.Passed.Count} junctions passed, {chain.Deaths.Count} deaths, {chain.Steps} steps, {sw.Elapsed.TotalSeconds:0.0} s\n");
        var design = new List<string>();
        foreach (var d in chain.Deaths)
        {
            report.Append(d);
            // Is it the bot or the course? Search every press shift on the two rules alone.
            var shifts = d.Before < 0 ? "" : PassingShifts(w, d.Before, d.Rule);
            if (d.Before >= 0 && shifts.Length == 0) design.Add($"{d.Before} -> {d.Rule}");
            report.Append(d.Before < 0 ? "" : shifts.Length == 0 ? "; no shift passes the pair" : "; passes with shifts " + shifts).Append('\n');
        }
        output.WriteLine(report.ToString());
        Assert.True(design.Count == 0, "no press timing passes the junction(s) " + string.Join(", ", design) + "\n" + report);
        Assert.True(chain.Deaths.Count == 0, report.ToString());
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
