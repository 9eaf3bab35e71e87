using vorlane;

namespace Vorlane.Game.Tests.Course;

/// <summary>Every game clock rate a play reaches (1 up to the all clear, then faster course by course): the proofs run at each.</summary>
public static class PaceTiers
{
    public static TheoryData<float> All()
    {
        var data = new TheoryData<float>();
        foreach (var t in CourseRamp.Tiers) data.Add(t);
        return data;
    }
}
