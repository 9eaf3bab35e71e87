/*
 * Four values for TestStateEvent; with no None member, the default is Test1.
 */
namespace vorlane;

public enum TestEvent
{
    Test1 = 0, Test2 = 1, Test3 = 2, Test4 = 3,
}
