using System.Text;
using vorlane;
using Xunit.Abstractions;

namespace Vorlane.Game.Tests.Course;

/// <summary>
/// A rule can hand lateness on: the landing of one rule's last jump sets where the next rule's first press can be,
/// and a short rule passes that on to the rule after it. So every ordered triple of rules is played back to back
/// through the real generator, runner and bot (a de Bruijn sequence of order 3 through <see cref="RuleChain"/>).
/// </summary>
public sealed class RuleTripleTests
{
    // The rules whose junctions were lost before (late landings out of 29, 14, 8, 23 and 25 into the short
    // run-ups of 15, 12 and 22): every triple of them runs in the ordinary suite.
    static readonly int[] LatenessRules = { 8, 12, 14, 15, 22, 23, 25, 29 };

    readonly ITestOutputHelper output;

    public RuleTripleTests(ITestOutputHelper output)
    {
        this.output = output;
        GameTestReset.All();
    }

    [Fact]
    public void EveryTripleOfTheRulesThatPassOnLateness_IsPassedByTheBot()
    {
        var order = RuleChain.EveryTuple(LatenessRules.Length, 3).ConvertAll(i => LatenessRules[i]);
        AssertEveryTriplePassed(order, LatenessRules.Length * LatenessRules.Length * LatenessRules.Length);
    }

    [SlowProofFact]
    public void EveryOrderedTripleOfRules_IsPassedByTheBot()
    {
        int n = MapRule.RuleNum;
        AssertEveryTriplePassed(RuleChain.EveryTuple(n, 3), n * n * n);
    }

    void AssertEveryTriplePassed(List<int> order, int triples)
    {
        using var w = new CourseWorld();
        var chain = new RuleChain(w, order).Play();
        var report = new StringBuilder($"{chain.PassedTriples.Count} of {triples} triples passed, {chain.Deaths.Count} deaths in {chain.Steps} steps\n");
        foreach (var d in chain.Deaths) report.Append(d).Append('\n');
        output.WriteLine(report.ToString());
        Assert.True(chain.Deaths.Count == 0, "the bot dies in triples\n" + report);
        Assert.Equal(triples, chain.PassedTriples.Count);
    }
}
