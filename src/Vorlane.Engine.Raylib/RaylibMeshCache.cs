using RlMesh = Raylib_cs.Mesh;

namespace vorlane.engine;

/// <summary>
/// Uploads each engine mesh to the GPU once (kept in <see cref="Mesh.Handle"/>) and frees the buffers of meshes
/// the game no longer holds, so short-lived meshes (shatter fragments) do not pile up in video memory.
/// </summary>
internal sealed class RaylibMeshCache : IDisposable
{
    /// <summary>What is kept on a mesh after upload.</summary>
    internal sealed class Entry
    {
        public RlMesh Gpu;
        public FaceCull Cull;
        public bool Empty;
    }

    const int SweepEveryFrames = 300;

    readonly List<(WeakReference<Mesh> owner, Entry entry)> uploaded = new();
    int framesSinceSweep;

    public int Count => uploaded.Count;

    /// <summary>The uploaded form of <paramref name="mesh"/>; uploads it on first use.</summary>
    public Entry Get(Mesh mesh)
    {
        if (mesh.Handle is Entry e) return e;
        e = Upload(mesh);
        mesh.Handle = e;
        uploaded.Add((new WeakReference<Mesh>(mesh), e));
        return e;
    }

    /// <summary>Called once a frame; every few seconds frees the GPU copies of collected meshes.</summary>
    public void EndFrame()
    {
        if (++framesSinceSweep < SweepEveryFrames) return;
        framesSinceSweep = 0;
        for (int i = uploaded.Count - 1; i >= 0; i--)
        {
            if (uploaded[i].owner.TryGetTarget(out _)) continue;
            Free(uploaded[i].entry);
            uploaded.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (owner, entry) in uploaded)
        {
            Free(entry);
            if (owner.TryGetTarget(out var m) && m.Handle == entry) m.Handle = null;
        }
        uploaded.Clear();
    }

    static void Free(Entry e)
    {
        if (e.Empty) return;
        Raylib_cs.Raylib.UnloadMesh(e.Gpu);
        e.Empty = true;
    }

    static unsafe Entry Upload(Mesh mesh)
    {
        var entry = new Entry { Cull = ViewMath.CullFor(mesh) };
        if (mesh.Indices.Length == 0)
        {
            entry.Empty = true;
            return entry;
        }
        // raylib indexes with 16 bits: bigger meshes are sent as plain triangle lists.
        bool indexed = mesh.Vertices.Length <= ushort.MaxValue;
        int vertexCount = indexed ? mesh.Vertices.Length : mesh.Indices.Length;
        var gpu = new RlMesh(vertexCount, mesh.TriangleCount);
        gpu.AllocVertices();
        gpu.AllocNormals();
        if (mesh.Colors != null) gpu.AllocColors();
        if (indexed) gpu.AllocIndices();

        for (int i = 0; i < vertexCount; i++)
        {
            int src = indexed ? i : mesh.Indices[i];
            var p = mesh.Vertices[src];
            var n = mesh.Normals[src];
            gpu.Vertices[i * 3] = p.X;
            gpu.Vertices[i * 3 + 1] = p.Y;
            gpu.Vertices[i * 3 + 2] = p.Z;
            gpu.Normals[i * 3] = n.X;
            gpu.Normals[i * 3 + 1] = n.Y;
            gpu.Normals[i * 3 + 2] = n.Z;
            if (mesh.Colors != null)
            {
                var c = src < mesh.Colors.Length ? mesh.Colors[src] : Color.White;
                gpu.Colors[i * 4] = ToByte(c.R);
                gpu.Colors[i * 4 + 1] = ToByte(c.G);
                gpu.Colors[i * 4 + 2] = ToByte(c.B);
                gpu.Colors[i * 4 + 3] = ToByte(c.A);
            }
        }
        if (indexed)
            for (int i = 0; i < mesh.Indices.Length; i++) gpu.Indices[i] = (ushort)mesh.Indices[i];

        Raylib_cs.Raylib.UploadMesh(ref gpu, false);
        entry.Gpu = gpu;
        return entry;
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
