/*
 * Carries menu values through the hub to the controller's OnMenuEvent.
 */
namespace vorlane;

public class MenuStateEvent : ASignal<MenuEvent>
{
}
