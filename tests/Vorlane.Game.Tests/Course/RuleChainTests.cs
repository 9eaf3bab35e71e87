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
        foreach (var d in chain.Deaths) report.Append(d).Append('\n');
        output.WriteLine(report.ToString());
        Assert.True(chain.Deaths.Count == 0, report.ToString());
    }
}
