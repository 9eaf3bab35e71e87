/*
 * Plain mutable carrier for one ray hit; a default value has a null Collider.
 */
using System.Numerics;

namespace vorlane.engine;

public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
}
