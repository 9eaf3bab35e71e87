/*
 * Names the runner states and happenings that PlayerStateEvent carries to its listeners.
 */
namespace vorlane;

public enum PlayerEvent
{
    None = 0, Created = 1, Idle = 2, Running = 3, Jumping = 4, Jumpped = 5, DJumping = 6, Walking = 7, Sliding = 8, SlidingEnd = 9, Falling = 10, Pause = 11, Dead = 12, Invisible = 13, WallDie = 14, Cleared = 15,
}
