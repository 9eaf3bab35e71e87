/*
 * Tests the two trigger volumes that follow the runner under the course: the plate just below the
 * road and the ground far beneath it. Faller puts a capsule in the world that a Dropper moves down
 * by a fixed amount each physics step, so the moment of contact does not depend on the real
 * runner. The tests listen to the shared PlayerStateEvent signal and compare which events arrive,
 * in what order and, for the plate, at which step. The last test checks how both volumes follow a
 * target.
 */
using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Course;

/// <summary>The trigger plate and the ground under the course.</summary>
public sealed class FallVolumeTests
{
    public FallVolumeTests() => GameTestReset.All();

    /// <summary>
    /// The capsule's centre is half its height above the object, so the given position is the
    /// bottom of the capsule.
    /// </summary>
    static SceneObject Faller(CourseWorld w, string tag, Vector3 at, Vector3 perStep)
    {
        SceneObject o = null!;
        w.Run(() =>
        {
            o = w.Scene.CreateObject("faller");
            o.Tag = tag;
            o.Transform.LocalPosition = at;
            o.AddComponent(new CapsuleMover { Center = new Vector3(0, 0.75f, 0), Height = 1.5f, Radius = 0.5f });
            o.AddComponent(new Dropper { PerStep = perStep });
        });
        return o;
    }

    [Fact]
    public void Plate_ReportsOneFalling_17msAfterTheRunnerEnters()
    {
        using var w = new CourseWorld();
        var events = new List<(PlayerEvent e, long step)>();
        Signals.Get<PlayerStateEvent>().AddListener(e => events.Add((e, w.Scene.Clock.PhysicsSteps)));
        using var log = new LogCapture(level: 1);
        long hit = -1;
        // The plate's own log line marks the step of contact, so the delay is measured from there
        // and not from a computed fall time.
        EngineLog.InfoSink += l => { if (l == "vorlane.DummyPlateModel : DummyPlate Hit Player") hit = w.Scene.Clock.PhysicsSteps; };
        w.Frames(2);
        // The plate is centred at y -1 and is 1 high, so its top is at -0.5. From 0.5 at 0.1 a
        // step the capsule gets there in about ten steps, well within the 60 frames.
        Faller(w, Parameters.TAG_PLAYER, new Vector3(1, 0.5f, 3), new Vector3(0, -0.1f, 0));
        w.Frames(60);
        Assert.True(hit > 0);
        Assert.Equal(new[] { (PlayerEvent.Falling, hit + 1) }, events); // 17 ms on 20 ms steps: the next step
    }

    [Fact]
    public void Plate_DropsTheFallingOfARunnerTakenAwayBeforeTheReport()
    {
        using var w = new CourseWorld();
        var events = new List<PlayerEvent>();
        Signals.Get<PlayerStateEvent>().AddListener(events.Add);
        using var log = new LogCapture(level: 1);
        SceneObject? faller = null;
        bool hit = false;
        // Its play ends (the runner goes back to the pool) in the step the plate saw it.
        EngineLog.InfoSink += l => { if (l == "vorlane.DummyPlateModel : DummyPlate Hit Player") { hit = true; faller!.SetActive(false); } };
        w.Frames(2);
        // The log handler reads this variable when the plate is hit, which can only happen in the
        // frames run below, after it has been assigned.
        faller = Faller(w, Parameters.TAG_PLAYER, new Vector3(1, 0.5f, 3), new Vector3(0, -0.1f, 0));
        w.Frames(60);
        Assert.True(hit);
        Assert.Empty(events);
    }

    [Fact]
    public void Ground_ReportsDeadThenInvisibleAtOnce()
    {
        using var w = new CourseWorld();
        var events = new List<PlayerEvent>();
        Signals.Get<PlayerStateEvent>().AddListener(events.Add);
        w.Frames(2);
        // Starts below the plate and above the ground at y -50, so the Falling report does not mix
        // with the two events expected here.
        Faller(w, Parameters.TAG_PLAYER, new Vector3(1, -47, 3), new Vector3(0, -0.2f, 0));
        w.Frames(30);
        Assert.Equal(new[] { PlayerEvent.Dead, PlayerEvent.Invisible }, events);
    }

    [Fact]
    public void OtherObjects_AreIgnoredByPlateAndGround()
    {
        using var w = new CourseWorld();
        var events = new List<PlayerEvent>();
        Signals.Get<PlayerStateEvent>().AddListener(events.Add);
        w.Frames(2);
        // 120 frames are about 100 physics steps, so at 1 unit a step the capsule drops past both
        // the plate and the ground. The silence is therefore not for want of reaching them.
        Faller(w, "Untagged", new Vector3(1, 0.5f, 3), new Vector3(0, -1f, 0));
        w.Frames(120);
        Assert.Empty(events);
    }

    [Fact]
    public void PlateAndGround_StayPutWithoutATarget_ThenFollowItsZOnly()
    {
        using var w = new CourseWorld();
        w.Frames(2);
        Assert.Equal(new Vector3(0, -1, 0), w.Plate.Transform.LocalPosition);
        Assert.Equal(new Vector3(10, 1, 10), w.Plate.Transform.LocalScale);
        Assert.Equal(new Vector3(0, -50, 0), w.Ground.Transform.LocalPosition);
        SceneObject target = null!;
        w.Run(() =>
        {
            target = w.Scene.CreateObject("target");
            target.Transform.LocalPosition = new Vector3(5, 7, 42);
            w.Plate.SetTarget(target);
            w.Ground.SetTarget(target);
        });
        w.Frames(1);
        // The target stands at (5, 7, 42); its x and y must leave no trace in either volume.
        Assert.Equal(new Vector3(0, -1, 42), w.Plate.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, -50, 42), w.Ground.Transform.LocalPosition);
        w.Run(() => target.Destroy());
        w.Frames(1);
        // Losing the target leaves the plate where it last was instead of sending it back to zero.
        Assert.Equal(42, w.Plate.Transform.LocalPosition.Z);
    }
}
