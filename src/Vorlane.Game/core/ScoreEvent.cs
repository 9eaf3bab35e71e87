/*
 * Names the score events that ScoreStateEvent carries; None is the default value.
 */
namespace vorlane;

public enum ScoreEvent
{
    None = 0, Levelup = 1, CountOver = 2,
}
