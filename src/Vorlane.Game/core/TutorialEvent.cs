/*
 * Names the tutorial steps that TutorialStateEvent carries; None is the default value.
 */
namespace vorlane;

public enum TutorialEvent
{
    None = 0, Tutorial1 = 1, Tutorial2 = 2, Tutorial3 = 3, Tutorial4 = 4, Ready = 5, Complete = 6,
}
