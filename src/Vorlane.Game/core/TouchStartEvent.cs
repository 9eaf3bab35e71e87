/*
 * Signal for a new press; SimpleInputControl sends a null object with the position.
 */
using System.Numerics;
using vorlane.engine;

namespace vorlane;

public class TouchStartEvent : ASignal<SceneObject?, Vector3>
{
}
