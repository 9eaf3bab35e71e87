namespace vorlane.engine;

/// <summary>A prepared object tree, built on demand by a factory (what the pool spawns).</summary>
public sealed class Template
{
    readonly Func<Scene, SceneObject> build;

    public Template(string path, Func<Scene, SceneObject> build)
    {
        Path = path;
        this.build = build;
    }

    public string Path { get; }

    /// <summary>Builds a fresh, inactive instance in <paramref name="scene"/>.</summary>
    public SceneObject Instantiate(Scene scene)
    {
        var o = build(scene);
        o.SourceTemplate = this;
        return o;
    }

    public override string ToString() => $"Template({Path})";
}
