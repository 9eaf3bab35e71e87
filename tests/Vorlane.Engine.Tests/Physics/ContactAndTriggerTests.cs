/*
 * Checks when contact and trigger events fire, how often, and in what order relative to movement.
 * Recorder components put on the colliders write each event to a list shared within the test,
 * tagged with the physics step it came in. PhysicsScene.Steps drives the loop and calls the test's
 * move once per step, so the moves and the events they cause fall in the same step. The tests then
 * count entries by prefix or compare the whole list.
 */
using System.Numerics;
using vorlane.engine;

namespace Vorlane.Engine.Tests.Physics;

[Collection(SerialCollection.Name)]
public class ContactAndTriggerTests
{
    sealed class Recorder : Component
    {
        public readonly List<string> Log;
        public Recorder(List<string> log) => Log = log;
        protected internal override void OnContactBegin(Collider other) => Log.Add($"{SceneObject.Name} contact {other.SceneObject.Name} @{Scene.Clock.PhysicsSteps}");
        protected internal override void OnTriggerEnter(Collider other) => Log.Add($"{SceneObject.Name} enter {other.SceneObject.Name} @{Scene.Clock.PhysicsSteps}");
    }

    static Recorder Listen(Collider c, List<string> log) => c.SceneObject.AddComponent(new Recorder(log));

    /// <summary>
    /// The " @" ends the name, so an object whose name merely begins with the one sought is not
    /// counted.
    /// </summary>
    static int Count(List<string> log, string prefix) => log.Count(l => l.StartsWith(prefix + " @", StringComparison.Ordinal));

    /// <summary>
    /// Over 40 steps the feet go from y = 1 to -3 in the first case and to -19 in the second, both
    /// past the -2.5 checked at the end. A plate that blocked would hold them near its top.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.1f)]    // the game's plate, a normal fall
    [InlineData(0.05f, 0.5f)] // a thin plate and a fast fall: passed through between two steps
    public void FallingThroughATriggerPlate_EntersOnce_AndAgainAfterLeavingAndReentering(float thickness, float fallPerStep)
    {
        var ps = new PhysicsScene();
        var log = new List<string>();
        var plate = ps.Box(new Vector3(-5, -1 - thickness / 2, -5), new Vector3(5, -1 + thickness / 2, 5), layer: 0, trigger: true, name: "plate");
        Listen(plate, log);
        var runner = ps.Runner(new Vector3(1, 1, 0));
        ps.Steps(40, _ => runner.Move(new Vector3(0, -fallPerStep, 0)));
        Assert.Equal(1, Count(log, "plate enter runner"));

        runner.Transform.Position = new Vector3(1, 1, 0); // put back above: a teleport, not a path through the plate
        // One step without a move lets physics see the new position. Were the jump swept as a
        // path, it would cross the plate and count a second entry here.
        ps.Steps(1);
        Assert.Equal(1, Count(log, "plate enter runner"));
        ps.Steps(40, _ => runner.Move(new Vector3(0, -fallPerStep, 0)));
        Assert.Equal(2, Count(log, "plate enter runner"));
        Assert.True(runner.Transform.Position.Y < -2.5f, "triggers never block");
    }

    [Fact]
    public void ATriggerMovedOntoAStandingMover_EntersOnce_WhileItStays()
    {
        var ps = new PhysicsScene();
        var log = new List<string>();
        ps.Box(new Vector3(0, 0, -5), new Vector3(2, 1, 50), name: "road");
        // Its centre is 50 below the road and it is only 1 high, so it stays clear of the runner
        // until it is moved up.
        var volume = ps.Box(new Vector3(-1, -50.5f, -1), new Vector3(1, -49.5f, 1), layer: 0, trigger: true, name: "ground");
        Listen(volume, log);
        var runner = ps.Runner(new Vector3(1, 1.02f, 0));
        // It follows the runner's z under the course, as the ground volume does, every step.
        ps.Steps(30, _ =>
        {
            runner.Move(PhysicsScene.RunStep());
            var p = volume.Transform.LocalPosition;
            volume.Transform.LocalPosition = new Vector3(p.X, p.Y, runner.Transform.Position.Z);
        });
        Assert.Empty(log);

        // From here the runner makes no move, so the entry has to come from the trigger's own
        // change of place.
        volume.Transform.LocalPosition = runner.Transform.Position;
        ps.Steps(10);
        // The 30 steps above make this the 31st, and the nine that follow add nothing while the
        // overlap lasts.
        Assert.Equal(["ground enter runner @31"], log);
        volume.Transform.LocalPosition = new Vector3(0, -50, 0);
        // The trigger must be seen away from the runner for a step before its return can count as
        // a new entry.
        ps.Steps(2);
        volume.Transform.LocalPosition = runner.Transform.Position;
        ps.Steps(2);
        Assert.Equal(2, Count(log, "ground enter runner"));
    }

