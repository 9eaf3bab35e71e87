/*
 * Signal whose listeners receive one TutorialEvent value per dispatch.
 */
namespace vorlane;

public class TutorialStateEvent : ASignal<TutorialEvent>
{
}
