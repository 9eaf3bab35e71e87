/*
 * Carries advertising results through the hub to the controller's OnMonetizeEvent.
 */
namespace vorlane;

public class MonetizeStateEvent : ASignal<MonetizeEvent>
{
}
