using System.Numerics;

namespace vorlane.engine;

/// <summary>
/// Pointer presses, releases and keys planned for given frames (counted from 1, as the clock counts them).
/// The headless host queues each frame's entries into the scene's input just before that frame runs.
/// </summary>
public sealed class ScriptedInput
{
    readonly List<(long frame, InputState.Event e)> planned = new();
    int next;

    /// <summary>Entries not yet applied.</summary>
    public int Pending => planned.Count - next;

    /// <summary>The finger goes down at <paramref name="position"/> (window pixels) in <paramref name="frame"/>.</summary>
    public ScriptedInput Press(long frame, Vector2 position) => Add(frame, new InputState.Event(InputState.Kind.Down, position));
    /// <summary>The finger lifts in <paramref name="frame"/> (a release in the frame of its press is seen one frame later).</summary>
    public ScriptedInput Release(long frame, Vector2 position) => Add(frame, new InputState.Event(InputState.Kind.Up, position));
    /// <summary>A key that holds the finger ("Space", "Up") goes down at <paramref name="frame"/>, the pointer resting at <paramref name="position"/>.</summary>
    public ScriptedInput KeyPress(long frame, string key, Vector2 position = default) => Add(frame, new InputState.Event(InputState.Kind.Down, position, key));
    /// <summary>The key holding the finger is let go at <paramref name="frame"/>.</summary>
    public ScriptedInput KeyRelease(long frame, string key, Vector2 position = default) => Add(frame, new InputState.Event(InputState.Kind.Up, position, key));
    /// <summary>A key by name ("Enter", "Escape", "Space", "Up") pressed in <paramref name="frame"/>.</summary>
    public ScriptedInput Key(long frame, string name) => Add(frame, new InputState.Event(InputState.Kind.Key, default, name));

    /// <summary>A press at <paramref name="frame"/> held for <paramref name="holdFrames"/> frames, then released.</summary>
    public ScriptedInput Tap(long frame, Vector2 position, int holdFrames = 1) =>
        Press(frame, position).Release(frame + Math.Max(1, holdFrames), position);

    ScriptedInput Add(long frame, InputState.Event e)
    {
        if (frame < 1) throw new ArgumentOutOfRangeException(nameof(frame), "frames count from 1");
        // Keep frame order, and the order of entries given for one frame.
        int at = planned.Count;
        while (at > next && planned[at - 1].frame > frame) at--;
        planned.Insert(at, (frame, e));
        return this;
    }

    /// <summary>Queues everything planned up to <paramref name="frame"/> (late entries go in at once).</summary>
    internal void ApplyUpTo(long frame, InputState input)
    {
        while (next < planned.Count && planned[next].frame <= frame)
        {
            var e = planned[next++].e;
            switch (e.Kind)
            {
                case InputState.Kind.Down: input.QueuePress(e.Position, e.Key); break;
                case InputState.Kind.Up: input.QueueRelease(e.Position, e.Key); break;
                default: input.QueueKey(e.Key); break;
            }
        }
    }
}
