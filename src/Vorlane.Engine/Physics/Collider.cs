namespace vorlane.engine;

/// <summary>Base of every collider; layer and tag come from the object.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public string Tag => SceneObject.Tag;
    public int Layer => SceneObject.Layer;
}
