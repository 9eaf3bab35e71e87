using System.Numerics;

namespace vorlane.engine;

/// <summary>
/// This frame's input. Devices, bots and replays queue events; the loop applies the queue at the start of each
/// frame, so every source goes through one path (and a recorder sees exactly what the game saw).
/// Positions are window pixels; y grows downwards as on screen.
/// </summary>
public sealed class InputState
{
    public enum Kind { Down, Up, Key }

    public readonly record struct Event(Kind Kind, Vector2 Position, string Key = "");

    readonly HashSet<string> keysDown = new(StringComparer.OrdinalIgnoreCase);
    readonly List<Event> queued = new();
    readonly List<Event> deferred = new();
    readonly List<char> typedQueue = new();
    readonly List<char> typed = new();

    public bool PointerDownThisFrame { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerUpThisFrame { get; private set; }
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Called for each event as it is applied (the input recorder).</summary>
    public Action<Event>? Applied { get; set; }

    /// <summary>Keys pressed this frame, by name ("Enter", "Escape", "Space", ...).</summary>
    public IReadOnlyCollection<string> KeysDown => keysDown;

    public bool KeyDown(string name) => keysDown.Contains(name);

    public PointerPhase Phase =>
        PointerDownThisFrame ? PointerPhase.Began :
        PointerHeld ? PointerPhase.Moved :
        PointerUpThisFrame ? PointerPhase.Ended : PointerPhase.None;

    public void QueuePress(Vector2 position) => queued.Add(new Event(Kind.Down, position));
    public void QueueRelease(Vector2 position) => queued.Add(new Event(Kind.Up, position));
    public void QueueKey(string name) => queued.Add(new Event(Kind.Key, default, name));

    /// <summary>
    /// A character typed on the keyboard (text entry, such as a player name). Typed text changes no play, so it is
    /// not an input event and is not recorded.
    /// </summary>
    public void QueueText(char c) => typedQueue.Add(c);

    /// <summary>
    /// A text field has the keyboard: Space (and Up) type instead of acting as the finger, so typing a space never
    /// presses the button under the mouse.
    /// </summary>
    public bool TextEntry { get; set; }

    /// <summary>The characters typed this frame, in order.</summary>
    public IReadOnlyList<char> TypedText => typed;

    /// <summary>Same as <see cref="QueuePress"/>: the press is seen from the next frame start.</summary>
    public void PressPointer(Vector2 position) => QueuePress(position);
    /// <summary>Same as <see cref="QueueRelease"/>.</summary>
    public void ReleasePointer(Vector2 position) => QueueRelease(position);
    public void PressKey(string name) => QueueKey(name);

    /// <summary>Where the pointer hovers (not recorded; buttons only).</summary>
    public void MovePointer(Vector2 position) => PointerPosition = position;

    /// <summary>Applies the queued events: the frame's input is now what the game reads.</summary>
    internal void BeginFrame()
    {
        PointerDownThisFrame = false;
        PointerUpThisFrame = false;
        keysDown.Clear();
        typed.Clear();
        if (typedQueue.Count > 0)
        {
            typed.AddRange(typedQueue);
            typedQueue.Clear();
        }
        // A press and release queued for one frame: the release waits a frame so the tap is not lost.
        queued.InsertRange(0, deferred);
        deferred.Clear();
        foreach (var e in queued)
        {
            switch (e.Kind)
            {
                case Kind.Down:
                    if (PointerHeld && !PointerDownThisFrame) continue; // already down
                    PointerDownThisFrame = true;
                    PointerHeld = true;
                    PointerPosition = e.Position;
                    break;
                case Kind.Up:
                    if (!PointerHeld) continue;
                    if (PointerDownThisFrame) { deferred.Add(e); continue; }
                    PointerHeld = false;
                    PointerUpThisFrame = true;
                    PointerPosition = e.Position;
                    break;
                default:
                    keysDown.Add(e.Key);
                    break;
            }
            Applied?.Invoke(e);
        }
        queued.Clear();
    }
}
