namespace vorlane;

/// <summary>
/// One view of the flow graph. <see cref="SendOnOpen"/> goes out as the view opens, <see cref="SendAfterIntro"/>
/// when its intro animation ends. Enter clicks <see cref="DefaultButton"/>, Escape clicks <see cref="BackButton"/>.
/// </summary>
public sealed record UiViewSpec(
    string Name,
    UiViewKind Kind,
    UiMotion Motion,
    string? SendOnOpen = null,
    string? SendAfterIntro = null,
    string? DefaultButton = null,
    string? BackButton = null);
