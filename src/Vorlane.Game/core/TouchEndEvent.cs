/*
 * Signal carrying the touch position, dispatched by SimpleInputControl when a touch ends.
 */
using System.Numerics;

namespace vorlane;

public class TouchEndEvent : ASignal<Vector3>
{
}
