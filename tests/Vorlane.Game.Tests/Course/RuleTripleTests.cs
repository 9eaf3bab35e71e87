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

    /// <summary>
    /// Triples of them the bot still dies in (docs/piece-table.md says why: rule 25's double jump over its wall lands
    /// 9.7 past the wall, so entered late it lands where 12, 15 or 29 want their first take-off). The list only
    /// shrinks: a death elsewhere fails, and so does a listed triple that is now passed.
    /// </summary>
    static readonly (int, int, int)[] KnownDeaths = [];

    /// <summary>
    /// The same for the order of every triple (the bot looks 80 ahead, so what follows a triple counts too). Rule 14's
    /// double jump off its side wall lands on rule 29's first 2-long road, which it must leave again at once: in the
    /// full order it once came down in rule 29's first hole instead (the pairs and the lateness triples pass 14 -> 29).
    /// </summary>
    static readonly (int, int, int)[] KnownDeathsInAll = { (30, 14, 29) };

    readonly ITestOutputHelper output;

    public RuleTripleTests(ITestOutputHelper output)
    {
        this.output = output;
        GameTestReset.All();
    }

    [Theory]
    [MemberData(nameof(PaceTiers.All), MemberType = typeof(PaceTiers))]
    public void EveryTripleOfTheRulesThatPassOnLateness_IsPassedByTheBot(float rate)
    {
        var order = RuleChain.EveryTuple(LatenessRules.Length, 3).ConvertAll(i => LatenessRules[i]);
        AssertEveryTriplePassed(order, LatenessRules.Length * LatenessRules.Length * LatenessRules.Length, KnownDeaths, rate);
    }

    [SlowProofTheory]
    [MemberData(nameof(PaceTiers.All), MemberType = typeof(PaceTiers))]
    public void EveryOrderedTripleOfRules_IsPassedByTheBot(float rate)
    {
        int n = MapRule.RuleNum;
        AssertEveryTriplePassed(RuleChain.EveryTuple(n, 3), n * n * n, KnownDeathsInAll, rate);
    }

    void AssertEveryTriplePassed(List<int> order, int triples, (int, int, int)[] known, float rate = 1f)
    {
        using var w = new CourseWorld(rate);
        var chain = new RuleChain(w, order).Play();
        var report = new StringBuilder($"{chain.PassedTriples.Count} of {triples} triples passed, {chain.Deaths.Count} deaths in {chain.Steps} steps\n");
        var unexpected = new List<string>();
        var died = new HashSet<(int, int, int)>();
        foreach (var d in chain.Deaths)
        {
            report.Append(d).Append('\n');
            var t = (d.BeforeBefore, d.Before, d.Rule);
            died.Add(t);
            if (Array.IndexOf(known, t) < 0) unexpected.Add(t.ToString());
        }
        output.WriteLine(report.ToString());
        Assert.True(unexpected.Count == 0, "the bot dies in triple(s) " + string.Join(", ", unexpected) + "\n" + report);
        var rules = order.ToHashSet();
        var nowPassed = known.Where(k => rules.Contains(k.Item1) && rules.Contains(k.Item2) && rules.Contains(k.Item3) && !died.Contains(k)).ToList();
        // Listed as measured at the ordinary pace; on a faster clock the frames fall elsewhere and a listed one may pass.
        if (rate == 1f) Assert.True(nowPassed.Count == 0, "known triple(s) now passed, take them off the list: " + string.Join(", ", nowPassed));
        // A death skips the triples that span it; every other triple was played.
        Assert.True(chain.PassedTriples.Count + 3 * chain.Deaths.Count >= triples, "too few triples played\n" + report);
    }
}
