namespace vorlane;

/// <summary>What a route does: send a UI game event, open or close a view, or restart an event's count.</summary>
public enum UiAction { Send, Open, Close, ResetCount }
