/*
 * Signal carrying one PlayerEvent; DummyPlateModel and GroundModel dispatch it, RunStats listens.
 */
namespace vorlane;

public class PlayerStateEvent : ASignal<PlayerEvent>
{
}
