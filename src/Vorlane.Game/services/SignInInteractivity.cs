namespace vorlane;

/// <summary>Whether a sign-in may show its prompt: never, once (not again after the player dismissed it), always.</summary>
public enum SignInInteractivity { NoPrompt, CanPromptOnce, CanPromptAlways }
