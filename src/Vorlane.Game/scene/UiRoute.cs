namespace vorlane;

/// <summary>
/// One transition: when <see cref="Trigger"/> fires for <see cref="Source"/> (a "View/Button" path for clicks, an
/// event name otherwise), do <see cref="Action"/> with <see cref="Target"/> (an event name or a view name).
/// <see cref="Count"/> is the receipt that fires a <see cref="UiTrigger.Count"/> route. An <see cref="UiAction.Open"/>
/// with a <see cref="Delay"/> opens its view that many seconds of game time later (unless another screen opens first).
/// </summary>
public sealed record UiRoute(UiTrigger Trigger, string Source, UiAction Action, string Target, int Count = 0, float Delay = 0f);
