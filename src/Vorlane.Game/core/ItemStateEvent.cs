/*
 * Carries an item's scene object, possibly null, and its event to OnItemEvent.
 */
using vorlane.engine;

namespace vorlane;

public class ItemStateEvent : ASignal<SceneObject?, ItemEvent>
{
}
