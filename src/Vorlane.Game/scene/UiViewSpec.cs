namespace vorlane;

/// <summary>
/// One view of the flow graph. <see cref="SendOnOpen"/> goes out as the view opens, <see cref="SendAfterIntro"/>
/// when its intro animation ends. Enter clicks <see cref="DefaultButton"/> (or the button the keyboard focus is on),
/// Escape clicks <see cref="BackButton"/>. A <see cref="Modal"/> panel takes the keys from the screen under it and
/// hides the centre message; a <see cref="RealTime"/> view animates while the game is paused; the buttons of a view
/// with an <see cref="InputDelay"/> answer only that many seconds after it opened.
/// </summary>
public sealed record UiViewSpec(
    string Name,
    UiViewKind Kind,
    UiMotion Motion,
    string? SendOnOpen = null,
    string? SendAfterIntro = null,
    string? DefaultButton = null,
    string? BackButton = null,
    bool Modal = false,
    bool RealTime = false,
    float InputDelay = 0f);
