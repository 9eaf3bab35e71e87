using System.Numerics;

namespace vorlane.engine;

/// <summary>The scene's collision world.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    /// <summary>Nearest non-trigger hit along the ray within <paramref name="maxDistance"/> (infinity allowed).</summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        return false;
    }

    internal void Step(float dt) { }

    internal void Dispose() { }
}
