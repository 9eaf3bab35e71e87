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
    /// <summary>How far each press is moved either way past the all clear, where the window counts, not its centre.</summary>
    const int MaxStepsFaster = 8;
    // The least slack any press has today (the single jumps of rules 2, 5, 14, 18 and 29, docs/piece-table.md); the aim
    // is MaxSteps everywhere.
    const int MinSlack = 4;

    readonly ITestOutputHelper output;

    public PressSlackTests(ITestOutputHelper output)
    {
        this.output = output;
        GameTestReset.All();
    }

    [Theory]
    [MemberData(nameof(PaceTiers.All), MemberType = typeof(PaceTiers))]
    public void EveryPressOfEveryRule_AloneMovedFourSteps_StillPasses(float rate)
    {
        using var w = new CourseWorld(rate);
        // A press lands on a 60 Hz frame, not on the step asked for, and so does the bot's own timing that the shifts
        // are counted from: a frame is 0.83 steps at the ordinary pace and up to 1.25 on a faster clock. So past the all
        // clear each press must keep as wide a window as at the ordinary pace (8 of the steps either side of the bot's
        // timing pass), wherever the bot's timing falls in it; at the ordinary pace 4 either side, as before.
        bool ordinary = rate == 1f;
        int reach = ordinary ? MaxSteps : MaxStepsFaster;
        var table = new StringBuilder($"rule | presses | passing steps of each press alone, early/late (up to {reach} each)\n");
        var weak = new List<string>();
        for (int rule = 0; rule < MapRule.RuleNum; rule++)
        {
            int presses = Play(w, rule, -1, 0, reach, out bool passed);
            Assert.True(passed, $"rule {rule} fails with the decision {reach} steps early and no press moved");
            var slacks = new List<string>();
            for (int k = 0; k < presses; k++)
            {
                int early = 0, late = 0;
                while (early < reach && Passes(w, rule, k, -(early + 1), reach)) early++;
                while (late < reach && Passes(w, rule, k, late + 1, reach)) late++;
                slacks.Add(early + "/" + late);
                if (ordinary ? Math.Min(early, late) < MinSlack : early + late < 2 * MinSlack) weak.Add($"rule {rule} press {k} ({early}/{late})");
            }
            table.Append(rule).Append(" | ").Append(presses).Append(" | ").Append(string.Join(" ", slacks)).Append('\n');
        }
        output.WriteLine(table.ToString());
        Assert.True(weak.Count == 0, $"a press alone has less than {MinSlack} steps either side{(ordinary ? "" : $" or {2 * MinSlack} in all")}: "
            + string.Join(", ", weak) + "\n" + table);
    }

    static bool Passes(CourseWorld w, int rule, int press, int steps, int lead)
    {
        Play(w, rule, press, steps, lead, out bool passed);
        return passed;
    }

    // Plays the rule with the bot deciding early and tap `press` of the run moved; returns the taps made.
    static int Play(CourseWorld w, int rule, int press, int steps, int lead, out bool passed)
    {
        int before = w.Pilot.Presses;
        // Any press index marks the shift mode (decisions `lead` steps early); one that never comes moves nothing.
        w.Pilot.ShiftedPress = press < 0 ? int.MaxValue : before + press;
        w.Pilot.ShiftedPressSteps = steps;
        w.Pilot.ShiftLeadSteps = lead;
        passed = RuleCourse.Play(w, rule, withBot: true).Passed;
        w.Pilot.ShiftedPress = -1;
        return w.Pilot.Presses - before;
    }
}
