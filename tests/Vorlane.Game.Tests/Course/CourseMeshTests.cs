/*
 * Checks the generated course models for faces that lie on top of each other in the road's
 * surface. The test loads each mesh under Models/, keeps its flat, up-facing triangles at height
 * zero as 2D outlines, and compares them pair by pair within that mesh. Clip cuts one triangle
 * down to the part inside another, and Area measures what is left, so a clear area means an
 * overlap. Cross serves both: its sign tells the side of an edge, its size the area.
 */
using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Course;

/// <summary>The course meshes' road surface: faces that share the road's top plane must never overlap (they z-fight).</summary>
public sealed class CourseMeshTests
{
    public CourseMeshTests() => GameTestReset.All();

    [Fact]
    public void NoTwoFacesOfTheRoadTop_Overlap_InAnyPieceMesh()
    {
        // The meshes are found by listing registered paths, so the content has to be registered
        // before the query.
        CourseContent.Register();
        var meshes = Resources.Paths.Where(p => p.StartsWith("Models/", StringComparison.Ordinal))
            .Select(p => Resources.Load<Mesh>(p)).OfType<Mesh>().ToList();
        Assert.NotEmpty(meshes);
        int checkedTops = 0;
        foreach (var mesh in meshes)
        {
            // Up-facing triangles in the road's plane (y = 0 in a piece's own space), as (x, z) outlines.
            var tops = new List<Vector2[]>();
            for (int i = 0; i < mesh.Indices.Length; i += 3)
            {
                var a = mesh.Vertices[mesh.Indices[i]];
                var b = mesh.Vertices[mesh.Indices[i + 1]];
                var c = mesh.Vertices[mesh.Indices[i + 2]];
                var n = Vector3.Cross(b - a, c - a);
                // The cross product is twice the triangle's area long. Slivers go first, because
                // normalising a zero vector gives NaN, which would pass the Y comparison.
                if (n.LengthSquared() < 1e-12f || Vector3.Normalize(n).Y < 0.999f) continue;
                if (MathF.Abs(a.Y) > 1e-4f || MathF.Abs(b.Y) > 1e-4f || MathF.Abs(c.Y) > 1e-4f) continue;
                tops.Add([new(a.X, a.Z), new(b.X, b.Z), new(c.X, c.Z)]);
            }
            checkedTops += tops.Count;
            for (int i = 0; i < tops.Count; i++)
                for (int j = i + 1; j < tops.Count; j++)
                {
                    // Neighbours that share only an edge or a corner clip to nothing or to zero
                    // area, so they pass; the 1e-5 allowance absorbs rounding.
                    float overlap = Area(Clip(tops[i], tops[j]));
                    Assert.True(overlap < 1e-5f, $"{mesh.Name}: two road-top faces overlap by {overlap} square units near {tops[i][0]}");
                }
        }
        Assert.True(checkedTops > 100, "the road tops were found");
    }

    // Sutherland–Hodgman: the part of convex polygon p inside convex polygon q.
    static List<Vector2> Clip(Vector2[] p, Vector2[] q)
    {
        var output = new List<Vector2>(p);
        // The winding of q decides which side of its edges is inside; multiplying by this sign
        // makes inside positive for either winding.
        float orient = Cross(q[1] - q[0], q[2] - q[0]) >= 0 ? 1f : -1f;
        for (int e = 0; e < q.Length && output.Count > 0; e++)
        {
            var from = q[e];
            var to = q[(e + 1) % q.Length];
            var input = output;
            output = new List<Vector2>();
            for (int k = 0; k < input.Count; k++)
            {
                var cur = input[k];
                var prev = input[(k + input.Count - 1) % input.Count];
                float dc = orient * Cross(to - from, cur - from), dp = orient * Cross(to - from, prev - from);
                if (dc >= 0)
                {
                    // The edge from prev to cur enters here. With dp = -1 and dc = 3 the factor is
                    // -1 / -4 = 0.25, a quarter of the way from prev.
                    if (dp < 0) output.Add(prev + (cur - prev) * (dp / (dp - dc)));
                    output.Add(cur);
                }
                else if (dp >= 0) output.Add(prev + (cur - prev) * (dp / (dp - dc)));
            }
        }
        return output;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static float Area(List<Vector2> poly)
    {
        // Shoelace sum over the closed outline; an empty list or one of two points gives zero.
        float sum = 0;
        for (int i = 0; i < poly.Count; i++) sum += Cross(poly[i], poly[(i + 1) % poly.Count]);
        return MathF.Abs(sum) / 2f;
    }
}
