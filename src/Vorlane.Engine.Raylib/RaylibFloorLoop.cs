using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace vorlane.engine;

/// <summary>
/// The floor a game frame is measured against: the meshes a scene shows at one moment, drawn again and again by a
/// bare raylib loop with the same shader, camera and window — no game, no scene walk, no UI. What a frame of the
/// game costs above this is the price of the game and the engine.
/// </summary>
public static class RaylibFloorLoop
{
    readonly struct Item(RaylibMeshCache.Entry entry, Matrix4x4 raylibMatrix, RlColor color, FaceCull cull)
    {
        public readonly RaylibMeshCache.Entry Entry = entry;
        public readonly Matrix4x4 Matrix = raylibMatrix;
        public readonly RlColor Color = color;
        public readonly FaceCull Cull = cull;
    }

    /// <summary>
    /// Draws, <paramref name="frames"/> times, the visible meshes of <paramref name="scene"/> as they stand now,
    /// through the open <paramref name="window"/> (call on its thread). Returns the time of each frame, swap included;
    /// <paramref name="meshes"/> is the number of meshes drawn per frame.
    /// </summary>
    public static unsafe FrameTimeSummary Run(RaylibWindow window, Scene scene, int frames, out int meshes)
    {
        var camera = Camera.Main(scene) ?? throw new InvalidOperationException("the scene has no main camera");
        int width = window.Width, height = window.Height;
        var rotation = camera.Transform.Rotation;
        var position = camera.Transform.Position;
        var view = ViewMath.View(position, rotation);
        var projection = ViewMath.Projection(camera, width / (float)height);
        var viewProjection = view * projection;

        var shader = Raylib.LoadShaderFromMemory(RaylibShaders.LitVertex, RaylibShaders.LitFragment);
        RlMaterial material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        using var cache = new RaylibMeshCache();
        var items = new List<Item>();
        var all = scene.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not MeshRenderer r || !r.IsActiveAndEnabled) continue;
            var mesh = r.SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh == null || mesh.Indices.Length == 0) continue;
            var world = r.Transform.WorldMatrix;
            var (centre, radius) = ViewMath.Bounds(mesh, world);
            if (!ViewMath.SphereVisible(viewProjection, centre, radius)) continue;
            var entry = cache.Get(mesh);
            if (entry.Empty) continue;
            items.Add(new Item(entry, Matrix4x4.Transpose(world), RaylibRenderer.ToRl(r.Material?.Color ?? Color.White), ViewMath.ForModel(entry.Cull, world)));
        }

        meshes = items.Count;
        SetUniforms(shader, scene, camera, position);
        var sky = RaylibRenderer.ToRl(scene.SkyMaterial?.GetColor("_Tint").WithAlpha(1f) ?? Color.FromBytes(120, 170, 220));
        var stats = new FrameTimeStats();
        try
        {
            for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
            {
                long start = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(sky);
                Raylib.DrawRectangleGradientV(0, 0, width, height, RlColor.White, sky);
                RaylibRenderer.Begin3D(view, projection);
                var cull = FaceCull.Back;
                for (int i = 0; i < items.Count; i++)
                {
                    var it = items[i];
                    if (it.Cull != cull) { SetCull(it.Cull); cull = it.Cull; }
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = it.Color;
                    Raylib.DrawMesh(it.Entry.Gpu, material, it.Matrix);
                }
                SetCull(FaceCull.Back);
                Raylib.EndMode3D();
                Raylib.EndDrawing();
                stats.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }
        finally
        {
            Raylib.UnloadMaterial(material);
        }
        return stats.Summary();
    }

    // The renderer's lighting of this frame, set once: the shader keeps its uniforms between frames.
    static void SetUniforms(Shader shader, Scene scene, Camera camera, Vector3 position)
    {
        var light = DirectionalLight.Main(scene);
        var lc = light?.Color ?? DirectionalLight.DefaultColor;
        var ambient = light?.Ambient ?? DirectionalLight.DefaultAmbient;
        var fog = scene.SkyMaterial?.GetColor("_Tint") ?? Color.White;
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDir"), light?.Direction ?? DirectionalLight.DefaultDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightColor"), new Vector3(lc.R, lc.G, lc.B) * (light?.Intensity ?? 1f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambientColor"), new Vector3(ambient.R, ambient.G, ambient.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "viewPos"), position, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogColor"), new Vector3(fog.R, fog.G, fog.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogRange"), new Vector2(camera.FogStart, camera.FogEnd), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "surface"), new Vector2(0.2f, 0f), ShaderUniformDataType.Vec2);
    }

    static void SetCull(FaceCull cull)
    {
        if (cull == FaceCull.None) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(cull == FaceCull.Front ? 0 : 1);
        }
    }
}
