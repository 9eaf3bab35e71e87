/*
 * Signal whose listeners receive one TestEvent value per dispatch.
 */
namespace vorlane;

public class TestStateEvent : ASignal<TestEvent>
{
}
