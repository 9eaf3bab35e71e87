using System.Numerics;
using vorlane.engine;

namespace Vorlane.Engine.Tests.Physics;

/// <summary>A scene with a loop and helpers to place boxes and movers.</summary>
public sealed class PhysicsScene
{
    public const float Dt = 0.02f;

    public PhysicsScene()
    {
        Scene = new Scene();
        Loop = new GameLoop(Scene);
    }

    public Scene Scene { get; }
    public GameLoop Loop { get; }
    public PhysicsWorld Physics => Scene.Physics;

    /// <summary>An axis-aligned box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public BoxCollider Box(Vector3 min, Vector3 max, int layer = 8, string tag = "Untagged", bool trigger = false, string name = "box")
    {
        var o = Scene.CreateObject(name);
        o.Layer = layer;
        o.Tag = tag;
        o.Transform.LocalPosition = (min + max) * 0.5f;
        var b = o.AddComponent<BoxCollider>();
        b.Size = max - min;
        b.IsTrigger = trigger;
        return b;
    }

    /// <summary>The runner's run capsule (centre 0.75 up, height 1.5, radius 0.5) and mover values, feet at <paramref name="feet"/>.</summary>
    public CapsuleMover Runner(Vector3 feet, float skin = 0.02f, float step = 0.15f, float slope = 45f)
    {
        var o = Scene.CreateObject("runner");
        o.Tag = "Player";
        o.Transform.LocalPosition = feet;
        var m = o.AddComponent<CapsuleMover>();
        m.Center = new Vector3(0, 0.75f, 0);
        m.Height = 1.5f;
        m.Radius = 0.5f;
        m.SkinWidth = skin;
        m.StepOffset = step;
        m.SlopeLimit = slope;
        return m;
    }

    /// <summary>Runs <paramref name="n"/> physics steps, calling <paramref name="perStep"/> in each (as a FixedUpdate would).</summary>
    public void Steps(int n, Action<int>? perStep = null)
    {
        var driver = perStep == null ? null : Scene.CreateObject("driver").AddComponent(new StepDriver(perStep));
        for (int i = 0; i < n; i++) Loop.RunFrame(GameClock.DefaultFixedDelta);
        driver?.SceneObject.Destroy();
    }

    /// <summary>Gravity-pressed moves as the runner's common step makes them: vy = 2 g dt while grounded.</summary>
    public static Vector3 RunStep(float forward = 8f) => new Vector3(0, 2 * -9.81f * Dt, forward) * Dt;

    sealed class StepDriver(Action<int> perStep) : Component
    {
        int i;
        protected internal override void FixedUpdate() => perStep(i++);
    }
}
