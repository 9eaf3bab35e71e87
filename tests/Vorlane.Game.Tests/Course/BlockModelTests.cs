/*
 * Checks course pieces: the touch signal when the runner steps on one, the passed and changed
 * signals after clearing, and the errors logged when parts are missing. Tests of live pieces use a
 * CourseWorld with the real generator and collect ItemStateEvent signals through a listener added
 * before the action. The missing-part tests build bare objects instead and compare the log. Scene
 * changes go through w.Run, and frames are then stepped so that physics, timers and component
 * starts can happen.
 */
using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Course;

public sealed class BlockModelTests
{
    public BlockModelTests() => GameTestReset.All();

    [Fact]
    public void EachBuildOfAPiece_ReportsOneTouch_EvenWhenTheRunnerLandsOnItAgain()
    {
        using var w = new CourseWorld();
        var touched = new List<SceneObject>();
        Signals.Get<ItemStateEvent>().AddListener((go, e) => { if (e == ItemEvent.Touched && go != null) touched.Add(go); });
        w.Run(() =>
        {
            w.Generator.Reset();
            w.Generator.Create(0, true); // ROAD_L pieces, long enough to jump and land on the same one
            w.Generator.Active(true);
            w.Driver.Renew = false;
            w.Driver.Arm();
            // The bot is switched off so that the only jump is the one pressed below.
            w.Pilot.On = false;
        });
        var second = w.Generator.blockMQueue.ElementAt(1).SceneObject; // z 9..17
        // At 9.6 the runner has just come onto the second piece, which leaves most of its length
        // for the jump and the landing.
        Assert.True(w.FramesUntil(() => w.RunnerZ > 9.6f, 300));
        w.Scene.Input.PressPointer(new Vector2(540, 960));
        // Four frames are about 0.07 s, short enough to count as a tap and not a long press.
        w.Frames(4);
        w.Scene.Input.ReleasePointer(new Vector2(540, 960));
        Assert.True(w.FramesUntil(() => w.Runner!.CurrentState.GetStateName() == "StateJump", 10));
        Assert.True(w.FramesUntil(() => w.Runner!.CurrentState.GetStateName() == "StateRun", 120));
        Assert.InRange(w.RunnerZ, 10, 17); // landed on the piece it took off from
        w.Frames(10);
        Assert.Equal(touched.Count, touched.Distinct().Count());
        // The piece was left and landed on again, yet it must be in the list exactly once.
        Assert.Single(touched, second);

        // Rebuilt from the pool: the same objects report again.
        var first = touched[0];
        touched.Clear();
        w.Run(() => { w.Generator.Reset(); w.Generator.Create(0, true); w.Driver.Arm(); });
        Assert.True(w.FramesUntil(() => touched.Count > 0, 60));
        Assert.Contains(w.Generator.blockMQueue, b => b.SceneObject == touched[0]);
        // Finding the old object in the new queue shows that the pool handed it out again, so its
        // touched state must have been cleared on the way.
        Assert.Contains(first, w.Generator.blockMQueue.Select(b => b.SceneObject));
    }

    [Fact]
    public void OnClear_PassedAtOnce_ChangedAfter3000ms_WhileInactive_AndNeverAfterDestruction()
    {
        using var w = new CourseWorld();
        var events = new List<(ItemEvent e, double t)>();
        Signals.Get<ItemStateEvent>().AddListener((go, e) => { if (e is ItemEvent.Passed or ItemEvent.Changed) events.Add((e, w.Scene.Clock.Now)); });
        BlockModel? block = null;
        w.Run(() => { w.Generator.Reset(); block = w.Generator.BlockCreateOne(WallType.WALL_S); });
        w.Frames(2);
        double t0 = 0;
        w.Run(() => { t0 = w.Scene.Clock.Now; block!.OnClear(); });
        Assert.Equal(new[] { ItemEvent.Passed }, events.Select(x => x.e));
        // The piece goes inactive at once, so the delayed signal cannot depend on the object
        // staying active.
        Assert.False(block!.SceneObject.ActiveSelf);
        Assert.NotNull(block.SceneObject.GetComponent<MeshShatter>());
        // 178 frames end at about 2.97 s, just short of the delay. The next four reach about 3.03
        // s, so the signal has to come within that gap.
        w.Frames(60 * 3 - 2);
        Assert.Single(events);
        w.Frames(4);
        Assert.Equal(ItemEvent.Changed, events[^1].e);
        Assert.InRange(events[^1].t - t0, 3.0, 3.03);

        events.Clear();
        // Clearing again sends Passed again. Destroying the object straight away must cancel the
        // delayed signal, and the four seconds that follow outlast the three-second delay.
        w.Run(() => { block.OnClear(); block.SceneObject.Destroy(); });
        w.Frames(60 * 4);
        Assert.Equal(new[] { ItemEvent.Passed }, events.Select(x => x.e));
    }

    [Fact]
    public void SetMesh_WithoutTheCollider_LogsAndLeavesTheMesh()
    {
        using var w = new CourseWorld();
        using var log = new LogCapture(level: 4);
        var mesh = Resources.Load<Mesh>("Models/road_s")!;
        w.Run(() =>
        {
            var o = w.Scene.CreateObject("bare");
            var filter = o.AddComponent(new MeshFilter());
            var block = o.AddComponent(new BlockModel());
            block.SetMesh(mesh, Vector3.Zero, Vector3.One);
            Assert.Null(filter.SharedMesh);
            block.SetMesh(mesh);
            Assert.Null(filter.SharedMesh);
        });
        // The overload with two vectors needs a box collider and the one with only a mesh needs a
        // mesh collider, so the errors follow the order of the calls. The filter stays empty both
        // times: a failed call assigns no mesh.
        Assert.Equal(new[] { "vorlane.BlockModel : box collider is null", "vorlane.BlockModel : mesh collider is null" }, log.Errors);
    }

    [Theory]
    [InlineData("Block", "vorlane.BlockModel : box collider is null")]
    [InlineData("Slope", "vorlane.BlockModel : mesh collider is null")]
    public void Start_ReportsEveryMissingPart_AndGoesOn(string tag, string colliderLine)
    {
        using var w = new CourseWorld();
        using var log = new LogCapture(level: 4);
        w.Run(() =>
        {
            var o = w.Scene.CreateObject("bare");
            // The tag decides which collider is looked for, a box for Block and a mesh for Slope,
            // so it is set before the component is added.
            o.Tag = tag;
            o.AddComponent(new BlockModel());
        });
        w.Frames(1);
        Assert.Equal(new[] { "vorlane.BlockModel : mesh exploder is null", "vorlane.BlockModel : mesh filter is null", colliderLine }, log.Errors);
    }

    [Fact]
    public void SpawningAPieceWithoutAMaterial_LogsMaterialIsNull()
    {
        using var w = new CourseWorld();
        using var log = new LogCapture(level: 4);
        var template = new Template("Prefabs/TestBare", s =>
        {
            var o = s.CreateObject("bare");
            o.SetActive(false);
            o.AddComponent(new MeshRenderer());
            o.AddComponent(new BlockModel());
            return o;
        });
        w.Run(() => w.Scene.Pool(Parameters.PREFAB_POOL).Spawn(template, Vector3.Zero, Quaternion.Identity));
        // The piece lacks other parts too, so the log is searched for this one line. No frame is
        // run after the spawn, so the report has to come from the spawn itself.
        Assert.Contains("vorlane.BlockModel : material is null", log.Errors);
    }
}
