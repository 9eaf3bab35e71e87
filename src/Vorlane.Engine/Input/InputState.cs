using System.Numerics;

namespace vorlane.engine;

/// <summary>
/// This frame's input, filled by the backend (device, script or replay) before the frame runs.
/// Positions are window pixels; y grows downwards as on screen.
/// </summary>
public sealed class InputState
{
    readonly HashSet<string> keysDown = new(StringComparer.OrdinalIgnoreCase);

    public bool PointerDownThisFrame { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerUpThisFrame { get; private set; }
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Keys pressed this frame, by name ("Enter", "Escape", "Space", ...).</summary>
    public IReadOnlyCollection<string> KeysDown => keysDown;

    public bool KeyDown(string name) => keysDown.Contains(name);

    public PointerPhase Phase =>
        PointerDownThisFrame ? PointerPhase.Began :
        PointerHeld ? PointerPhase.Moved :
        PointerUpThisFrame ? PointerPhase.Ended : PointerPhase.None;

    public void PressPointer(Vector2 position)
    {
        PointerDownThisFrame = true;
        PointerHeld = true;
        PointerPosition = position;
    }

    public void ReleasePointer(Vector2 position)
    {
        if (PointerDownThisFrame)
        {
            // A press and release within one frame: the release is seen in the next frame, so the tap is not lost.
            releaseNextFrame = true;
            releasePosition = position;
            return;
        }
        PointerHeld = false;
        PointerUpThisFrame = true;
        PointerPosition = position;
    }

    public void MovePointer(Vector2 position) => PointerPosition = position;

    public void PressKey(string name) => keysDown.Add(name);

    bool releaseNextFrame;
    Vector2 releasePosition;

    internal void EndFrame()
    {
        PointerDownThisFrame = false;
        PointerUpThisFrame = false;
        keysDown.Clear();
        if (releaseNextFrame)
        {
            releaseNextFrame = false;
            ReleasePointer(releasePosition);
        }
    }
}
