using System.Numerics;
using vorlane.engine;

namespace Vorlane.Engine.Tests.Rendering;

/// <summary>Boxes with outward normals, wound either way round, for drawing and winding checks.</summary>
internal static class TestMeshes
{
    /// <param name="crossAlongNormal">true: (b − a) × (c − a) points along each face's normal; false: against it.</param>
    public static Mesh Box(Vector3 size, bool crossAlongNormal = true, string name = "box")
    {
        var h = size * 0.5f;
        var faces = new (Vector3 n, Vector3 u, Vector3 v)[]
        {
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        };
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        foreach (var (n, u, v) in faces)
        {
            int start = vertices.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                vertices.Add((n + u * su + v * sv) * h);
                normals.Add(n);
            }
            // u × v = n for every face above, so (0,1,2) has its cross product along n.
            int[] quad = crossAlongNormal ? [0, 1, 2, 0, 2, 3] : [0, 2, 1, 0, 3, 2];
            foreach (var q in quad) indices.Add(start + q);
        }
        return new Mesh(name, vertices.ToArray(), normals.ToArray(), indices.ToArray());
    }

    /// <summary>A one-sided square in the plane z = 0 facing −z (towards a camera behind it) or +z.</summary>
    public static Mesh Quad(float size, bool facingMinusZ, bool crossAlongNormal)
    {
        float h = size * 0.5f;
        var n = facingMinusZ ? -Vector3.UnitZ : Vector3.UnitZ;
        Vector3[] v = [new(-h, -h, 0), new(h, -h, 0), new(h, h, 0), new(-h, h, 0)];
        // (b − a) × (c − a) of (0, 1, 2) is +z.
        bool along = crossAlongNormal == !facingMinusZ;
        int[] indices = along ? [0, 1, 2, 0, 2, 3] : [0, 2, 1, 0, 3, 2];
        return new Mesh("quad", v, [n, n, n, n], indices);
    }

    /// <summary>An object showing <paramref name="mesh"/> in a flat colour.</summary>
    public static SceneObject Show(Scene scene, Mesh mesh, Vector3 position, Color color, string name = "box")
    {
        var o = scene.CreateObject(name);
        o.Transform.LocalPosition = position;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().Material = new Material(name, color) { Unlit = false };
        return o;
    }

    /// <summary>A camera object at <paramref name="position"/> with Euler angles <paramref name="euler"/>.</summary>
    public static Camera AddCamera(Scene scene, Vector3 position, Vector3 euler = default, float fov = 60f)
    {
        var o = scene.CreateObject("camera");
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = euler;
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return cam;
    }
}
