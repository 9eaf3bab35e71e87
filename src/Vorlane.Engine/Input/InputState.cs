using System.Numerics;

namespace vorlane.engine;

/// <summary>
/// This frame's input. Devices, bots and replays queue events; the loop applies the queue at the start of each
/// frame, so every source goes through one path (and a recorder sees exactly what the game saw).
/// Positions are window pixels; y grows downwards as on screen.
/// </summary>
/// <remarks>
/// No press is lost, however short: a release queued in the frame of its press waits for the next frame, and a
/// release also waits until a physics step has run in a frame after the press, so that a game reading the finger
/// at its fixed steps sees every tap. A press that comes while a release is held back (a second tap within one step,
/// above 100 Hz) waits behind it, and so does everything after it: the second tap is a tap of its own, a frame after
/// the first one's release.
/// </remarks>
public sealed class InputState
{
    public enum Kind { Down, Up, Key }

    /// <summary>
    /// One input event. For <see cref="Kind.Down"/> and <see cref="Kind.Up"/>, <see cref="Key"/> names the key that
    /// holds the finger ("Space", "Up", "PadA"), or is empty for a pointer (mouse, touch).
    /// </summary>
    public readonly record struct Event(Kind Kind, Vector2 Position, string Key = "");

    readonly HashSet<string> keysDown = new(StringComparer.OrdinalIgnoreCase);
    readonly List<Event> queued = new();
    readonly List<Event> deferred = new();
    readonly List<char> typedQueue = new();
    readonly List<char> typed = new();
    // A physics step has run in a frame after the current press was applied.
    bool pressSeenByStep = true;

    public bool PointerDownThisFrame { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerUpThisFrame { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    /// <summary>The key that holds the current (or last) press, or "" for a pointer press.</summary>
    public string PointerKey { get; private set; } = "";
    /// <summary>The current (or last) press comes from a key (Space, Up, a gamepad's A): a runner key, never a click.</summary>
    public bool PointerFromKey => PointerKey.Length > 0;

    /// <summary>Called for each event as it is applied (the input recorder).</summary>
    public Action<Event>? Applied { get; set; }

    /// <summary>Keys pressed this frame, by name ("Enter", "Escape", "Space", ...).</summary>
    public IReadOnlyCollection<string> KeysDown => keysDown;

    public bool KeyDown(string name) => keysDown.Contains(name);

    public PointerPhase Phase =>
        PointerDownThisFrame ? PointerPhase.Began :
        PointerHeld ? PointerPhase.Moved :
        PointerUpThisFrame ? PointerPhase.Ended : PointerPhase.None;

    /// <summary>The finger goes down; <paramref name="key"/> names the key holding it, "" for a pointer.</summary>
    public void QueuePress(Vector2 position, string key = "") => queued.Add(new Event(Kind.Down, position, key));
    public void QueueRelease(Vector2 position, string key = "") => queued.Add(new Event(Kind.Up, position, key));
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

    /// <summary>
    /// Applies the queued events: the frame's input is now what the game reads. <paramref name="stepDue"/> tells
    /// whether this frame runs a physics step (before the frame's updates read the input). While the game is
    /// <paramref name="paused"/> a release goes through at once: the pause view's buttons answer, and the game takes
    /// no press then.
    /// </summary>
    internal void BeginFrame(bool stepDue = true, bool paused = false)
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
        bool releaseSeen = pressSeenByStep || stepDue || paused;
        // Releases held back from earlier frames go first, in their order.
        queued.InsertRange(0, deferred);
        deferred.Clear();
        // Once a pointer event waits, the ones after it wait too: their order is the taps'.
        bool holding = false;
        foreach (var e in queued)
        {
            switch (e.Kind)
            {
                case Kind.Down:
                    if (holding || PointerUpThisFrame) { deferred.Add(e); holding = true; continue; }
                    if (PointerHeld && !PointerDownThisFrame) continue; // already down
                    PointerDownThisFrame = true;
                    PointerHeld = true;
                    PointerPosition = e.Position;
                    PointerKey = e.Key;
                    pressSeenByStep = false;
                    break;
                case Kind.Up:
                    if (holding) { deferred.Add(e); continue; }
                    if (!PointerHeld) continue;
                    if (PointerDownThisFrame || !releaseSeen) { deferred.Add(e); holding = true; continue; }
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
        if (stepDue && !PointerDownThisFrame) pressSeenByStep = true;
    }
}
