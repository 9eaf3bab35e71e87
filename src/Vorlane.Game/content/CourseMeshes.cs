using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// The course pieces' meshes, built in code. Local space of a piece: the road top is y = 0, the road spans
/// x -1..1, the piece spans z -L/2..L/2; walls for wall runs stand at negative x.
/// </summary>
public static class CourseMeshes
{
    static readonly Color Stone = new(0.80f, 0.78f, 0.72f);
    static readonly Color StoneDark = new(0.70f, 0.68f, 0.62f);
    static readonly Color RoadSide = new(0.42f, 0.40f, 0.38f);
    static readonly Color Slime = new(0.30f, 0.78f, 0.28f);
    static readonly Color SlimeLight = new(0.72f, 1.00f, 0.58f);
    static readonly Color SlimeSide = new(0.16f, 0.45f, 0.16f);
    static readonly Color Wood = new(0.74f, 0.52f, 0.26f);
    static readonly Color WoodDark = new(0.46f, 0.30f, 0.14f);
    static readonly Color Red = new(0.86f, 0.16f, 0.14f);
    static readonly Color White = new(0.95f, 0.95f, 0.95f);
    static readonly Color Brick = new(0.70f, 0.30f, 0.20f);
    static readonly Color Mortar = new(0.85f, 0.80f, 0.72f);
    static readonly Color Metal = new(0.26f, 0.27f, 0.32f);
    static readonly Color Hazard = new(0.98f, 0.80f, 0.10f);
    static readonly Color Rock = new(0.52f, 0.52f, 0.56f);
    static readonly Color Concrete = new(0.52f, 0.46f, 0.64f);
    static readonly Color WallBlue = new(0.35f, 0.50f, 0.72f);
    static readonly Color WallBlueLight = new(0.60f, 0.78f, 0.95f);

    /// <summary>A stone road slab one unit thick, its top in slabs of alternating shade so motion reads.</summary>
    public static Mesh Road(string name, float length)
    {
        var b = new MeshBuilder();
        RoadSlab(b, length);
        return b.Build(name);
    }

    // Where the kerbs begin, either side of the road line.
    const float Kerb = 0.9f;

    static void RoadSlab(MeshBuilder b, float length)
    {
        float h = length / 2;
        // The slab's sides run up to the top; its own top is hidden under the road surface.
        b.Box(new(-1, -1, -h), new(1, -0.02f, h), RoadSide, RoadSide);
        b.Quad(new(-1, -0.02f, -h), new(-1, 0, -h), new(-1, 0, h), new(-1, -0.02f, h), -Vector3.UnitX, RoadSide);
        b.Quad(new(1, -0.02f, -h), new(1, 0, -h), new(1, 0, h), new(1, -0.02f, h), Vector3.UnitX, RoadSide);
        b.Quad(new(-1, -0.02f, -h), new(1, -0.02f, -h), new(1, 0, -h), new(-1, 0, -h), -Vector3.UnitZ, MeshBuilder.Shade(RoadSide, 0.9f));
        b.Quad(new(-1, -0.02f, h), new(1, -0.02f, h), new(1, 0, h), new(-1, 0, h), Vector3.UnitZ, MeshBuilder.Shade(RoadSide, 0.9f));
        int tiles = Math.Max(1, (int)MathF.Round(length));
        float step = length / tiles;
        for (int i = 0; i < tiles; i++)
        {
            float z0 = -h + i * step, z1 = z0 + step;
            var c = i % 2 == 0 ? Stone : StoneDark;
            // The stone between the kerbs and a thin darker kerb on each side share the top plane edge to edge,
            // never overlapping, so the depth test has nothing to fight over.
            b.Quad(new(-Kerb, 0, z0), new(Kerb, 0, z0), new(Kerb, 0, z1), new(-Kerb, 0, z1), Vector3.UnitY, c);
            b.Quad(new(-1, 0, z0), new(-Kerb, 0, z0), new(-Kerb, 0, z1), new(-1, 0, z1), Vector3.UnitY, RoadSide);
            b.Quad(new(Kerb, 0, z0), new(1, 0, z0), new(1, 0, z1), new(Kerb, 0, z1), Vector3.UnitY, RoadSide);
        }
    }

