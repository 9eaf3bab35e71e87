using System.Numerics;
using Raylib_cs;

namespace vorlane.engine;

/// <summary>
/// Reads the devices into the scene's input queue, as often as the window polls them (a frame may read several
/// times: at its start, after drawing and while it waits for its time). The finger is held by any of the first
/// touch, the left mouse button, Space, Up or a gamepad's A; a press by a key is marked as such (a runner key,
/// never a click). Keys go by name from raylib's key queue, which keeps a press and its release that arrive in one
/// poll; on X11 the mouse button's presses come from the server's own events for the same reason. Losing the focus
/// (or being minimised) lets go of the finger and queues the key "Pause". Positions are drawable pixels.
/// </summary>
internal sealed class RaylibInput : IDisposable
{
    const int Pad = 0;

    bool mouse, space, up, pad, touch;
    bool fingerHeld;
    string fingerKey = "";
    bool wasActive;
    bool shiftLatched;
    XRawButtons? raw;
    bool rawTried;
    readonly Action<bool> onRawButton;
    // Set around a drain of the raw events, which the callback needs (kept in fields: no closure per read).
    InputState? target;
    Vector2 position;

    public RaylibInput() => onRawButton = OnRawButton;

    /// <summary>Queues what the devices did since the last read; <paramref name="active"/>: focused and not minimised.</summary>
    public void Read(InputState input, bool active)
    {
        if (!rawTried)
        {
            rawTried = true;
            raw = XRawButtons.TryOpen();
        }
        var scale = PixelScale();
        position = Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) * scale : Raylib.GetMousePosition() * scale;
        bool before = fingerHeld;
        target = input;

        if (!active)
        {
            // Nothing that happens elsewhere reaches the game; whatever was held is let go.
            raw?.Drain(static _ => { });
            while (Raylib.GetKeyPressed() != 0) { }
            while (Raylib.GetCharPressed() != 0) { }
            Set(ref mouse, false, "");
            Set(ref space, false, "Space");
            Set(ref up, false, "Up");
            Set(ref pad, false, "PadA");
            Set(ref touch, false, "");
            if (wasActive) input.QueueKey("Pause");
            wasActive = false;
            target = null;
            return;
        }
        wasActive = true;

        int key;
        // Shift may be let go in the same poll as the Tab it modifies (a quick Shift+Tab): a press of it seen in the queue
        // holds until a read finds it up.
        bool shiftDown = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        shiftLatched |= shiftDown;
        while ((key = Raylib.GetKeyPressed()) != 0)
        {
            var k = (KeyboardKey)key;
            // While a text field has the keyboard, Space types a space: it is no finger (nor a click under the mouse).
            if (k == KeyboardKey.Space && !input.TextEntry) Set(ref space, true, "Space");
            else if (k == KeyboardKey.Up && !input.TextEntry) Set(ref up, true, "Up");
            else if (k is KeyboardKey.LeftShift or KeyboardKey.RightShift) shiftLatched = true;
            // A text field takes Backspace among its characters, in order with them (a key name would be one per frame).
            if (k == KeyboardKey.Backspace && input.TextEntry)
            {
                input.QueueText('\b');
                continue;
            }
            var name = k == KeyboardKey.Tab && shiftLatched ? "BackTab" : KeyName(k);
            if (name != null) input.QueueKey(name);
        }
        // The key queue holds presses only; a held Backspace's repeats (one a poll at most) come from the repeat flag.
        if (input.TextEntry && Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.QueueText('\b');
        if (!shiftDown) shiftLatched = false;
        // Text entry: the characters typed since the last read (a name field reads them; nothing else does).
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c <= char.MaxValue) input.QueueText((char)c);
        // A key pressed and released within one poll is down in the queue and already up here: a tap.
        if (space && !Raylib.IsKeyDown(KeyboardKey.Space)) Set(ref space, false, "Space");
        if (up && !Raylib.IsKeyDown(KeyboardKey.Up)) Set(ref up, false, "Up");

        if (raw != null) raw.Drain(onRawButton);
        else Set(ref mouse, Raylib.IsMouseButtonDown(MouseButton.Left), "");
        Set(ref touch, Raylib.GetTouchPointCount() > 0, "");

        if (Raylib.IsGamepadAvailable(Pad))
        {
            Set(ref pad, Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightFaceDown), "PadA");
            PadKey(input, GamepadButton.MiddleRight, "Enter");
            PadKey(input, GamepadButton.RightFaceRight, "Escape");
            PadKey(input, GamepadButton.LeftFaceUp, "Up");
            PadKey(input, GamepadButton.LeftFaceDown, "Down");
            PadKey(input, GamepadButton.LeftFaceLeft, "Left");
            PadKey(input, GamepadButton.LeftFaceRight, "Right");
        }
        else Set(ref pad, false, "PadA");

        if (fingerHeld == before) input.MovePointer(position);
        target = null;
    }

    void OnRawButton(bool press)
    {
        // Raw events come from every window: a press counts only with the cursor over ours (its focus is checked).
        if (press && !Raylib.IsCursorOnScreen()) return;
        Set(ref mouse, press, "");
    }

    static void PadKey(InputState input, GamepadButton button, string name)
    {
        if (Raylib.IsGamepadButtonPressed(Pad, button)) input.QueueKey(name);
    }

    /// <summary>Changes one source of the finger; the finger goes down with the first source and up with the last.</summary>
    void Set(ref bool source, bool down, string key)
    {
        if (source == down) return;
        source = down;
        bool any = mouse || space || up || pad || touch;
        if (any && !fingerHeld)
        {
            fingerHeld = true;
            fingerKey = key;
            target!.QueuePress(position, key);
        }
        else if (!any && fingerHeld)
        {
            fingerHeld = false;
            target!.QueueRelease(position, fingerKey);
        }
    }

    static string? KeyName(KeyboardKey k) => k switch
    {
        KeyboardKey.Enter or KeyboardKey.KpEnter => "Enter",
        KeyboardKey.Escape => "Escape",
        KeyboardKey.Space => "Space",
        KeyboardKey.Up => "Up",
        KeyboardKey.Down => "Down",
        KeyboardKey.Left => "Left",
        KeyboardKey.Right => "Right",
        KeyboardKey.Tab => "Tab",
        KeyboardKey.Pause => "Pause",
        KeyboardKey.Backspace => "Backspace",
        _ => null,
    };

    /// <summary>Window coordinates to drawable pixels (they differ on high-density screens).</summary>
    static Vector2 PixelScale()
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        if (sw <= 0 || sh <= 0) return Vector2.One;
        return new Vector2(Raylib.GetRenderWidth() / (float)sw, Raylib.GetRenderHeight() / (float)sh);
    }

    public void Dispose()
    {
        raw?.Dispose();
        raw = null;
    }
}
