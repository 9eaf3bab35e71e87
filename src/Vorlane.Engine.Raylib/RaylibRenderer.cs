/*
 * Turns one scene into one frame of raylib calls. Draw fills the sky bands, derives the camera
 * matrices and fog colour from them, then runs fixed passes: sky, opaque meshes, blob shadows,
 * see-through meshes, particles and debug rays. The opaque pass also fills the two lists that the
 * shadow and see-through passes consume, so it has to come first. Meshes go straight to the GPU
 * through the mesh cache, while shadows and particles go through rlgl's batch, which must be
 * flushed around state changes. Cull side, surface and veil are remembered in fields so that
 * unchanged values are not sent again.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace vorlane.engine;

/// <summary>
/// Draws a scene's 3D view into the current raylib frame: the sky as a vertical gradient, then every active mesh
/// renderer lit by one directional light and ambient with distance fog into the horizon colour, blob shadows,
/// shatter fragments (<see cref="IRenderFragments"/>), world-space particles and debug rays. Needs the window's GL
/// context: create it after the window is open, use it on the window's thread, between BeginDrawing and
/// EndDrawing.
/// </summary>
public sealed class RaylibRenderer : IDisposable
{
    /// <summary>
    /// Colour stops from the bottom of the screen (index 0) to the top (index 15). Sixteen stops
    /// make fifteen gradient strips, hence the SkyBands - 1 in the drawing and sampling code.
    /// </summary>
    const int SkyBands = 16;
    const int CullFront = 0, CullBack = 1;
    /// <summary>
    /// Distance a shadow disc is moved off the surface along its normal. Without it the disc and
    /// the ground would have the same depth and flicker against each other.
    /// </summary>
    const float ShadowLift = 0.03f;
    const float ShadowRayLength = 60f;

    /// <summary>
    /// A mesh draw put off until the opaque pass is over, with all that DrawMesh needs to replay
    /// it.
    /// </summary>
    struct SeeThrough
    {
        public Mesh Mesh;
        public Matrix4x4 World;
        public Color Color;
        public float Gloss;
        public bool Unlit;
        /// <summary>
        /// Squared distance from the mesh's centre to the camera. It only serves for ordering, so
        /// the square root is not needed.
        /// </summary>
        public float Depth;
    }

    struct ShadowCaster
    {
        public Vector3 Centre;
        public float Radius;
        /// <summary>
        /// Half the height of the world-space box, subtracted from the centre to find the object's
        /// underside.
        /// </summary>
        public float HalfHeight;
    }

    readonly RaylibMeshCache meshes = new();
    readonly RlShader shader;
    /// <summary>
    /// Shared by all mesh draws: DrawMesh overwrites its albedo colour just before each one. It
    /// also owns the shader once the constructor has assigned it.
    /// </summary>
    RlMaterial material;
    readonly int locLightDir, locLightColor, locAmbient, locViewPos, locFogColor, locFogRange, locSurface, locVeil;
    readonly Color[] sky = new Color[SkyBands];
    readonly List<SeeThrough> seeThrough = new(64);
    readonly List<ShadowCaster> casters = new(16);
    /// <summary>
    /// Mirror of the GL cull state. It starts at Back, raylib's own default, and End3D returns to
    /// Back, so the mirror still holds when the next frame starts.
    /// </summary>
    FaceCull currentCull = FaceCull.Back;
    Vector2 currentSurface = new(-1, -1);
    float currentVeil = -1f;
    /// <summary>
    /// Set by Draw from the camera before any pass runs; Quad, Defer and SetFrameUniforms read
    /// them.
    /// </summary>
    Vector3 cameraRight, cameraUp, cameraPosition;
    bool disposed;

    /// <summary>Loads the lit shader; logs an error and draws unlit if the driver rejects it.</summary>
    public RaylibRenderer()
    {
        // When compilation fails raylib hands back its default shader instead of an invalid one,
        // so the id is compared as well as the validity.
        shader = Raylib.LoadShaderFromMemory(RaylibShaders.LitVertex, RaylibShaders.LitFragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            EngineLog.Error("vorlane.engine.RaylibRenderer : lit shader did not compile; drawing unlit");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        // A name the shader lacks gives -1, and setting a value at -1 does nothing, so the
        // fallback shader needs no special handling later.
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambientColor");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogRange = Raylib.GetShaderLocation(shader, "fogRange");
        locSurface = Raylib.GetShaderLocation(shader, "surface");
        locVeil = Raylib.GetShaderLocation(shader, "veil");
    }

    /// <summary>Sky colour when the scene has neither a gradient sky in use nor a sky material.</summary>
    public Color DefaultSky { get; set; } = Color.FromBytes(120, 170, 220);

    /// <summary>
    /// Ground height for blob shadows whose downward ray hits nothing (null: no shadow then). Lets a scene without
    /// colliders under its objects still show them grounded.
    /// </summary>
    public float? ShadowFallbackGround { get; set; }

    /// <summary>Opacity of a blob shadow of an object standing on the ground.</summary>
    public float ShadowOpacity { get; set; } = 0.42f;

    /// <summary>Mesh draws issued in the last frame (meshes and fragments).</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Objects skipped in the last frame because they lay outside the view.</summary>
    public int Culled { get; private set; }
    /// <summary>Meshes held on the GPU.</summary>
    public int UploadedMeshes => meshes.Count;

    /// <summary>The colour distant pieces fade into in the last frame (the sky at the horizon).</summary>
    public Color FogColor { get; private set; }

    /// <summary>Draws the sky and the 3D view of <paramref name="scene"/> over the whole drawable.</summary>
    public void Draw(Scene scene, int width, int height)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        DrawCalls = 0;
        Culled = 0;
        // A minimised window can report a size of 0; at least 1 keeps the aspect ratio below from
        // dividing by zero.
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var camera = Camera.Main(scene);
        // Has to run before SkyAt and DrawSky, which both read the sky array.
        FillSky(scene, camera);
        if (camera == null)
        {
            DrawSky(width, height);
            FogColor = sky[SkyBands / 2];
            // The cache counts frames to time its sweep, so frames without a camera are counted
            // too.
            meshes.EndFrame();
            return;
        }

        var rotation = camera.Transform.Rotation;
        cameraPosition = camera.Transform.Position;
        // The camera looks along its local +Z, with +X to the right and +Y up.
        cameraRight = Vector3.Transform(Vector3.UnitX, rotation);
        cameraUp = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var view = ViewMath.View(cameraPosition, rotation);
        var projection = ViewMath.Projection(camera, width / (float)height);
        var viewProjection = view * projection;
        // Samples the sky at the screen height of the horizon, so distant meshes fade into the
        // colour drawn behind them. SetFrameUniforms sends the result, so this must come before
        // it.
        FogColor = SkyAt(ViewMath.HorizonHeight(cameraPosition, forward, camera.FarClip, viewProjection));

        DrawSky(width, height);
        Begin3D(view, projection);
        SetFrameUniforms(scene, camera);
        // Opaque meshes go first because they write the depth that later passes are tested
        // against. Shadows follow, so that see-through meshes and particles blend over them.
        DrawOpaqueAndCollect(scene, viewProjection);
        DrawShadows(scene);
        DrawSeeThrough();
        DrawParticles(scene);
        DrawDebugLines(scene);
        End3D();
        meshes.EndFrame();
    }

    // ---- sky ----

    void FillSky(Scene scene, Camera? camera)
    {
        var gradient = camera?.SceneObject.GetComponent<GradientSky>();
        if (gradient != null && gradient.UseGradient)
        {
            // The colours are copied into this renderer's own array; Array.Copy throws if fewer
            // than SkyBands come back.
            var sampled = gradient.Sampled(SkyBands);
            Array.Copy(sampled, sky, SkyBands);
            return;
        }
        // Without a gradient, one tint makes the whole sky: the tint itself at the bottom, rising
        // evenly to a mix 45% of the way to white at the top.
        var bottom = ShownTint(scene, scene.SkyMaterial != null ? scene.SkyMaterial.GetColor("_Tint").WithAlpha(1f) : DefaultSky);
        var top = Color.Lerp(bottom, Color.White, 0.45f);
        for (int i = 0; i < SkyBands; i++) sky[i] = Color.Lerp(bottom, top, i / (float)(SkyBands - 1));
    }

    /// <summary>Seconds the drawn sky takes to blend into a new tint (a level-up's colour change).</summary>
    public float SkyBlendSeconds { get; set; } = 0.8f;

    /// <summary>
    /// Start, target and last shown colour of the running blend. ShownTint updates them, so they
    /// stand still while a gradient sky is in use.
    /// </summary>
    Color skyFrom, skyTo, skyShown;
    double skyChangedAt = double.NegativeInfinity;
    Scene? skyScene;

    // The sky material's tint changes in one step; the picture follows it over a moment (drawing only).
    Color ShownTint(Scene scene, Color tint)
    {
        double now = scene.Clock.FrameTime;
        // A new scene (or its clock started again) begins with its own colour, not a blend from the last one.
        if (skyScene != scene || now < skyChangedAt || SkyBlendSeconds <= 0f)
        {
            skyScene = scene;
            skyChangedAt = now;
            skyFrom = skyTo = skyShown = tint;
            return tint;
        }
        if (tint != skyTo)
        {
            // Starts from the colour on screen rather than the old target, so a tint that changes
            // in the middle of a blend causes no jump.
            skyFrom = skyShown;
            skyTo = tint;
            skyChangedAt = now;
        }
        // SkyBlendSeconds is above zero here, since the early return took the other case. The
        // curve starts and ends slowly: with 0.8 seconds, 0.2 seconds in gives t = 0.25 and a
        // blend of about 0.16, while half time gives exactly 0.5.
        float t = (float)Math.Clamp((now - skyChangedAt) / SkyBlendSeconds, 0.0, 1.0);
        skyShown = Color.Lerp(skyFrom, skyTo, t * t * (3f - 2f * t));
        return skyShown;
    }

    /// <summary>The sky colour at a screen height (0 bottom, 1 top).</summary>
    Color SkyAt(float t)
    {
        float x = Math.Clamp(t, 0f, 1f) * (SkyBands - 1);
        // Capped at the last but one band so that i + 1 exists. At t = 1, x is 15 and i is 14,
        // which gives sky[15] in full; at t = 0.5, x is 7.5 and the result lies midway between
        // sky[7] and sky[8].
        int i = Math.Min((int)x, SkyBands - 2);
        return Color.Lerp(sky[i], sky[i + 1], x - i).WithAlpha(1f);
    }

    void DrawSky(int width, int height)
    {
        Raylib.ClearBackground(ToRl(sky[0]));
        for (int k = 0; k < SkyBands - 1; k++)
        {
            // Multiplying before dividing makes each strip start where the one above ended, with
            // the last ending at height. For height 100 the first strips cover 0 to 6 and 6 to 13,
            // with no gap from rounding. Screen y runs down, so the colours are read from the top
            // band backwards.
            int y0 = k * height / (SkyBands - 1);
            int y1 = (k + 1) * height / (SkyBands - 1);
            Raylib.DrawRectangleGradientV(0, y0, width, y1 - y0, ToRl(sky[SkyBands - 1 - k]), ToRl(sky[SkyBands - 2 - k]));
        }
    }

    // ---- 3D ----

    internal static unsafe void Begin3D(Matrix4x4 view, Matrix4x4 projection)
    {
        // Sky rectangles still waiting in the batch must be drawn with the 2D matrices before
        // those are replaced.
        Rlgl.DrawRenderBatchActive();
        // A System.Numerics matrix in memory is the column-major array rlgl expects.
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Saves the 2D projection; EndMode3D in End3D pops it again and turns the depth test off,
        // so the two methods must be called as a pair.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
    }

    void End3D()
    {
        SetCull(FaceCull.Back);
        Raylib.EndMode3D();
    }

    void SetFrameUniforms(Scene scene, Camera camera)
    {
        var light = DirectionalLight.Main(scene);
        var dir = light?.Direction ?? DirectionalLight.DefaultDirection;
        var lc = light?.Color ?? DirectionalLight.DefaultColor;
        float intensity = light?.Intensity ?? 1f;
        var ambient = light?.Ambient ?? DirectionalLight.DefaultAmbient;
        Raylib.SetShaderValue(shader, locLightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locLightColor, new Vector3(lc.R, lc.G, lc.B) * intensity, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbient, new Vector3(ambient.R, ambient.G, ambient.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locViewPos, cameraPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogColor, new Vector3(FogColor.R, FogColor.G, FogColor.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogRange, new Vector2(camera.FogStart, camera.FogEnd), ShaderUniformDataType.Vec2);
        // Forces the first draw of the frame to send its values: the second surface component is
        // only ever 0 or 1, so -1 cannot match.
        currentSurface = new Vector2(-1, -1);
        currentVeil = -1f;
    }

    void DrawOpaqueAndCollect(Scene scene, in Matrix4x4 viewProjection)
    {
        seeThrough.Clear();
        casters.Clear();
        var all = scene.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c is MeshRenderer r)
            {
                if (!r.IsActiveAndEnabled) continue;
                var mesh = r.SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
                if (mesh == null || mesh.Indices.Length == 0) continue;
                var world = r.Transform.WorldMatrix;
                var (centre, radius) = ViewMath.Bounds(mesh, world);
                // Done before the visibility test, because an object outside the view can still
                // throw its shadow into it.
                if (r.CastShadow) AddCaster(mesh, world, centre, r.ShadowRadius);
                if (!ViewMath.SphereVisible(viewProjection, centre, radius)) { Culled++; continue; }
                var m = r.Material;
                var color = m?.Color ?? Color.White;
                // The renderer's opacity scales the material's alpha, and a negative one counts as
                // 0. Alpha 0.8 at opacity 0.5 gives 0.4, which sends the mesh to the see-through
                // pass.
                if (r.Opacity < 1f) color = color.WithAlpha(color.A * Math.Max(0f, r.Opacity));
                float gloss = m?.Gloss ?? 0.2f;
                bool unlit = m?.Unlit ?? false;
                SetVeil(1f - r.Revealed(scene.Clock.FrameTime));
                if (color.A < 0.999f) Defer(mesh, world, color, gloss, unlit, centre);
                else DrawMesh(mesh, world, color, gloss, unlit);
            }
            else if (c is IRenderFragments fragments && c.IsActiveAndEnabled)
            {
                SetVeil(0f);
                int n = fragments.FragmentCount;
                for (int f = 0; f < n; f++)
                {
                    if (!fragments.GetFragment(f, out var mesh, out var world, out var color) || mesh == null) continue;
                    var (centre, radius) = ViewMath.Bounds(mesh, world);
                    if (!ViewMath.SphereVisible(viewProjection, centre, radius)) { Culled++; continue; }
                    if (color.A < 0.999f) Defer(mesh, world, color, 0.2f, false, centre);
                    else DrawMesh(mesh, world, color, 0.2f, false);
                }
            }
        }
    }

    void SetVeil(float veil)
    {
        if (veil == currentVeil) return;
        Raylib.SetShaderValue(shader, locVeil, veil, ShaderUniformDataType.Float);
        currentVeil = veil;
    }

    void Defer(Mesh mesh, in Matrix4x4 world, Color color, float gloss, bool unlit, Vector3 centre)
    {
        // Practically invisible meshes are dropped here and cost no sorting or drawing.
        if (color.A <= 0.001f) return;
        seeThrough.Add(new SeeThrough
        {
            Mesh = mesh, World = world, Color = color, Gloss = gloss, Unlit = unlit,
            Depth = Vector3.DistanceSquared(centre, cameraPosition),
        });
    }

    unsafe void DrawMesh(Mesh mesh, in Matrix4x4 world, Color color, float gloss, bool unlit)
    {
        var entry = meshes.Get(mesh);
        if (entry.Empty) return;
        // The side to cull depends on the world matrix as well as on the mesh, so it is worked out
        // for each draw.
        SetCull(ViewMath.ForModel(entry.Cull, world));
        var surface = new Vector2(gloss, unlit ? 1f : 0f);
        if (surface != currentSurface)
        {
            Raylib.SetShaderValue(shader, locSurface, surface, ShaderUniformDataType.Vec2);
            currentSurface = surface;
        }
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
        // raylib's matrices are the transpose of System.Numerics' row-vector form.
        Raylib.DrawMesh(entry.Gpu, material, Matrix4x4.Transpose(world));
        DrawCalls++;
    }

    void SetCull(FaceCull cull)
    {
        if (cull == currentCull) return;
        if (cull == FaceCull.None) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(cull == FaceCull.Front ? CullFront : CullBack);
        }
        currentCull = cull;
    }

    void DrawSeeThrough()
    {
        if (seeThrough.Count == 0) return;
        // Far to near; insertion sort keeps the frame free of allocations and the list is short.
        for (int i = 1; i < seeThrough.Count; i++)
        {
            var item = seeThrough[i];
            int j = i - 1;
            // The strict comparison leaves equally distant meshes in the order they were
            // collected. Depths 4, 9, 1 become 9, 4, 1.
            while (j >= 0 && seeThrough[j].Depth < item.Depth)
            {
                seeThrough[j + 1] = seeThrough[j];
                j--;
            }
            seeThrough[j + 1] = item;
        }
        // Depth is still tested, so opaque meshes hide these, but it is not written, so
        // see-through meshes do not cut holes in each other.
        Rlgl.DisableDepthMask();
        SetVeil(0f);
        for (int i = 0; i < seeThrough.Count; i++)
        {
            var s = seeThrough[i];
            DrawMesh(s.Mesh, s.World, s.Color, s.Gloss, s.Unlit);
        }
        Rlgl.EnableDepthMask();
    }

    // ---- blob shadows ----

    void AddCaster(Mesh mesh, in Matrix4x4 world, Vector3 centre, float radius)
    {
        var half = (mesh.BoundsMax - mesh.BoundsMin) * 0.5f;
        // Half extents of the world-aligned box around the turned mesh: absolute values add up
        // each local axis's reach. Local halves (1, 2, 3) turned 90 degrees about Z become (2, 1,
        // 3), giving a radius of 3 and a half height of 1 unless the renderer sets its own radius.
        float ex = MathF.Abs(world.M11) * half.X + MathF.Abs(world.M21) * half.Y + MathF.Abs(world.M31) * half.Z;
        float ey = MathF.Abs(world.M12) * half.X + MathF.Abs(world.M22) * half.Y + MathF.Abs(world.M32) * half.Z;
        float ez = MathF.Abs(world.M13) * half.X + MathF.Abs(world.M23) * half.Y + MathF.Abs(world.M33) * half.Z;
        casters.Add(new ShadowCaster { Centre = centre, Radius = radius > 0 ? radius : MathF.Max(ex, ez), HalfHeight = ey });
    }

    void DrawShadows(Scene scene)
    {
        if (casters.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        SetCull(FaceCull.None);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < casters.Count; i++)
        {
            var c = casters[i];
            Vector3 point, normal;
            if (scene.Physics.RayCast(c.Centre, -Vector3.UnitY, ShadowRayLength, LayerMask.DefaultRaycastLayers, out var hit))
            {
                point = hit.Point;
                normal = hit.Normal.LengthSquared() > 1e-6f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
            }
            else if (ShadowFallbackGround is { } ground && c.Centre.Y > ground)
            {
                point = new Vector3(c.Centre.X, ground, c.Centre.Z);
                normal = Vector3.UnitY;
            }
            else continue;
            // Higher above the ground: a wider, fainter blob.
            float height = MathF.Max(0, c.Centre.Y - c.HalfHeight - point.Y);
            // At 3 units above the ground the opacity is halved and the radius is 1.24 times as
            // large. The fade stops at 0.15 and the growth at 1.48 times, so a high object keeps a
            // faint shadow.
            float fade = Math.Clamp(1f - height / 6f, 0.15f, 1f);
            float radius = c.Radius * (1f + MathF.Min(height, 6f) * 0.08f);
            Disc(point + normal * ShadowLift, normal, radius, ShadowOpacity * fade);
        }
        // The discs are only queued so far; they must be drawn before depth writing is turned back
        // on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    static void Disc(Vector3 centre, Vector3 normal, float radius, float opacity)
    {
        const int Segments = 20;
        // Two axes spanning the disc's plane. For a normal near vertical the cross product with
        // UnitY shrinks towards zero and could not be normalised, so UnitX is used instead.
        var t1 = MathF.Abs(normal.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(normal, Vector3.UnitY)) : Vector3.UnitX;
        var t2 = Vector3.Cross(normal, t1);
        byte core = RaylibMeshCache.ToByte(opacity);
        float inner = radius * 0.55f;
        Rlgl.Begin((int)DrawMode.Triangles);
        for (int s = 0; s < Segments; s++)
        {
            float a0 = s * MathF.Tau / Segments, a1 = (s + 1) * MathF.Tau / Segments;
            var d0 = t1 * MathF.Cos(a0) + t2 * MathF.Sin(a0);
            var d1 = t1 * MathF.Cos(a1) + t2 * MathF.Sin(a1);
            // Solid core, then a ring fading to nothing: a soft edge without a texture.
            Vertex(centre, core);
            Vertex(centre + d0 * inner, core);
            Vertex(centre + d1 * inner, core);
            Vertex(centre + d0 * inner, core);
            Vertex(centre + d0 * radius, 0);
            Vertex(centre + d1 * radius, 0);
            Vertex(centre + d0 * inner, core);
            Vertex(centre + d1 * radius, 0);
            Vertex(centre + d1 * inner, core);
        }
        Rlgl.End();
    }

    static void Vertex(Vector3 p, byte alpha)
    {
        // rlgl gives each vertex the colour current at that moment, so the colour is set before
        // the position.
        Rlgl.Color4ub(0, 0, 0, alpha);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // ---- particles and debug rays ----

    void DrawParticles(Scene scene)
    {
        var all = scene.AllComponents;
        bool any = false;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not ParticleSystem ps || ps.ScreenSpace || !ps.IsActiveAndEnabled) continue;
            var particles = ps.Particles;
            if (particles.Count == 0) continue;
            if (!any)
            {
                // Batch and depth state are touched only once a particle is found; with none, the
                // method returns without a flush.
                Rlgl.DrawRenderBatchActive();
                SetCull(FaceCull.None);
                Rlgl.DisableDepthMask();
                any = true;
            }
            Rlgl.Begin((int)DrawMode.Triangles);
            for (int k = 0; k < particles.Count; k++)
            {
                var p = particles[k];
                float life = p.Life > 0 ? Math.Clamp(p.Age / p.Life, 0f, 1f) : 1f;
                // Fades slowly at first, then fast: 75% of the alpha is left at half life and none
                // at the end. A particle with no lifetime counts as finished and is drawn fully
                // transparent.
                float alpha = p.Color.A * (1f - life * life);
                Quad(p.Position, p.Size * 0.5f, p.Spin * p.Age, p.Color.WithAlpha(alpha));
            }
            Rlgl.End();
        }
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Draws the particles of screen-space systems (confetti) in window pixels, y down; call after the UI so they
    /// fly over it.
    /// </summary>
    public void DrawScreenParticles(Scene scene)
    {
        var all = scene.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not ParticleSystem ps || !ps.ScreenSpace || !ps.IsActiveAndEnabled) continue;
            var particles = ps.Particles;
            for (int k = 0; k < particles.Count; k++)
            {
                var p = particles[k];
                float life = p.Life > 0 ? Math.Clamp(p.Age / p.Life, 0f, 1f) : 1f;
                var color = p.Color.WithAlpha(p.Color.A * (1f - life * life));
                // Paper flakes: a rectangle turning as it falls.
                var rect = new Rectangle(p.Position.X, p.Position.Y, p.Size, p.Size * 0.6f);
                // The origin is half the flake's size, so it turns about its centre at Position.
                // The factor converts radians to the degrees raylib expects: spin 2 at age 0.5 is
                // 1 radian, about 57.3 degrees.
                Raylib.DrawRectanglePro(rect, new Vector2(p.Size * 0.5f, p.Size * 0.3f), p.Spin * p.Age * 57.29578f, ToRl(color));
            }
        }
    }

    void Quad(Vector3 centre, float half, float angle, Color color)
    {
        // Turns the camera's right and up axes by the angle and scales them to half the size, so
        // the square faces the camera while spinning in the screen plane. At angle 0, a is right
        // and b is up.
        float cs = MathF.Cos(angle) * half, sn = MathF.Sin(angle) * half;
        var a = cameraRight * cs + cameraUp * sn;
        var b = -cameraRight * sn + cameraUp * cs;
        Rlgl.Color4ub(RaylibMeshCache.ToByte(color.R), RaylibMeshCache.ToByte(color.G), RaylibMeshCache.ToByte(color.B), RaylibMeshCache.ToByte(color.A));
        Corner(centre - a - b);
        Corner(centre + a - b);
        Corner(centre + a + b);
        Corner(centre - a - b);
        Corner(centre + a + b);
        Corner(centre - a + b);
    }

    static void Corner(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    static void DrawDebugLines(Scene scene)
    {
        var lines = DebugLines.Lines;
        if (!DebugLines.Enabled)
        {
            if (lines.Count > 0) lines.Clear();
            return;
        }
        double now = scene.Clock.Now;
        int kept = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (l.Until < now) continue;
            // Packs the surviving rays to the front while drawing them; kept never passes i, so no
            // unread entry is overwritten. If the middle one of three has expired, kept ends at 2
            // and one entry is cut from the tail.
            lines[kept++] = l;
            Raylib.DrawLine3D(l.From, l.From + l.Direction, ToRl(l.Color));
        }
        if (kept < lines.Count) lines.RemoveRange(kept, lines.Count - kept);
    }

    internal static RlColor ToRl(Color c) =>
        new(RaylibMeshCache.ToByte(c.R), RaylibMeshCache.ToByte(c.G), RaylibMeshCache.ToByte(c.B), RaylibMeshCache.ToByte(c.A));

    /// <summary>Frees the shader and every uploaded mesh. Call before the window closes.</summary>
    public void Dispose()
    {
        // A second call would release the same GPU objects twice.
        if (disposed) return;
        disposed = true;
        meshes.Dispose();
        // Unloading the material also unloads its (non-default) shader.
        Raylib.UnloadMaterial(material);
    }
}