    /// <summary>A green glossy road whose top wobbles a little, with light streaks.</summary>
    public static Mesh SlimeRoad(string name, float length)
    {
        var b = new MeshBuilder();
        float h = length / 2;
        b.Box(new(-1, -1, -h), new(1, -0.04f, h), SlimeSide, SlimeSide);
        int nz = Math.Max(2, (int)(length * 3)), nx = 6;
        for (int i = 0; i < nz; i++)
        {
            for (int j = 0; j < nx; j++)
            {
                float z0 = -h + length * i / nz, z1 = -h + length * (i + 1) / nz;
                float x0 = -1 + 2f * j / nx, x1 = -1 + 2f * (j + 1) / nx;
                Vector3 P(float x, float z) => new(x, Wobble(x, z), z);
                Color C(float x, float z) => Wobble(x, z) > 0.005f ? SlimeLight : Slime;
                b.Quad(P(x0, z0), P(x1, z0), P(x1, z1), P(x0, z1), Vector3.UnitY, C(x0, z0), C(x1, z0), C(x1, z1), C(x0, z1));
            }
        }
        return b.Build(name);
    }

    // Edges stay flat so the slab meets its neighbours; the middle bulges by a few centimetres.
    static float Wobble(float x, float z) => (1 - x * x) * 0.025f * (1 + MathF.Sin(z * 3.1f + x * 2f)) - 0.02f;

    /// <summary>A ramp rising by <paramref name="rise"/> over the piece, centred on its half height.</summary>
    public static Mesh Slope(string name, float length, float rise, float lip = 0)
    {
        var b = new MeshBuilder();
        float h = length / 2, lo = -rise / 2, hi = rise / 2, bottom = lo - 1, end = h + lip;
        var up = Vector3.Normalize(new Vector3(0, length, -rise));
        int tiles = Math.Max(1, (int)MathF.Round(length));
        for (int i = 0; i < tiles; i++)
        {
            float t0 = (float)i / tiles, t1 = (float)(i + 1) / tiles;
            float z0 = -h + length * t0, z1 = -h + length * t1;
            float y0 = lo + rise * t0, y1 = lo + rise * t1;
            var c = i % 2 == 0 ? Stone : StoneDark;
            b.Quad(new(-1, y0, z0), new(1, y0, z0), new(1, y1, z1), new(-1, y1, z1), up, c);
        }
        // a flat top reaching past the piece's extent, over the start of the gap that follows every slope
        if (lip > 0) b.Quad(new(-1, hi, h), new(1, hi, h), new(1, hi, end), new(-1, hi, end), Vector3.UnitY, Stone);
        // sides, ends and bottom close the solid so the collider has no open edge
        b.Quad(new(-1, bottom, -h), new(-1, lo, -h), new(-1, hi, h), new(-1, bottom, h), -Vector3.UnitX, RoadSide);
        b.Quad(new(1, bottom, -h), new(1, lo, -h), new(1, hi, h), new(1, bottom, h), Vector3.UnitX, RoadSide);
        if (lip > 0)
        {
            b.Quad(new(-1, bottom, h), new(-1, hi, h), new(-1, hi, end), new(-1, bottom, end), -Vector3.UnitX, RoadSide);
            b.Quad(new(1, bottom, h), new(1, hi, h), new(1, hi, end), new(1, bottom, end), Vector3.UnitX, RoadSide);
        }
        b.Quad(new(-1, bottom, -h), new(1, bottom, -h), new(1, lo, -h), new(-1, lo, -h), -Vector3.UnitZ, RoadSide);
        b.Quad(new(-1, bottom, end), new(1, bottom, end), new(1, hi, end), new(-1, hi, end), Vector3.UnitZ, RoadSide);
        b.Quad(new(-1, bottom, -h), new(1, bottom, -h), new(1, bottom, end), new(-1, bottom, end), -Vector3.UnitY, RoadSide);
        return b.Build(name);
    }

    /// <summary>A tall blue wall on the left, over an open pit, with light chevrons pointing along the run.</summary>
    public static Mesh SideWall(string name, float length, float x0, float x1, float y0, float y1)
    {
        var b = new MeshBuilder();
        float h = length / 2;
        b.Box(new(x0, y0, -h), new(x1, y1, h), WallBlue, WallBlueLight);
        // chevrons on the face towards the road
        for (float z = -h + 0.6f; z < h - 0.4f; z += 1.2f)
        {
            float xf = x1 + 0.01f, ym = (y0 + y1) * 0.5f + 1;
            b.Quad(new(xf, ym - 0.6f, z), new(xf, ym - 0.6f, z + 0.25f), new(xf, ym, z + 0.75f), new(xf, ym, z + 0.5f), Vector3.UnitX, WallBlueLight);
            b.Quad(new(xf, ym, z + 0.5f), new(xf, ym, z + 0.75f), new(xf, ym + 0.6f, z + 0.25f), new(xf, ym + 0.6f, z), Vector3.UnitX, WallBlueLight);
        }
        return b.Build(name);
    }

