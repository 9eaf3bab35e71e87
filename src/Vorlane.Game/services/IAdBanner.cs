namespace vorlane;

/// <summary>The advertising service's banner.</summary>
public interface IAdBanner
{
    void SetPosition(AdBannerPosition position);
    void Show(string placementId);
    void Hide();
}