    [Fact]
    public void ContactBegins_OncePerContact_OnBothObjects()
    {
        var ps = new PhysicsScene();
        var log = new List<string>();
        var a = ps.Box(new Vector3(0, 0, -5), new Vector3(2, 1, 5), name: "roadA");
        var b = ps.Box(new Vector3(0, 0, 5), new Vector3(2, 1, 12), name: "roadB");
        var wall = ps.Box(new Vector3(0, 1, 12), new Vector3(2, 3, 13), name: "wall");
        foreach (var c in new[] { a, b, wall }) Listen(c, log);
        var runner = ps.Runner(new Vector3(1, 1.02f, 0));
        Listen(runner, log);

        // At 0.16 per step, 100 steps would cover 16 units, but the wall's face is at z = 12; with
        // a radius of 0.5 the runner is stopped after about 72 steps and pushes for the rest.
        ps.Steps(100, _ => runner.Move(PhysicsScene.RunStep())); // runs on, meets the wall and keeps pushing
        Assert.Equal(1, Count(log, "roadA contact runner"));
        Assert.Equal(1, Count(log, "runner contact roadA"));
        Assert.Equal(1, Count(log, "roadB contact runner"));
        Assert.Equal(1, Count(log, "runner contact roadB"));
        Assert.Equal(1, Count(log, "wall contact runner"));
        Assert.Equal(1, Count(log, "runner contact wall"));

        // Backs off 0.5 in all while still pressed down, so contact with the wall ends but contact
        // with roadB does not. The ten steps forward could cover 1.6, enough to close the gap.
        ps.Steps(5, _ => runner.Move(new Vector3(0, -0.01f, -0.1f))); // back off
        ps.Steps(10, _ => runner.Move(PhysicsScene.RunStep()));       // and run into it again
        Assert.Equal(2, Count(log, "wall contact runner"));
        Assert.Equal(1, Count(log, "roadB contact runner"));
    }

    [Fact]
    public void Events_ComeAfterEveryFixedUpdateOfTheStep()
    {
        var ps = new PhysicsScene();
        var log = new List<string>();
        var road = ps.Box(new Vector3(0, 0, -5), new Vector3(2, 1, 5), name: "road");
        Listen(road, log);
        var runner = ps.Runner(new Vector3(1, 1.02f, 0));
        ps.Steps(1, _ =>
        {
            runner.Move(PhysicsScene.RunStep());
            log.Add("moved");
        });
        // The contact is found during Move, yet it is logged after the line that follows Move in
        // the same FixedUpdate.
        Assert.Equal(["moved", "road contact runner @1"], log);
    }

    [Fact]
    public void AHandlerThatRemovesWhatWasTouched_LeavesLaterStepsSound()
    {
        var ps = new PhysicsScene();
        var road = ps.Box(new Vector3(0, 0, -5), new Vector3(2, 1, 5), name: "road");
        road.SceneObject.AddComponent(new Vanish());
        var runner = ps.Runner(new Vector3(1, 1.02f, 0));
        var flags = new List<CollisionFlags>();
        ps.Steps(20, _ => flags.Add(runner.Move(PhysicsScene.RunStep())));
        // Move has already returned Below for the first step when the handler takes the road away,
        // so only the steps after it report None.
        Assert.Equal(CollisionFlags.Below, flags[0]);
        Assert.All(flags.Skip(1), f => Assert.Equal(CollisionFlags.None, f));
        Assert.True(runner.Transform.Position.Y < 1, "with the road gone the runner drops");
    }

    /// <summary>
    /// Deactivates its own object from inside the contact callback, while the step that raised the
    /// event is still being handled.
    /// </summary>
    sealed class Vanish : Component
    {
        protected internal override void OnContactBegin(Collider other) => SceneObject.SetActive(false);
    }
}
