namespace vorlane;

/// <summary>Screens replace each other; panels open over the current screen and close with it.</summary>
public enum UiViewKind { Screen, Panel }
