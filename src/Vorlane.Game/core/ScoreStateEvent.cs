/*
 * Signal whose listeners receive one ScoreEvent value per dispatch.
 */
namespace vorlane;

public class ScoreStateEvent : ASignal<ScoreEvent>
{
}
