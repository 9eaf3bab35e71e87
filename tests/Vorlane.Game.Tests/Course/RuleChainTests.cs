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

    /// <summary>
    /// Junctions the bot still dies at when the rules come in the order played here (docs/piece-table.md says why).
    /// The list only shrinks: a death elsewhere fails, and so does a listed junction that is now passed.
    /// </summary>
    static readonly (int before, int rule)[] KnownDeaths = { (8, 15) };

    readonly ITestOutputHelper output;

    public RuleChainTests(ITestOutputHelper output)
    {
        this.output = output;
        GameTestReset.All();
    }

    [Fact]
    public void EveryOrderedPairOfRules_IsPassedByTheBot_ButTheKnownJunctions()
    {
        using var w = new CourseWorld();
        var chain = new RuleChain(w, RuleChain.EveryPair(MapRule.RuleNum)).Play();
        var report = new StringBuilder($"{chain.Passed.Count} junctions passed, {chain.Deaths.Count} deaths in {chain.Steps} steps\n");
        var unexpected = new List<string>();
        var died = new HashSet<(int, int)>();
        foreach (var d in chain.Deaths)
        {
            died.Add((d.Before, d.Rule));
            // The bot or the course? Search every press shift on the two rules alone.
            var shifts = d.Before < 0 ? "" : PassingShifts(w, d.Before, d.Rule);
            report.Append(d).Append(shifts.Length == 0 ? "; no shift passes the pair alone" : "; the pair alone passes with shifts " + shifts).Append('\n');
            if (Array.IndexOf(KnownDeaths, (d.Before, d.Rule)) < 0) unexpected.Add($"{d.Before} -> {d.Rule}");
        }
        var nowPassed = new List<string>();
        foreach (var k in KnownDeaths)
            if (!died.Contains(k)) nowPassed.Add($"{k.before} -> {k.rule}");
        output.WriteLine(report.ToString());
        Assert.True(unexpected.Count == 0, "the bot dies at junction(s) " + string.Join(", ", unexpected) + "\n" + report);
        Assert.True(nowPassed.Count == 0, "known junction(s) now passed, take them off the list: " + string.Join(", ", nowPassed));
        Assert.True(chain.Passed.Count + chain.Deaths.Count >= 1000, "too few junctions played\n" + report);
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
