/*
 * Checks the map generator through its block queue, its cursor blockOffset and the pooled runner.
 * Tests that lay pieces call Reset first, which empties the queue and puts the cursor back at (1,
 * 1, 1), the point from which expected positions are counted. A piece is positioned by its centre
 * while the cursor marks the end of what is laid, so half lengths appear in the sums. The refill
 * tests set MapRule's static cursor by hand, so that the pieces drawn are known in advance.
 */
using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Course;

public sealed class MapGeneratorTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before each one. The tests write
    /// statics such as MapRule._currentRule and add listeners to shared signals.
    /// </summary>
    public MapGeneratorTests() => GameTestReset.All();

    /// <summary>
    /// A block's Id carries the number of its WallType, so a cast gives the kind back.
    /// </summary>
    static WallType TypeOf(BlockModel b) => (WallType)b.Id;

    [Theory]
    [InlineData(false, WallType.ROAD_S, 0)]
    [InlineData(true, WallType.ROAD_L, 3)]
    public void Create_AfterReset_Lays20RoadsFromOneOneOne_AndSpawnsTheRunnerOnTheFirst(bool tutorial, WallType road, int level)
    {
        using var w = new CourseWorld();
        w.Run(() => { w.Generator.Reset(); Assert.True(w.Generator.Create(level, tutorial)); });

        var q = w.Generator.blockMQueue.ToArray();
        Assert.Equal(20, q.Length);
        Assert.All(q, b => Assert.Equal(road, TypeOf(b)));
        var size = q[0].Size;
        // The piece begins at the cursor, so its centre lies half a size further on. For ROAD_S, 2
        // long, that gives z = 1 + 1 = 2.
        Assert.Equal(new Vector3(1, 1, 1) + size * 0.5f, q[0].Transform.LocalPosition);
        for (int i = 1; i < q.Length; i++)
            Assert.Equal(q[i - 1].Transform.LocalPosition.Z + size.Z, q[i].Transform.LocalPosition.Z, 4);
        var runner = w.Runner!;
        Assert.Equal(new Vector3(1, PlayerModel.SpawnPosition.Y, q[0].Transform.LocalPosition.Z), runner.Transform.LocalPosition);
        Assert.Same(w.Generator.Transform, runner.Transform.Parent);
    }

    [Fact]
    public void Create_OnAFullQueue_LaysNothing_AndRespawnsTheRunnerAtTheOldestEntry()
    {
        using var w = new CourseWorld();
        w.Run(() => { w.Generator.Reset(); w.Generator.Create(0, false); });
        var before = w.Generator.blockMQueue.ToArray();
        var oldRunner = w.Runner!;
        // Moves the runner away from the first road, so that finding it there afterwards proves
        // the respawn.
        w.Run(() => oldRunner.Transform.LocalPosition = new Vector3(1, 1, 30));

        w.Run(() => w.Generator.Create(0, false));

        Assert.Equal(before, w.Generator.blockMQueue.ToArray());
        Assert.Equal(before[0].Transform.LocalPosition.Z, w.RunnerZ);
    }

    [Fact]
    public void Created_IsDispatchedOnceOneFrameLater_AndNotAfterTheGeneratorIsDestroyed()
    {
        var created = new List<long>();
        using var w = new CourseWorld();
        Signals.Get<MapStateEvent>().AddListener(e => { if (e == MapEvent.Created) created.Add(w.Scene.Clock.Frames); });
        w.Frames(1);
        long frame = w.Scene.Clock.Frames;
        w.Run(() => { w.Generator.Reset(); w.Generator.Create(0, false); });
        // Runs more frames than the one needed, so a second dispatch would be recorded too.
        w.Frames(5);
        Assert.Equal(new[] { frame + 1 }, created);

        created.Clear();
        // The generator is destroyed in the same Run as Create, before the frame in which the
        // delayed event would go out.
        w.Run(() => { w.Generator.Reset(); w.Generator.Create(0, false); w.Generator.SceneObject.Destroy(); });
        w.Frames(5);
        Assert.Empty(created);
    }

    [Fact]
    public void Refill_AfterDeletingOne_StopsAt21_WhenTheLastPieceIsAWall()
    {
        using var w = new CourseWorld();
        w.Run(() => { w.Generator.Reset(); w.Generator.Create(0, false); });
        // Steers the stream so that the next piece drawn is the second of rule 25, a WALL_S.
        MapRule._currentRule = 25;
        MapRule._currentIndex = 1;
        w.Run(() =>
        {
            w.Runner!.Transform.LocalPosition = new Vector3(1, 1, 10.5f); // the first entry reaches 4 < 10.5 - 6
            w.Generator.ReNew(true, false);
        });
        var q = w.Generator.blockMQueue.ToArray();
        // Deleting one entry leaves 19. The single wall draw then adds two, the wall and the road
        // under it, so the queue goes from 19 to 21 without stopping at 20.
        Assert.Equal(21, q.Length);
        Assert.Equal(WallType.WALL_S, TypeOf(q[19]));
        Assert.Equal(WallType.ROAD_S, TypeOf(q[20])); // WALL_S is 2 long
    }

    [Fact]
    public void Refill_ThatDrawsAHoleThenARoad_MovesTheCursorByTheHole_AndAddsOnlyTheRoad()
    {
        using var w = new CourseWorld();
        w.Run(() => { w.Generator.Reset(); w.Generator.Create(0, false); });
        MapRule._currentRule = 15; // ..., DOOR_S, HOLE_LL, ROAD_M
        MapRule._currentIndex = 3;
        // Read before ReNew, which moves the cursor on.
        float cursor = w.Generator.blockOffset.Z;
        w.Run(() =>
        {
            w.Runner!.Transform.LocalPosition = new Vector3(1, 1, 10.5f);
            w.Generator.ReNew(true, false);
        });

        var q = w.Generator.blockMQueue.ToArray();
        // The hole adds no entry, so the queue still holds 19 after it and the refill draws again.
        // The ROAD_M makes it 20.
        Assert.Equal(20, q.Length);
        var road = q[19];
        Assert.Equal(WallType.ROAD_M, TypeOf(road));
        Assert.Equal(cursor + CourseContent.HoleLL + road.Size.Z / 2, road.Transform.LocalPosition.Z, 4);
    }

    /// <summary>
    /// The lengths include a boundary: exactly 4 still gets ROAD_M, and 4.5 needs ROAD_L.
    /// </summary>
    [Theory]
    [InlineData(1f, WallType.ROAD_SS)]
    [InlineData(4f, WallType.ROAD_M)]
    [InlineData(4.5f, WallType.ROAD_L)]
    public void PieceWithoutABase_GetsTheRoadChosenByItsLength(float length, WallType road)
    {
        using var w = new CourseWorld();
        var path = MapGenerator.AssetPath(WallType.STONE_M);
        var asset = Resources.Load<WallTypeAsset>(path)!;
        // Registers a copy under the same path with only the size changed. The registry is shared,
        // so the finally block must register the normal content again or later tests would load
        // this length.
        Resources.Register(path, new WallTypeAsset { Type = asset.Type, Id = asset.Id, MeshName = asset.MeshName, Size = new Vector3(0, 0, length), CCenter = asset.CCenter, CSize = asset.CSize });
        try
        {
            w.Run(() => { w.Generator.Reset(); w.Generator.BlockCreateOne(WallType.STONE_M); });
            var q = w.Generator.blockMQueue.ToArray();
            Assert.Equal(2, q.Length);
            Assert.Equal(road, TypeOf(q[1]));
            // Piece and road share one centre, and the cursor advances by the length once, not
            // once for each of the two.
            Assert.Equal(q[0].Transform.LocalPosition, q[1].Transform.LocalPosition);
            Assert.Equal(1 + length, w.Generator.blockOffset.Z, 4);
        }
        finally { CourseContent.Register(); }
    }

    [Fact]
    public void DeleteBackward_RemovesOnlyEntriesReachingShortOfTheLine()
    {
        using var w = new CourseWorld();
        w.Run(() => { w.Generator.Reset(); w.Generator.Create(0, false); });
        // ROAD_S entries are centred at 2, 4, 6, ... and reach 4, 6, 8, ...
        int n = 0;
        // An entry goes only if its reach is below the line. Those reaching 4 and 6 are removed,
        // while the one centred at 6 reaches exactly 8 and stays.
        w.Run(() => n = w.Generator.DeleteBackward(8));
        Assert.Equal(2, n);
        Assert.Equal(6, w.Generator.blockMQueue.Peek().Transform.LocalPosition.Z);
        w.Run(() => n = w.Generator.DeleteBackward(8));
        Assert.Equal(0, n);
    }

    [Fact]
    public void DeleteForward_KeepsTheEntryAtTheLine_RemovesOnlyFromTheFarEnd_AndSetsTheCursorToItsEnd()
    {
        using var w = new CourseWorld();
        w.Run(() => { w.Generator.Reset(); w.Generator.Create(0, false); });
        // Move an early entry far out: it is behind a kept one, so it is never examined.
        var q0 = w.Generator.blockMQueue.ToArray();
        w.Run(() => q0[1].Transform.LocalPosition = new Vector3(1, 1, 100));
        int n = 0;
        w.Run(() => n = w.Generator.DeleteForward(10)); // entry 3 (centre 8) reaches exactly 10
        var q = w.Generator.blockMQueue.ToArray();
        Assert.Equal(16, n);
        Assert.Equal(q0.Take(4), q);
        // Reach is the centre plus the whole length, 8 + 2 = 10, but the road itself ends half a
        // length past its centre. The cursor therefore lands on 8 + 1 = 9, not on the line.
        Assert.Equal(new Vector3(1, 1, 9), w.Generator.blockOffset);

        // The next piece starts right where the kept road ends: no gap.
        w.Run(() => w.Generator.BlockCreateOne(WallType.ROAD_M));
        Assert.Equal(11, w.Generator.blockMQueue.Last().Transform.LocalPosition.Z);
    }

    [Fact]
    public void Active_HidesAndShowsEveryEntry_IncludingRoadsUnderPieces()
    {
        using var w = new CourseWorld();
        using var log = new LogCapture(level: 1);
        w.Run(() =>
        {
            w.Generator.Reset();
            w.Generator.BlockCreateOne(WallType.ROAD_M);
            w.Generator.BlockCreateOne(WallType.DOOR_S);
            w.Generator.Active(false);
        });
        // ROAD_M is one entry; DOOR_S counts twice, for itself and the road laid under it.
        Assert.Equal(3, w.Generator.blockMQueue.Count);
        Assert.All(w.Generator.blockMQueue, b => Assert.False(b.SceneObject.ActiveSelf));
        Assert.True(log.Has("vorlane.MapGenerator : Active False"));
        w.Run(() => w.Generator.Active(true));
        Assert.All(w.Generator.blockMQueue, b => Assert.True(b.SceneObject.ActiveSelf));
    }

    [Fact]
    public void ItemEvents_BecomeMapEvents_PassedIsNext_ChangedIsCleared_TouchedIsNone()
    {
        using var w = new CourseWorld();
        using var log = new LogCapture(level: 1);
        var map = new List<MapEvent>();
        Signals.Get<MapStateEvent>().AddListener(map.Add);
        var item = Signals.Get<ItemStateEvent>();
        w.Run(() =>
        {
            item.Dispatch(null, ItemEvent.Passed);
            item.Dispatch(null, ItemEvent.Changed);
            item.Dispatch(null, ItemEvent.Touched);
            item.Dispatch(null, ItemEvent.Show);
        });
        // Touched and Show add nothing to the list. The log lines below prove that both still
        // reached their handlers.
        Assert.Equal(new[] { MapEvent.Next, MapEvent.Cleared }, map);
        Assert.True(log.Has("vorlane.MapGenerator : ItemTouched"));
        Assert.True(log.Has("vorlane.MapGeneratorBase : ItemShow"));
    }

    [Fact]
    public void Reset_ReturnsEveryPieceAndTheRunnerToThePool()
    {
        using var w = new CourseWorld();
        w.Run(() => { w.Generator.Reset(); w.Generator.Create(0, false); });
        var pool = w.Scene.Pool(Parameters.PREFAB_POOL);
        // The 20 opening roads and the runner come from the same pool.
        Assert.Equal(21, pool.SpawnedCount);
        w.Run(() => w.Generator.Reset());
        Assert.Equal(0, pool.SpawnedCount);
        Assert.Null(w.Generator.playerM);
        Assert.Empty(w.Generator.blockMQueue);
        Assert.Equal(new Vector3(1, 1, 1), w.Generator.blockOffset);
    }
}
