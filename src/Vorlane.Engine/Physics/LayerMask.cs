namespace vorlane.engine;

public static class LayerMask
{
    public const int IgnoreRaycastLayer = 2;
    public const int All = ~0;
    /// <summary>Every layer except "ignore raycast" (the default of ray casts).</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);
}
