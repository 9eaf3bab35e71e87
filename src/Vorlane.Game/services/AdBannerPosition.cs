/*
 * Names the seven places on the canvas where an ad banner can stand.
 */
namespace vorlane;

public enum AdBannerPosition { TopLeft, TopCenter, TopRight, BottomLeft, BottomCenter, BottomRight, Center }
