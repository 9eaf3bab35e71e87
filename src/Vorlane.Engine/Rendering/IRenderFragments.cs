using System.Numerics;

namespace vorlane.engine;

/// <summary>
/// A component that shows loose pieces with poses of their own (the debris of a shattered mesh). The window
/// backend asks every active component that implements this for its fragments each frame and draws each one
/// lit and fogged like a mesh renderer; a colour alpha below 1 draws it see-through (fading debris).
/// </summary>
public interface IRenderFragments
{
    /// <summary>How many fragments to draw this frame.</summary>
    int FragmentCount { get; }

    /// <summary>
    /// Fragment <paramref name="index"/> (0 ≤ index &lt; <see cref="FragmentCount"/>): its mesh, its world matrix and
    /// its colour. Return false to skip it this frame.
    /// </summary>
    bool GetFragment(int index, out Mesh mesh, out Matrix4x4 world, out Color color);
}
