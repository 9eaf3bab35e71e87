/*
 * Names the map's reports; OnMapEvent rejects None and Hided as unknown.
 */
namespace vorlane;

public enum MapEvent
{
    None = 0, Created = 1, Reversed = 2, Showed = 3, Next = 4, Pause = 5, Hided = 6, Destroy = 7, Cleared = 8, AllCleared = 9,
}
