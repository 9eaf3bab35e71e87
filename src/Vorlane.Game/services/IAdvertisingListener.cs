namespace vorlane;

/// <summary>Callbacks of an advertising service, in the listener's slot order.</summary>
public interface IAdvertisingListener
{
    void OnAdReady(string placementId);
    void OnAdError(string message);
    void OnAdStart(string placementId);
    void OnAdFinish(string placementId, AdShowResult result);
}
