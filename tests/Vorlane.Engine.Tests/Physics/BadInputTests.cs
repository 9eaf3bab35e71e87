/*
 * Feeds the physics code values it cannot work with, and checks that it logs once, leaves the
 * mover in place and carries on. Road builds a floor with a runner on it, and Steps calls the
 * given action once per physics step. Messages reach the errors list through the static sink,
 * swapped in the constructor and restored in Dispose.
 */
using System.Numerics;
using vorlane.engine;

namespace Vorlane.Engine.Tests.Physics;

/// <summary>
/// Tests of one collection do not run in parallel, which matters because the log sink is shared by
/// the whole process.
/// </summary>
[Collection(EngineLogCollection.Name)]
public sealed class BadInputTests : IDisposable
{
    readonly List<string> errors = new();
    readonly Action<string> oldError = EngineLog.ErrorSink;

    public BadInputTests() => EngineLog.ErrorSink = errors.Add;

    public void Dispose() => EngineLog.ErrorSink = oldError;

    static PhysicsScene Road(out CapsuleMover runner)
    {
        var ps = new PhysicsScene();
        ps.Box(new Vector3(0, 0, -5), new Vector3(2, 1, 50), name: "road");
        // Placed 0.02 above the road's top at y = 1, so it starts clear of the box.
        runner = ps.Runner(new Vector3(1, 1.02f, 0));
        return ps;
    }

    [Fact]
    public void NonFiniteDisplacements_AreLoggedOncePerRun_AndDoNotMove()
    {
        var ps = Road(out var runner);
        var start = runner.Transform.Position;
        var flags = new List<CollisionFlags>();
        ps.Steps(3, _ => flags.Add(runner.Move(new Vector3(float.NaN, 0, 1))));
        Assert.Equal(start, runner.Transform.Position);
        Assert.All(flags, f => Assert.Equal(CollisionFlags.None, f));
        // Three bad moves in a row give one message, not one per step.
        Assert.Single(errors);
        Assert.Contains("displacement must be finite", errors[0]);

        ps.Steps(5, _ => runner.Move(PhysicsScene.RunStep()));
        // Valid moves work again at once: five run steps cover 0.8 along Z. They also end the run
        // of bad input, so the infinite moves below are logged anew, making two messages in total.
        Assert.Equal(start.Z + 0.8f, runner.Transform.Position.Z, 3);
        Assert.Equal(CollisionFlags.Below, runner.CollisionFlags);
        ps.Steps(2, _ => runner.Move(new Vector3(0, float.PositiveInfinity, 0)));
        Assert.Equal(2, errors.Count);
    }

    /// <summary>
    /// The flag tells whether the capsule has no usable shape. Bad radius, height or scale takes it
    /// out of ray casts; bad skin, step or slope settings only stop its movement, and rays still
    /// hit it.
    /// </summary>
    public static TheoryData<string, Action<CapsuleMover>, bool> BadCapsules => new()
    {
        { "zero radius", m => m.Radius = 0, true },
        { "negative radius", m => m.Radius = -0.5f, true },
        { "NaN height", m => m.Height = float.NaN, true },
        { "zero scale", m => m.Transform.LocalScale = Vector3.Zero, true },
        { "negative skin", m => m.SkinWidth = -0.1f, false },
        { "negative step offset", m => m.StepOffset = -1, false },
        { "slope limit beyond 180", m => m.SlopeLimit = 200, false },
    };

    [Theory]
    [MemberData(nameof(BadCapsules))]
    public void ABadCapsule_IsLoggedOnce_DoesNotMove_AndLaterStepsCarryOn(string why, Action<CapsuleMover> spoil, bool noShape)
    {
        var ps = Road(out var runner);
        spoil(runner);
        // Read after the spoiling, so only movement caused by Move can make a difference.
        var start = runner.Transform.Position;
        ps.Steps(5, _ => Assert.Equal(CollisionFlags.None, runner.Move(PhysicsScene.RunStep())));
        Assert.Equal(start, runner.Transform.Position);
        Assert.True(errors.Count == 1, $"{why}: {string.Join(" | ", errors)}");
        // The ray starts behind the runner and passes above the road's top, so the runner is what
        // it can meet.
        bool seen = ps.Physics.RayCast(new Vector3(1, 1.5f, -3), Vector3.UnitZ, 10, LayerMask.All, out var hit) && hit.Collider == runner;
        Assert.Equal(!noShape, seen);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void ABoxWithABadSize_IsNoCollider_UntilItsSizeIsMended(float bad)
    {
        var ps = new PhysicsScene();
        var wall = ps.Box(new Vector3(-1, -1, 5), new Vector3(1, 1, 6), name: "wall");
        wall.Size = new Vector3(2, bad, 1);
        // The box drops out of queries as soon as the size is set, before any step has run.
        Assert.False(ps.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, 100, LayerMask.All, out _));
        ps.Steps(3);
        Assert.False(ps.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, 100, LayerMask.All, out _));
        // Two ray casts and three steps met the bad size, yet it was reported once.
        Assert.Single(errors);

        wall.Size = new Vector3(2, 2, 1);
        Assert.True(ps.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, 100, LayerMask.All, out var hit));
        // The mended box is found without another step; its near face lies at z = 5.
        Assert.Equal(5, hit.Distance, 3);
    }
}
