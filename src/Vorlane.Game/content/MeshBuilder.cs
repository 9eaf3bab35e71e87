using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>Collects flat-shaded faces with per-vertex colours; every triangle faces along its given normal.</summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> vertices = new();
    readonly List<Vector3> normals = new();
    readonly List<Color> colors = new();
    readonly List<int> indices = new();

    public int VertexCount => vertices.Count;

    /// <summary>A flat quad a-b-c-d (in order around its edge) facing <paramref name="normal"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color) =>
        Quad(a, b, c, d, normal, color, color, color, color);

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color ca, Color cb, Color cc, Color cd)
    {
        int i = vertices.Count;
        Add(a, normal, ca); Add(b, normal, cb); Add(c, normal, cc); Add(d, normal, cd);
        Triangle(i, i + 1, i + 2, normal);
        Triangle(i, i + 2, i + 3, normal);
    }

    /// <summary>A triangle with its own flat normal (computed and pointed away from <paramref name="outside"/>'s opposite).</summary>
    public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 outside, Color color)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        if (Vector3.Dot(n, outside) < 0) n = -n;
        int i = vertices.Count;
        Add(a, n, color); Add(b, n, color); Add(c, n, color);
        Triangle(i, i + 1, i + 2, n);
    }

    /// <summary>An axis-aligned box; the top may have its own colour.</summary>
    public void Box(Vector3 min, Vector3 max, Color side, Color? top = null, Color? bottom = null)
    {
        var t = top ?? side;
        var b = bottom ?? Shade(side, 0.6f);
        float x0 = min.X, y0 = min.Y, z0 = min.Z, x1 = max.X, y1 = max.Y, z1 = max.Z;
        Quad(new(x0, y1, z0), new(x1, y1, z0), new(x1, y1, z1), new(x0, y1, z1), Vector3.UnitY, t);
        Quad(new(x0, y0, z0), new(x1, y0, z0), new(x1, y0, z1), new(x0, y0, z1), -Vector3.UnitY, b);
        Quad(new(x0, y0, z0), new(x1, y0, z0), new(x1, y1, z0), new(x0, y1, z0), -Vector3.UnitZ, Shade(side, 0.9f));
        Quad(new(x0, y0, z1), new(x1, y0, z1), new(x1, y1, z1), new(x0, y1, z1), Vector3.UnitZ, Shade(side, 0.9f));
        Quad(new(x0, y0, z0), new(x0, y1, z0), new(x0, y1, z1), new(x0, y0, z1), -Vector3.UnitX, side);
        Quad(new(x1, y0, z0), new(x1, y1, z0), new(x1, y1, z1), new(x1, y0, z1), Vector3.UnitX, side);
    }

    public Mesh Build(string name) =>
        new(name, vertices.ToArray(), normals.ToArray(), indices.ToArray(), colors.ToArray());

    public static Color Shade(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    void Add(Vector3 p, Vector3 n, Color c)
    {
        vertices.Add(p);
        normals.Add(n);
        colors.Add(c);
    }

    // Wound so that (b - a) x (c - a) points along the face normal.
    void Triangle(int a, int b, int c, Vector3 normal)
    {
        var cross = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
        if (Vector3.Dot(cross, normal) >= 0) { indices.Add(a); indices.Add(b); indices.Add(c); }
        else { indices.Add(a); indices.Add(c); indices.Add(b); }
    }
}
