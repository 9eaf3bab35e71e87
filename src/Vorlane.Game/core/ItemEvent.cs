/*
 * Names what can happen to an item; the controller handles only Touched.
 */
namespace vorlane;

public enum ItemEvent
{
    None = 0, Created = 1, Deleted = 2, Changed = 3, Show = 4, Hide = 5, Rev = 6, Passed = 7, Touched = 8,
}
