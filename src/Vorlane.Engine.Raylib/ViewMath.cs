using System.Numerics;

namespace vorlane.engine;

/// <summary>
/// Camera and winding math of the window backend, in System.Numerics row-vector form (no GL calls, so it is
/// testable without a display).
/// </summary>
internal static class ViewMath
{
    /// <summary>
    /// World → GL eye space for a camera at <paramref name="position"/> looking along its +z. The game's world is
    /// left-handed and GL's eye space right-handed (looking down −z), so the eye space is reflected in z: the image
    /// keeps x to the right and y up, and the winding seen on screen is mirrored (see <see cref="CullFor"/>).
    /// </summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var pose = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(pose, out var inverse);
        return inverse * Matrix4x4.CreateScale(1f, 1f, -1f);
    }

    /// <summary>GL perspective projection (clip z in −w..w) from a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        fovYDegrees = Math.Clamp(fovYDegrees, 0.01f, 179.9f);
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near * 1.001f);
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>GL orthographic projection showing <paramref name="halfHeight"/> units above and below the centre.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        halfHeight = MathF.Max(halfHeight, 1e-4f);
        if (far <= near) far = near + 1f;
        float halfWidth = halfHeight * aspect;
        return new Matrix4x4(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    /// <summary>The camera's projection for a drawable of the given aspect.</summary>
    public static Matrix4x4 Projection(Camera camera, float aspect) =>
        camera.Orthographic
            ? Orthographic(camera.OrthographicSize, aspect, camera.NearClip, camera.FarClip)
            : Perspective(camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);

    /// <summary>Normalised device coordinates of a world point (x right, y up, −1..1), or null behind the eye.</summary>
    public static Vector3? ToNdc(Vector3 world, Matrix4x4 viewProjection)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        if (clip.W <= 1e-6f) return null;
        return new Vector3(clip.X / clip.W, clip.Y / clip.W, clip.Z / clip.W);
    }

    /// <summary>
    /// How a mesh's triangles are wound relative to their normals, as the face to cull under this backend's
    /// mirrored eye space. Triangles whose edge cross product (b − a) × (c − a) points along the vertex normals are
    /// seen clockwise on screen, so GL's front (counter-clockwise) faces are the hidden ones; the opposite winding
    /// culls back faces. A mesh with no clear majority is drawn two-sided.
    /// </summary>
    public static FaceCull CullFor(Mesh mesh)
    {
        int along = 0, against = 0;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var idx = mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            var cross = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            float d = Vector3.Dot(cross, n[a] + n[b] + n[c]);
            if (d > 1e-12f) along++;
            else if (d < -1e-12f) against++;
        }
        int total = along + against;
        if (total == 0) return FaceCull.None;
        if (along >= total * 0.95f) return FaceCull.Front;
        if (against >= total * 0.95f) return FaceCull.Back;
        return FaceCull.None;
    }

    /// <summary>A mirroring model matrix (negative scale on an odd number of axes) swaps which faces are hidden.</summary>
    public static FaceCull ForModel(FaceCull meshCull, in Matrix4x4 world)
    {
        if (meshCull == FaceCull.None) return FaceCull.None;
        float det = world.M11 * (world.M22 * world.M33 - world.M23 * world.M32)
                  - world.M12 * (world.M21 * world.M33 - world.M23 * world.M31)
                  + world.M13 * (world.M21 * world.M32 - world.M22 * world.M31);
        if (det >= 0) return meshCull;
        return meshCull == FaceCull.Front ? FaceCull.Back : FaceCull.Front;
    }

    /// <summary>
    /// Where the horizon lies on screen, 0 at the bottom edge and 1 at the top (clamped): the sky colour there is
    /// the colour distant pieces fade into.
    /// </summary>
    public static float HorizonHeight(Vector3 cameraPosition, Vector3 cameraForward, float far, Matrix4x4 viewProjection)
    {
        var flat = new Vector3(cameraForward.X, 0, cameraForward.Z);
        if (flat.LengthSquared() < 1e-8f) return cameraForward.Y < 0 ? 1f : 0f;
        var point = cameraPosition + Vector3.Normalize(flat) * MathF.Max(far * 0.5f, 1f);
        var ndc = ToNdc(point, viewProjection);
        if (ndc is not { } p) return cameraForward.Y < 0 ? 1f : 0f;
        return Math.Clamp((p.Y + 1f) * 0.5f, 0f, 1f);
    }

    /// <summary>
    /// False when a sphere lies wholly outside the view volume (planes taken from the view-projection matrix).
    /// </summary>
    public static bool SphereVisible(in Matrix4x4 m, Vector3 centre, float radius)
    {
        // Row-vector form: clip = p · M, so the planes are sums of M's columns.
        Span<Vector4> planes = stackalloc Vector4[6];
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
        var p = new Vector4(centre, 1f);
        for (int i = 0; i < 6; i++)
        {
            var pl = planes[i];
            float len = new Vector3(pl.X, pl.Y, pl.Z).Length();
            if (len < 1e-12f) continue;
            if (Vector4.Dot(pl, p) / len < -radius) return false;
        }
        return true;
    }

    /// <summary>A bounding sphere of a mesh under a world matrix.</summary>
    public static (Vector3 centre, float radius) Bounds(Mesh mesh, in Matrix4x4 world)
    {
        var localCentre = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        float localRadius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f;
        float sx = new Vector3(world.M11, world.M12, world.M13).Length();
        float sy = new Vector3(world.M21, world.M22, world.M23).Length();
        float sz = new Vector3(world.M31, world.M32, world.M33).Length();
        return (Vector3.Transform(localCentre, world), localRadius * MathF.Max(sx, MathF.Max(sy, sz)));
    }
}
