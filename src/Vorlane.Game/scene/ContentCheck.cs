using vorlane.engine;

namespace vorlane;

/// <summary>
/// Checks, before the window opens, every piece of content the game loads by resource path: the templates (each
/// one built once in a scratch scene), the piece asset of every type the course can lay and the mesh it names, the
/// sound clips and the font. A missing or broken template, asset, mesh or clip is an error (the host stops with
/// exit code 1 instead of failing mid-play); a missing font is a warning, since the built-in one stands in.
/// </summary>
public sealed class ContentCheck
{
    public static readonly string TAG = typeof(ContentCheck).FullName!;

    public List<string> Errors { get; } = new();
    public List<string> Warnings { get; } = new();
    public bool Ok => Errors.Count == 0;

    /// <summary>Piece types the generator lays besides the rules: the opening straight, the tutorial, roads under pieces.</summary>
    static readonly WallType[] GeneratorRoads = [WallType.ROAD_S, WallType.ROAD_L, WallType.ROAD_SS, WallType.ROAD_M];

    /// <summary>Runs every check on what is registered now (the caller reports the problems).</summary>
    public static ContentCheck Run()
    {
        var check = new ContentCheck();
        var previous = Scene.Current;
        var scratch = new Scene();
        try
        {
            check.Templates(scratch);
        }
        finally
        {
            scratch.Dispose();
            Scene.Current = previous;
        }
        check.Pieces();
        check.Clips();
        check.Font();
        return check;
    }

    void Templates(Scene scratch)
    {
        Template<BlockModel>(scratch, Parameters.PREFAB_ROAD);
        Template<BlockModel>(scratch, Parameters.PREFAB_BLOCK);
        Template<BlockModel>(scratch, Parameters.PREFAB_SLOPE);
        Template<PlayerModel>(scratch, Parameters.PREFAB_PLAYER);
        Template<ParticleSystem>(scratch, Parameters.PREFAB_CONFETTI);
    }

    void Template<T>(Scene scratch, string path) where T : Component
    {
        var template = Load<Template>(path, "template");
        if (template == null) return;
        try
        {
            var o = template.Instantiate(scratch);
            if (o.GetComponentInChildren<T>() == null) Errors.Add($"broken template {path}: it builds no {typeof(T).Name}");
        }
        catch (Exception ex)
        {
            Errors.Add($"broken template {path}: building it threw {ex.GetType().Name}: {ex.Message}");
        }
    }

    void Pieces()
    {
        var types = new SortedSet<WallType>(GeneratorRoads);
        foreach (var rule in MapRule.Rules) types.UnionWith(rule);
        foreach (var type in types)
        {
            var path = MapGenerator.AssetPath(type);
            var asset = Load<WallTypeAsset>(path, "piece asset");
            if (asset == null) continue;
            if (asset.Type != type) Errors.Add($"broken piece asset {path}: it is the asset of {asset.Type}");
            else if (!(asset.Size.Z > 0) || !float.IsFinite(asset.Size.Z)) Errors.Add($"broken piece asset {path}: its length is {asset.Size.Z}");
            if (MapGenerator.IsHoleModel(type)) continue;
            var meshPath = "Models/" + asset.MeshName;
            var mesh = Load<Mesh>(meshPath, "mesh of " + type);
            if (mesh == null) continue;
            if (mesh.TriangleCount == 0 || mesh.Indices.Length % 3 != 0 || mesh.Vertices.Length == 0)
                Errors.Add($"broken mesh {meshPath}: no whole triangles");
            else
                foreach (int i in mesh.Indices)
                    if ((uint)i >= (uint)mesh.Vertices.Length)
                    {
                        Errors.Add($"broken mesh {meshPath}: index {i} is past its {mesh.Vertices.Length} vertices");
                        break;
                    }
        }
    }

    void Clips()
    {
        foreach (var path in AudioControl.ClipPaths)
        {
            var clip = Load<AudioClip>(path, "sound clip");
            if (clip != null && clip.SampleRate <= 0) Errors.Add($"broken sound clip {path}: sample rate {clip.SampleRate}");
        }
    }

    void Font()
    {
        var font = Resources.Load<Font>(vorlane.engine.Font.MainPath);
        if (font == null)
            Warnings.Add($"missing font {vorlane.engine.Font.MainPath}; the built-in font is used");
        else if (!LooksLikeTrueType(font.Data))
            Warnings.Add($"broken font {vorlane.engine.Font.MainPath} ({font.Name}): not TrueType data; the built-in font is used");
    }

    static bool LooksLikeTrueType(byte[] d) =>
        d.Length >= 12 && ((d[0] == 0 && d[1] == 1 && d[2] == 0 && d[3] == 0) || (d[0] == 'O' && d[1] == 'T' && d[2] == 'T' && d[3] == 'O')
            || (d[0] == 't' && d[1] == 'r' && d[2] == 'u' && d[3] == 'e'));

    T? Load<T>(string path, string what) where T : class
    {
        if (!Resources.Contains(path))
        {
            Errors.Add($"missing {what} {path}");
            return null;
        }
        var item = Resources.Load<T>(path);
        if (item == null) Errors.Add($"broken {what} {path}: it is not a {typeof(T).Name}");
        return item;
    }
}
