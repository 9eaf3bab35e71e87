namespace vorlane.engine;

/// <summary>The scene's collision world (stub until the physics layer lands).</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    internal void Step(float dt) { }

    internal void Dispose() { }
}
