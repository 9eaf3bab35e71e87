/*
 * Takes registered content away and checks that the generator logs an error and carries on. Each
 * test builds a CourseWorld, captures the log, then drives the generator directly and looks at its
 * block queue and offset. The resource registry is shared, so the tests that unregister something
 * register it again in a finally block. The last test removes nothing and calls the renewal and
 * deletions on a generator that has just been reset.
 */
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Course;

/// <summary>Missing content, a renewal without a runner and deletions on an empty queue: an error line and no harm.</summary>
public sealed class MissingContentTests
{
    public MissingContentTests() => GameTestReset.All();

    /// <summary>
    /// Each row pairs the path to remove with the exact error line expected. The first three stop
    /// road pieces from being built, the last only the runner.
    /// </summary>
    public static TheoryData<string, string> Missing => new()
    {
        { "WallData/ROAD_S", "vorlane.MapGenerator : wall type asset is null WallData/ROAD_S" },
        { "Models/road_s", "vorlane.MapGenerator : mesh is null Models/road_s" },
        { "Prefabs/RoadPrefab", "vorlane.MapGenerator : template is null Prefabs/RoadPrefab" },
        { "Prefabs/Human5Prefab", "vorlane.MapGenerator : Player model is null" },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void MissingContent_IsLogged_AndTheCourseIsBuiltWithoutIt(string path, string line)
    {
        using var w = new CourseWorld();
        using var log = new LogCapture(level: 4);
        // Must come after the world is built, because its constructor registers the content and
        // would put the path back.
        Resources.Unregister(path);
        try
        {
            w.Run(() => { w.Generator.Reset(); w.Generator.Create(0, false); });
            w.Frames(3);
            Assert.Contains(line, log.Errors);
            // Without the runner the 20 opening pieces are still laid. Without the ROAD_S asset,
            // its mesh or the road template none of them can be, so the queue stays empty.
            if (path.StartsWith("Prefabs/Human5", StringComparison.Ordinal)) Assert.Equal(20, w.Generator.blockMQueue.Count);
            else Assert.Empty(w.Generator.blockMQueue);
        }
        finally
        {
            CourseContent.Register();
            RunnerTemplate.Register();
        }
    }

    [Fact]
    public void APieceThatCannotBeBuilt_LeavesAGapOfItsLength()
    {
        using var w = new CourseWorld();
        using var log = new LogCapture(level: 4);
        Resources.Unregister("Models/wall_s");
        try
        {
            w.Run(() =>
            {
                w.Generator.Reset();
                Assert.Null(w.Generator.BlockCreateOne(WallType.WALL_S));
                w.Generator.BlockCreateOne(WallType.ROAD_S);
            });
            Assert.Single(w.Generator.blockMQueue);
            // The offset starts at 1, the missing wall still advances it by its length, and the
            // last 1 is the distance from the road piece's near edge to its position.
            Assert.Equal(1 + CourseContent.WallS + 1, w.Generator.blockMQueue.Peek().Transform.LocalPosition.Z, 4);
        }
        finally { CourseContent.Register(); }
    }

    [Fact]
    public void ReNewWithoutRunner_AndDeletionsOnAnEmptyQueue_LogAndDoNothing()
    {
        using var w = new CourseWorld();
        using var log = new LogCapture(level: 4);
        // The count runs on across tests, so it is compared with its value before the calls and
        // not with zero.
        int exceptions = EngineLog.ExceptionCount;
        int back = -1, forward = -1;
        w.Run(() =>
        {
            w.Generator.Reset();
            w.Generator.ReNew(true, false);
            back = w.Generator.DeleteBackward(10);
            forward = w.Generator.DeleteForward(10);
        });
        Assert.Equal(0, back);
        Assert.Equal(0, forward);
        Assert.Contains("vorlane.MapGenerator : Player model is null", log.Errors);
        // One line for each of the two deletions.
        Assert.Equal(2, log.Count("vorlane.MapGenerator : block queue is empty"));
        // The offset is still at its starting value, so the failed renewal laid nothing and moved
        // nothing.
        Assert.Equal(new System.Numerics.Vector3(1, 1, 1), w.Generator.blockOffset);
        Assert.Equal(exceptions, EngineLog.ExceptionCount);
    }
}
