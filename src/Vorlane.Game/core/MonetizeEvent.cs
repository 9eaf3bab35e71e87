/*
 * Reports a finished rewarded video, which lets a waiting restart continue.
 */
namespace vorlane;

public enum MonetizeEvent
{
    FinishRewardedVideo = 0,
}
