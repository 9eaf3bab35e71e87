/*
 * Fills a mesh's bounding box with a grid of cells and spawns one dynamic Jitter2 box per cell,
 * thrown away from the middle. Shatter registers the component with the scene's PhysicsWorld,
 * whose Step simulates the bodies and then calls Advance until that returns false. After each step
 * the body poses are copied into the fragment list that callers read. Jitter2 owns the motion;
 * this component owns the bodies' lifetime and removes them on expiry, on Clear and on
 * destruction.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace vorlane.engine;

/// <summary>
/// Breaks a mesh into small boxes that fly apart, fall, bounce on the colliders and expire. The debris is
/// simulated by the physics world inside its step and keeps flying when this object is deactivated.
/// </summary>
public sealed class MeshShatter : Component
{
    /// <summary>One piece of debris: <see cref="World"/> maps a unit cube centred at the origin onto it.</summary>
    public readonly record struct Fragment(Matrix4x4 World, Vector3 Size, Color Color);

    const int MaxFragments = 64;
    const float FadeTime = 0.3f;

    /// <summary>
    /// Four parallel lists: index i is the same piece in each, so they are filled and cleared
    /// together.
    /// </summary>
    readonly List<Fragment> fragments = new();
    readonly List<JBody> bodies = new();
    readonly List<Vector3> sizes = new();
    readonly List<Color> colors = new();
    float age;
    int shatters;

    /// <summary>About how many pieces a shatter makes.</summary>
    public int FragmentCount { get; set; } = 36;
    /// <summary>Seconds before the debris disappears.</summary>
    public float Lifetime { get; set; } = 1.5f;
    /// <summary>Outward speed of the pieces, units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    public IReadOnlyList<Fragment> Fragments => fragments;
    public bool IsPlaying => bodies.Count > 0;

    /// <summary>Replaces <paramref name="mesh"/>, as placed by this object's transform, with flying pieces.</summary>
    public void Shatter(Mesh mesh, Material? material)
    {
        // Returns before Clear, so a null mesh leaves earlier debris flying.
        if (mesh == null) { EngineLog.Error($"{GetType().FullName} : {SceneObject.Name}: no mesh to shatter"); return; }
        Clear();
        var physics = Scene.Physics;
        var world = physics.Jitter;
        // The seed depends only on the shatter count, so the n-th shatter of each instance draws
        // the same random sequence.
        var rng = new Random(unchecked(0x5eed + 7919 * ++shatters));
        var t = Transform;
        var m = t.WorldMatrix;
        var rotation = t.Rotation;
        var scale = t.LossyScale;
        var min = mesh.BoundsMin;
        // A flat mesh gets a thickness of 0.05; a zero extent would make the cell size zero and
        // GridFor divide by it.
        var extent = Vector3.Max(mesh.BoundsMax - min, new Vector3(0.05f));
        GridFor(extent, Math.Clamp(FragmentCount, 1, MaxFragments), out int nx, out int ny, out int nz);
        var cell = new Vector3(extent.X / nx, extent.Y / ny, extent.Z / nz);
        var middle = Vector3.Transform(min + extent * 0.5f, m);
        var baseColor = material?.Color ?? Color.White;

        for (int x = 0; x < nx; x++)
            for (int y = 0; y < ny; y++)
                for (int z = 0; z < nz; z++)
                {
                    var local = min + new Vector3((x + 0.5f) * cell.X, (y + 0.5f) * cell.Y, (z + 0.5f) * cell.Z);
                    var p = Vector3.Transform(local, m);
                    float shrink = 0.55f + 0.3f * (float)rng.NextDouble();
                    var size = Vector3.Abs(cell * scale) * shrink;
                    // Sizes are in world units, since the body carries no scale; the clamp keeps
                    // thin cells from becoming degenerate boxes and large ones from becoming
                    // slabs.
                    size = Vector3.Clamp(size, new Vector3(0.04f), new Vector3(0.7f));
                    var outward = p - middle;
                    // With odd counts on all axes one cell sits at the middle and has no outward
                    // direction, so it goes up.
                    outward = outward.LengthSquared() > 1e-6f ? Vector3.Normalize(outward) : Vector3.UnitY;
                    var velocity = outward * Speed * (0.5f + 0.5f * (float)rng.NextDouble()) + Vector3.UnitY * (1.5f + 2f * (float)rng.NextDouble());

                    var body = world.CreateRigidBody();
                    // PhysicsWorld's pair filter recognises debris by this tag, and its ray filter
                    // skips bodies whose tag is not a Collider.
                    body.Tag = this;
                    body.AddShape(new BoxShape(size.ToJ()));
                    body.Position = p.ToJ();
                    body.Orientation = rotation.ToJ();
                    body.Velocity = velocity.ToJ();
                    body.AngularVelocity = new JVector(Spin(rng), Spin(rng), Spin(rng));
                    body.Friction = 0.4f;
                    body.Restitution = 0.35f;
                    bodies.Add(body);
                    sizes.Add(size);
                    float shade = 0.85f + 0.3f * (float)rng.NextDouble();
                    colors.Add(new Color(MathF.Min(1, baseColor.R * shade), MathF.Min(1, baseColor.G * shade), MathF.Min(1, baseColor.B * shade), baseColor.A));
                    // Placeholder that Refresh overwrites by index.
                    fragments.Add(default);
                }
        age = 0;
        // Gives the fragments valid poses before the first physics step.
        Refresh();
        physics.AddShatter(this);
    }

    static float Spin(Random rng) => (float)(rng.NextDouble() * 16 - 8);

    // Roughly cubic cells, about `count` of them.
    static void GridFor(Vector3 extent, int count, out int nx, out int ny, out int nz)
    {
        // Extent (1, 2, 1) with count 36 gives cells of about 0.38, so 3 x 5 x 3 = 45 pieces:
        // rounding can exceed the count.
        float cellSize = MathF.Cbrt(extent.X * extent.Y * extent.Z / count);
        nx = Math.Clamp((int)MathF.Round(extent.X / cellSize), 1, 16);
        ny = Math.Clamp((int)MathF.Round(extent.Y / cellSize), 1, 16);
        nz = Math.Clamp((int)MathF.Round(extent.Z / cellSize), 1, 16);
        // Trims the longest axis first: extent (4, 4, 0.05) with count 36 starts at 14 x 14 x 1
        // and ends at 8 x 8 x 1 = 64.
        while (nx * ny * nz > MaxFragments)
        {
            if (nx >= ny && nx >= nz) nx--;
            else if (ny >= nz) ny--;
            else nz--;
        }
    }

    /// <summary>Ages the debris after a world step; false once it has expired.</summary>
    internal bool Advance(float dt)
    {
        age += dt;
        // Calls RemoveBodies rather than Clear because PhysicsWorld.Step is looping over its
        // shatter list and drops this entry itself on false.
        if (age >= Lifetime || bodies.Count == 0) { RemoveBodies(); return false; }
        Refresh();
        return true;
    }

    void Refresh()
    {
        // Opaque until FadeTime before the end: with a Lifetime of 1.5, alpha is 1 up to age 1.2
        // and 0.5 at 1.35.
        float alpha = Math.Clamp((Lifetime - age) / FadeTime, 0f, 1f);
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var world = Matrix4x4.CreateScale(sizes[i]) * Matrix4x4.CreateFromQuaternion(b.Orientation.ToQ()) * Matrix4x4.CreateTranslation(b.Position.ToV());
            var c = colors[i];
            fragments[i] = new Fragment(world, sizes[i], c with { A = c.A * alpha });
        }
    }

    /// <summary>Removes all debris at once.</summary>
    public void Clear()
    {
        // Must precede RemoveBodies, which empties the list this test reads.
        if (bodies.Count > 0) SceneObject.Scene.Physics.RemoveShatter(this);
        RemoveBodies();
    }

    void RemoveBodies()
    {
        if (bodies.Count > 0)
        {
            var jitter = SceneObject.Scene.Physics.Jitter;
            for (int i = 0; i < bodies.Count; i++)
                if (bodies[i].IsValid) jitter.Remove(bodies[i]);
        }
        bodies.Clear();
        sizes.Clear();
        colors.Clear();
        fragments.Clear();
    }

    /// <summary>
    /// The world's list would otherwise keep simulating the debris of a destroyed component until
    /// it expired.
    /// </summary>
    protected internal override void OnDestroy() => Clear();
}
