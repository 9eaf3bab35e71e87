namespace vorlane;

/// <summary>
/// An advertising service with placements: initialised with a game id, asked for readiness by placement, shows a
/// placement and reports back to its listeners on the main thread, never from inside the call that started it.
/// </summary>
public interface IAdvertisingService
{
    void Initialize(string gameId, bool testMode);
    void AddListener(IAdvertisingListener listener);
    void RemoveListener(IAdvertisingListener listener);
    /// <summary>Whether the service as a whole is ready to serve ads.</summary>
    bool IsReady();
    bool IsReady(string placementId);
    AdPlacementState GetPlacementState(string placementId);
    /// <summary>Starts a video placement; its end always reaches the listeners' finish callback.</summary>
    void Show(string placementId);
    IAdBanner Banner { get; }
}
