using System.Text;
using vorlane;
using Xunit.Abstractions;

namespace Vorlane.Game.Tests.Course;

/// <summary>
/// Slack of each press alone: every rule is played with one of the bot's taps (press and release) moved by whole
/// physics steps, the others at the bot's own timing, as a player's single early or late tap would.
/// </summary>
public sealed class PressSlackTests
{
    const int MaxSteps = 5;
    // The least slack any press has today (the single jumps of rules 2, 5, 14, 18 and 29, docs/piece-table.md); the aim
    // is MaxSteps everywhere.
    const int MinSlack = 4;

    readonly ITestOutputHelper output;

    public PressSlackTests(ITestOutputHelper output)
    {
        this.output = output;
        GameTestReset.All();
    }

    [Fact]
    public void EveryPressOfEveryRule_AloneMovedFourSteps_StillPasses()
    {
        using var w = new CourseWorld();
        var table = new StringBuilder("rule | presses | slack of each press alone (steps, up to 5)\n");
        var weak = new List<string>();
        for (int rule = 0; rule < MapRule.RuleNum; rule++)
        {
            int presses = Play(w, rule, -1, 0, out bool passed);
            Assert.True(passed, $"rule {rule} fails with the decision {MaxSteps} steps early and no press moved");
            var slacks = new List<int>();
            for (int k = 0; k < presses; k++)
            {
                int slack = 0;
                while (slack < MaxSteps && Passes(w, rule, k, slack + 1) && Passes(w, rule, k, -(slack + 1))) slack++;
                slacks.Add(slack);
                if (slack < MinSlack) weak.Add($"rule {rule} press {k}");
            }
            table.Append(rule).Append(" | ").Append(presses).Append(" | ").Append(string.Join(" ", slacks)).Append('\n');
        }
        output.WriteLine(table.ToString());
        Assert.True(weak.Count == 0, $"a press {MinSlack} steps off loses: " + string.Join(", ", weak) + "\n" + table);
    }

    static bool Passes(CourseWorld w, int rule, int press, int steps)
    {
        Play(w, rule, press, steps, out bool passed);
        return passed;
    }

    // Plays the rule with the bot deciding early and tap `press` of the run moved; returns the taps made.
    static int Play(CourseWorld w, int rule, int press, int steps, out bool passed)
    {
        int before = w.Pilot.Presses;
        // Any press index marks the shift mode (decisions MaxSteps early); one that never comes moves nothing.
        w.Pilot.ShiftedPress = press < 0 ? int.MaxValue : before + press;
        w.Pilot.ShiftedPressSteps = steps;
        w.Pilot.ShiftLeadSteps = MaxSteps;
        passed = RuleCourse.Play(w, rule, withBot: true).Passed;
        w.Pilot.ShiftedPress = -1;
        return w.Pilot.Presses - before;
    }
}