    /// <summary>A road slab carrying a pile of wooden crates as tall as <paramref name="height"/>.</summary>
    public static Mesh SmallBlock(string name, float length, float height)
    {
        var b = new MeshBuilder();
        RoadSlab(b, length);
        float h = length / 2;
        int n = Math.Max(1, (int)MathF.Round(length / 0.8f));
        float step = length / n;
        for (int i = 0; i < n; i++)
        {
            float z0 = -h + i * step, z1 = z0 + step;
            for (int k = 0; k < 2; k++)
            {
                float xa = k == 0 ? -1f : 0f, xb = xa + 1f;
                Crate(b, new(xa + 0.02f, 0, z0 + 0.02f), new(xb - 0.02f, height, z1 - 0.02f));
            }
        }
        return b.Build(name);
    }

    static void Crate(MeshBuilder b, Vector3 min, Vector3 max)
    {
        b.Box(min, max, Wood, Wood);
        // dark planks framing each face
        float e = 0.07f;
        b.Box(new(min.X - 0.005f, max.Y - e, min.Z - 0.005f), new(max.X + 0.005f, max.Y + 0.005f, max.Z + 0.005f), WoodDark);
        b.Box(new(min.X - 0.005f, min.Y, min.Z - 0.005f), new(max.X + 0.005f, min.Y + e, max.Z + 0.005f), WoodDark);
        b.Box(new(min.X - 0.005f, min.Y, min.Z - 0.005f), new(min.X + e, max.Y, min.Z + e), WoodDark);
        b.Box(new(max.X - e, min.Y, min.Z - 0.005f), new(max.X + 0.005f, max.Y, min.Z + e), WoodDark);
    }

    /// <summary>A road slab with a red and white striped barrier across it.</summary>
    public static Mesh TollBlock(string name, float length, float height)
    {
        var b = new MeshBuilder();
        RoadSlab(b, length);
        float h = length / 2;
        int stripes = 8;
        for (int i = 0; i < stripes; i++)
        {
            float x0 = -1 + 2f * i / stripes, x1 = -1 + 2f * (i + 1) / stripes;
            b.Box(new(x0, 0, -h + 0.05f), new(x1, height, h - 0.05f), i % 2 == 0 ? Red : White);
        }
        // posts with lamps at both ends
        b.Box(new(-1.25f, -1, -0.15f), new(-1.0f, height + 0.3f, 0.15f), Metal);
        b.Box(new(1.0f, -1, -0.15f), new(1.25f, height + 0.3f, 0.15f), Metal);
        b.Box(new(-1.25f, height + 0.3f, -0.15f), new(-1.0f, height + 0.5f, 0.15f), Hazard);
        b.Box(new(1.0f, height + 0.3f, -0.15f), new(1.25f, height + 0.5f, 0.15f), Hazard);
        return b.Build(name);
    }

    /// <summary>A brick wall across the road, standing on the road laid under it.</summary>
    public static Mesh Wall(string name, float length, float height, float zCentre = 0) => Shifted(Wall(name, length, height), zCentre);

    static Mesh Wall(string name, float length, float height)
    {
        var b = new MeshBuilder();
        float h = length / 2;
        const float course = 0.25f;
        int rows = Math.Max(1, (int)MathF.Round(height / course));
        for (int r = 0; r < rows; r++)
        {
            float y0 = height * r / rows, y1 = height * (r + 1) / rows;
            float shift = r % 2 == 0 ? 0 : 0.25f;
            for (float x = -1.2f - shift; x < 1.2f; x += 0.5f)
            {
                float xa = Math.Max(-1.2f, x), xb = Math.Min(1.2f, x + 0.5f);
                if (xb - xa < 0.01f) continue;
                b.Box(new(xa, y0, -h), new(xb - 0.03f, y1 - 0.03f, h), Brick, Brick);
            }
            b.Box(new(-1.2f, y1 - 0.03f, -h + 0.02f), new(1.2f, y1, h - 0.02f), Mortar);
        }
        return b.Build(name);
    }

