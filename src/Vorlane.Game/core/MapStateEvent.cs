/*
 * Carries map reports through the hub to the controller's OnMapEvent.
 */
namespace vorlane;

public class MapStateEvent : ASignal<MapEvent>
{
}
