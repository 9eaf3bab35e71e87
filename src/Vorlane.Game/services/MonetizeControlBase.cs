using System.Globalization;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// Decides when ads are shown (banner on the title, interstitial at the first game over, rewarded video on every
/// fifth restart) and turns the end of every video into <see cref="MonetizeEvent.FinishRewardedVideo"/>.
/// </summary>
public class MonetizeControlBase : Component, IAdvertisingListener
{
    readonly string TAG = typeof(MonetizeControlBase).FullName!;

    public static readonly string GAME_ID_GOOGLE = GameSettings.AdGameId;
    public static readonly string BANNER_PLACEMENT_ID = "banner";
    public static readonly string VIDEO_PLACEMENT_ID = "video";
    public static readonly string REWARD_PLACEMENT_ID = "rewardedVideo";
    public static readonly int AD_TRIG_COUNT = 4;

    /// <summary>Restarts counted since the last rewarded video; kept for the whole process.</summary>
    public static int AdCount;

    /// <summary>The advertising service. Set by the scene; a local house-ads service is made at start if none is.</summary>
    public IAdvertisingService? advertising;

    protected override void Start()
    {
        advertising ??= new LocalAdService(Scene);
        advertising.Initialize(GAME_ID_GOOGLE, Parameters.MONETIZE_DEBUG);
        advertising.AddListener(this);
        _ = ShowBannerWhenReady(DestroyToken);
    }

    protected override void OnDestroy() => advertising?.RemoveListener(this);

    async Task ShowBannerWhenReady(CancellationToken token)
    {
        var ads = advertising!;
        while (!ads.IsReady(BANNER_PLACEMENT_ID))
            await Scene.Scheduler.DelayFrame(500, token);
        ads.Banner.SetPosition(AdBannerPosition.BottomCenter);
        if (Parameters.MONETIZE_ENABLE) ads.Banner.Show(BANNER_PLACEMENT_ID);
    }

    public void ShowBannerAd()
    {
        if (!Parameters.MONETIZE_ENABLE) return;
        var ads = advertising;
        if (ads == null || !ads.IsReady())
        {
            LUtil.i(TAG, "広告全体の準備が出来ていません");
            return;
        }
        var state = ads.GetPlacementState(BANNER_PLACEMENT_ID);
        if (state == AdPlacementState.Ready)
        {
            ads.Banner.SetPosition(AdBannerPosition.BottomCenter);
            ads.Banner.Show(BANNER_PLACEMENT_ID);
        }
        else if (LUtil.Level <= 2)
        {
            LUtil.i(TAG, string.Format(CultureInfo.InvariantCulture, "{0}の準備が出来ていません。現在の状態 : {1}", BANNER_PLACEMENT_ID, state));
        }
    }

    /// <summary>Interstitial video; true when one was started.</summary>
    public bool ShowVideo()
    {
        LUtil.d(TAG, "show video");
        if (!Parameters.MONETIZE_ENABLE) return false;
        var ads = advertising;
        if (ads == null || !ads.IsReady(VIDEO_PLACEMENT_ID))
        {
            LUtil.i(TAG, "show video is not ready");
            return false;
        }
        ads.Show(VIDEO_PLACEMENT_ID);
        return true;
    }

    /// <summary>Rewarded video on every fifth call; true when one was started.</summary>
    public bool ShowRewarded()
    {
        if (!Parameters.MONETIZE_ENABLE) return false;
        if (AdCount < AD_TRIG_COUNT)
        {
            AdCount++;
            return false;
        }
        var ads = advertising;
        if (ads != null && ads.IsReady(REWARD_PLACEMENT_ID))
        {
            AdCount = 0;
            ads.Show(REWARD_PLACEMENT_ID);
            return true;
        }
        LUtil.i(TAG, "show video is not ready");
        return false;
    }

    public void OnAdReady(string placementId)
    {
        if (LUtil.Level <= 2) LUtil.i(TAG, "広告の準備が出来ました : " + placementId);
    }

    public void OnAdError(string message) { }

    public void OnAdStart(string placementId) { }

    public void OnAdFinish(string placementId, AdShowResult result)
    {
        switch (result)
        {
            case AdShowResult.Failed: LUtil.i(TAG, "The ad did not finish due to an error."); break;
            case AdShowResult.Skipped: LUtil.i(TAG, "The ad skip"); break;
            case AdShowResult.Finished: LUtil.i(TAG, "The ad finish"); break;
        }
        Signals.Get<MonetizeStateEvent>().Dispatch(MonetizeEvent.FinishRewardedVideo);
    }

    internal static void ResetToStart() => AdCount = 0;
}
