namespace vorlane;

/// <summary>What a route does: send a UI game event, open or close a view, restart an event's count, or quit the game.</summary>
public enum UiAction { Send, Open, Close, ResetCount, Quit }