    /// <summary>A metal door frame with a low striped lintel at the near end of the piece; the posts stand off the road.</summary>
    public static Mesh Door(string name, float length, float lintelZ0, float lintelZ1, float lintelY0, float lintelY1)
    {
        var b = new MeshBuilder();
        float zc0 = lintelZ0, zc1 = lintelZ1;
        // The posts stand a centimetre proud of the lintel's faces, so the two never share a plane.
        b.Box(new(-1.45f, 0, zc0 - 0.01f), new(-1.15f, lintelY1, zc1 + 0.01f), Metal);
        b.Box(new(1.15f, 0, zc0 - 0.01f), new(1.45f, lintelY1, zc1 + 0.01f), Metal);
        int stripes = 10;
        for (int i = 0; i < stripes; i++)
        {
            float x0 = -1.3f + 2.6f * i / stripes, x1 = -1.3f + 2.6f * (i + 1) / stripes;
            b.Box(new(x0, lintelY0, zc0), new(x1, lintelY0 + 0.25f, zc1), i % 2 == 0 ? Hazard : Metal);
        }
        b.Box(new(-1.3f, lintelY0 + 0.25f, zc0), new(1.3f, lintelY1, zc1), Metal, MeshBuilder.Shade(Metal, 1.3f));
        return b.Build(name);
    }

    /// <summary>Grey boulders filling the piece up to <paramref name="height"/>.</summary>
    public static Mesh Stones(string name, float length, float height, float zCentre = 0) => Shifted(Stones(name, length, height), zCentre);

    static Mesh Stones(string name, float length, float height)
    {
        var b = new MeshBuilder();
        float h = length / 2;
        int n = Math.Max(1, (int)MathF.Round(length));
        float step = length / n;
        for (int i = 0; i < n; i++)
        {
            float zc = -h + step * (i + 0.5f);
            Boulder(b, new Vector3(-0.5f, height * 0.5f, zc), new Vector3(0.55f, height * 0.5f, step * 0.5f), i * 2);
            Boulder(b, new Vector3(0.5f, height * 0.5f, zc), new Vector3(0.55f, height * 0.5f, step * 0.5f), i * 2 + 1);
        }
        return b.Build(name);
    }

    // A squashed octahedron with a jittered, faceted look.
    static void Boulder(MeshBuilder b, Vector3 c, Vector3 r, int seed)
    {
        float j(int k) => 0.85f + 0.15f * MathF.Sin(seed * 12.9898f + k * 78.233f);
        var px = c + new Vector3(r.X * j(1), 0, 0);
        var nx = c - new Vector3(r.X * j(2), 0, 0);
        var pz = c + new Vector3(0, 0, r.Z * j(3));
        var nz = c - new Vector3(0, 0, r.Z * j(4));
        var top = c + new Vector3(0.1f * j(5) - 0.1f, r.Y, 0);
        var bot = c - new Vector3(0, r.Y, 0);
        Vector3[] ring = { px, pz, nx, nz };
        for (int i = 0; i < 4; i++)
        {
            var a = ring[i];
            var d = ring[(i + 1) % 4];
            var shade = MeshBuilder.Shade(Rock, 0.85f + 0.12f * (i % 2) + 0.05f * j(6 + i));
            b.Tri(a, d, top, (a + d) * 0.5f - c + Vector3.UnitY * 0.3f, shade);
            b.Tri(a, bot, d, (a + d) * 0.5f - c - Vector3.UnitY * 0.3f, MeshBuilder.Shade(shade, 0.8f));
        }
    }

    /// <summary>A thick concrete wall hanging between two tall pillars, with a gap under it to slide through.</summary>
    public static Mesh MidWall(string name, float length, float z0, float z1, float y0, float y1)
    {
        var b = new MeshBuilder();
        b.Box(new(-1.6f, 0, z0), new(-1.2f, y1 + 0.3f, z1), MeshBuilder.Shade(Concrete, 0.7f));
        b.Box(new(1.2f, 0, z0), new(1.6f, y1 + 0.3f, z1), MeshBuilder.Shade(Concrete, 0.7f));
        b.Box(new(-1.2f, y0, z0), new(1.2f, y1, z1), Concrete, MeshBuilder.Shade(Concrete, 1.2f));
        // The hazard band wraps the wall's lower edge a few millimetres out, its underside included.
        b.Box(new(-1.2f, y0 - 0.005f, z0 - 0.01f), new(1.2f, y0 + 0.15f, z1 + 0.01f), Hazard);
        return b.Build(name);
    }

    /// <summary>The mesh moved along the course by dz.</summary>
    static Mesh Shifted(Mesh m, float dz)
    {
        if (dz == 0) return m;
        var v = new Vector3[m.Vertices.Length];
        for (int i = 0; i < v.Length; i++) v[i] = m.Vertices[i] + new Vector3(0, 0, dz);
        return new Mesh(m.Name, v, m.Normals, m.Indices, m.Colors);
    }
}
