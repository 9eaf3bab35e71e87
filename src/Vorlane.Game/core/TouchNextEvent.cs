/*
 * Signal for a long press; SimpleInputControl sends a null object with the position.
 */
using System.Numerics;
using vorlane.engine;

namespace vorlane;

public class TouchNextEvent : ASignal<SceneObject?, Vector3>
{
}
