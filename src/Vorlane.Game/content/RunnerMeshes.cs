using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// The runner's part meshes, built once in code and registered under "Models/Runner...". Each part is a box,
/// optionally tapered, with flat per-face normals; triangles wind clockwise seen from outside.
/// </summary>
public static class RunnerMeshes
{
    public const string PREFIX = "Models/Runner";

    /// <summary>A box given by its centre and full size.</summary>
    public static Mesh Box(string name, Vector3 center, Vector3 size) =>
        Tapered(name, center - size * 0.5f, center + size * 0.5f, 1f, 1f);

    /// <summary>
    /// A limb hanging from its joint: from y = 0 down to y = -length, with the top and bottom cross-sections
    /// given as full width (x) and depth (z).
    /// </summary>
    public static Mesh Limb(string name, float length, Vector2 top, Vector2 bottom)
    {
        float s = top.X == 0 ? 1f : bottom.X / top.X;
        float d = top.Y == 0 ? 1f : bottom.Y / top.Y;
        return Tapered(name, new Vector3(-top.X * 0.5f, -length, -top.Y * 0.5f), new Vector3(top.X * 0.5f, 0f, top.Y * 0.5f), s, d);
    }

    /// <summary>A box from min to max whose bottom face is scaled by (bottomScaleX, bottomScaleZ) about its centre.</summary>
    static Mesh Tapered(string name, Vector3 min, Vector3 max, float bottomScaleX, float bottomScaleZ)
    {
        float cx = (min.X + max.X) * 0.5f, cz = (min.Z + max.Z) * 0.5f;
        float hx = (max.X - min.X) * 0.5f, hz = (max.Z - min.Z) * 0.5f;
        float bx = hx * bottomScaleX, bz = hz * bottomScaleZ;
        // Corners: bottom ring 0..3, top ring 4..7, each ring (-x,-z) (+x,-z) (+x,+z) (-x,+z).
        var c = new Vector3[8]
        {
            new(cx - bx, min.Y, cz - bz), new(cx + bx, min.Y, cz - bz), new(cx + bx, min.Y, cz + bz), new(cx - bx, min.Y, cz + bz),
            new(cx - hx, max.Y, cz - hz), new(cx + hx, max.Y, cz - hz), new(cx + hx, max.Y, cz + hz), new(cx - hx, max.Y, cz + hz),
        };
        // Each face as four corners; the winding is fixed up below so that it faces outward.
        int[][] faces =
        {
            new[] { 0, 1, 2, 3 }, // bottom
            new[] { 4, 5, 6, 7 }, // top
            new[] { 0, 1, 5, 4 }, // back (-z)
            new[] { 3, 2, 6, 7 }, // front (+z)
            new[] { 0, 3, 7, 4 }, // left (-x)
            new[] { 1, 2, 6, 5 }, // right (+x)
        };
        var centre = new Vector3(cx, (min.Y + max.Y) * 0.5f, cz);
        var vertices = new Vector3[24];
        var normals = new Vector3[24];
        var indices = new int[36];
        for (int f = 0; f < 6; f++)
        {
            var q = faces[f];
            Vector3 a = c[q[0]], b = c[q[1]], cc = c[q[2]], dd = c[q[3]];
            var n = Vector3.Normalize(Vector3.Cross(b - a, cc - a));
            var faceCentre = (a + b + cc + dd) * 0.25f;
            bool outward = Vector3.Dot(n, faceCentre - centre) > 0;
            if (!outward)
            {
                n = -n;
                (b, dd) = (dd, b);
            }
            int v = f * 4;
            vertices[v] = a; vertices[v + 1] = b; vertices[v + 2] = cc; vertices[v + 3] = dd;
            for (int k = 0; k < 4; k++) normals[v + k] = n;
            int i = f * 6;
            // Cross(b - a, c - a) points outward: clockwise seen from outside in the left-handed world.
            indices[i] = v; indices[i + 1] = v + 1; indices[i + 2] = v + 2;
            indices[i + 3] = v; indices[i + 4] = v + 2; indices[i + 5] = v + 3;
        }
        return new Mesh(name, vertices, normals, indices);
    }

    /// <summary>Gets a registered part mesh, building and registering it on first use.</summary>
    public static Mesh Get(string part, Func<string, Mesh> build)
    {
        string path = PREFIX + part;
        var mesh = Resources.Load<Mesh>(path);
        if (mesh == null)
        {
            mesh = build(path);
            Resources.Register(path, mesh);
        }
        return mesh;
    }
}
