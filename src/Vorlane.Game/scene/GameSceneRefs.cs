using vorlane.engine;

namespace vorlane;

/// <summary>The components of a built game scene that the host, the bot and tests reach.</summary>
public sealed class GameSceneRefs
{
    public Camera? Camera { get; set; }
}
