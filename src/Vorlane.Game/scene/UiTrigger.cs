namespace vorlane;

/// <summary>What fires a route: the graph starting, a button click ("View/Button"), a received UI game event, or
/// the n-th receipt of an event since its count was last reset.</summary>
public enum UiTrigger { Start, Click, Event, Count }
