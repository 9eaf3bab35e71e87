using vorlane;

namespace Vorlane.Game.Tests.Course;

public sealed class AutoPilotTests
{
    public AutoPilotTests() => GameTestReset.All();

    [Theory]
    [InlineData(0)]  // slides under the mid wall and the door
    [InlineData(22)] // jumps and double jumps, a hole
    [InlineData(14)] // a wall run and the double jump off it
    public void PlayingARule_TheBotAllocatesNothing(int rule)
    {
        using var log = new LogCapture(level: 4);
        using var w = new CourseWorld();
        Assert.True(RuleCourse.Play(w, rule, withBot: true).Passed); // warm-up: code paths and lists
        float end = RuleCourse.Lay(w, rule, withBot: true);
        int presses = w.Pilot.Presses;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 900 && !w.Driver.Ended && w.RunnerZ < end + 3; i++) w.Frames();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(w.Driver.Ended);
        Assert.True(w.Pilot.Presses > presses);
        // The runner and the loop allocate nothing while running; the margin only lets a list grow once.
        Assert.True(allocated < 1024, $"playing rule {rule} allocated {allocated} bytes");
    }
}
