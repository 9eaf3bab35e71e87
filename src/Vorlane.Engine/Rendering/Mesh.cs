/*
 * Holds triangle geometry that the constructor checks once and measures for its bounds. The arrays
 * are kept by reference, not copied, so writing to them later bypasses the checks and leaves
 * BoundsMin and BoundsMax stale.
 */
using System.Numerics;

namespace vorlane.engine;

/// <summary>Triangles with per-vertex normals and colours, in the owner's local space.</summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] indices, Color[]? colors = null)
    {
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Indices = indices;
        Colors = colors;
        if (normals.Length != vertices.Length) throw new ArgumentException("one normal per vertex");
        if (indices.Length % 3 != 0) throw new ArgumentException("indices come in triangles");
        // The cast to uint turns a negative index into a huge one (-1 becomes 4294967295), so a
        // single comparison rejects both ends of the range.
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"index {i} out of range");
        // Starting from the opposite extremes lets the first vertex replace both; with no vertices
        // they would survive, hence the zero bounds below.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        BoundsMin = vertices.Length > 0 ? min : Vector3.Zero;
        BoundsMax = vertices.Length > 0 ? max : Vector3.Zero;
    }

    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public int[] Indices { get; }
    /// <summary>Optional per-vertex colours, multiplied with the material colour.</summary>
    public Color[]? Colors { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Backend-specific upload of this mesh, made on first draw.</summary>
    internal object? Handle { get; set; }

    public override string ToString() => $"Mesh({Name}, {TriangleCount} triangles)";
}
