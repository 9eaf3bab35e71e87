namespace vorlane;

/// <summary>The nodes of the runner's pose graph.</summary>
public enum RunnerPoseState
{
    Sleep, WakeUp, Stand, Go, Run, Air, DJump, Slide, FallStart, Fall, WallRun, WallDie, SlideDie, JumpDie,
}
