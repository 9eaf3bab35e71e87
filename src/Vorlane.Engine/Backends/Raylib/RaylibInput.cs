using System.Numerics;
using Raylib_cs;

namespace vorlane.engine;

/// <summary>
/// Reads the devices once a frame into the scene's input queue: the finger is the first touch, else the left
/// mouse button, else Space or Up held, else a gamepad's A; keys pressed this frame go by name, a gamepad's
/// Start counting as "Enter". Positions are drawable pixels.
/// </summary>
internal sealed class RaylibInput
{
    const int Pad = 0;
    static readonly (KeyboardKey key, string name)[] Keys =
    [
        (KeyboardKey.Enter, "Enter"), (KeyboardKey.KpEnter, "Enter"), (KeyboardKey.Escape, "Escape"),
        (KeyboardKey.Space, "Space"), (KeyboardKey.Up, "Up"), (KeyboardKey.Backspace, "Backspace"),
    ];

    bool fingerHeld;

    /// <summary>Queues this frame's device input; a lost focus lets go of a held finger.</summary>
    public void Read(InputState input, bool focused)
    {
        var scale = PixelScale();
        bool held;
        Vector2 position;
        if (Raylib.GetTouchPointCount() > 0)
        {
            held = true;
            position = Raylib.GetTouchPosition(0) * scale;
        }
        else
        {
            position = Raylib.GetMousePosition() * scale;
            bool pad = Raylib.IsGamepadAvailable(Pad) && Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightFaceDown);
            held = Raylib.IsMouseButtonDown(MouseButton.Left)
                || (!input.TextEntry && (Raylib.IsKeyDown(KeyboardKey.Space) || Raylib.IsKeyDown(KeyboardKey.Up))) || pad;
        }
        if (!focused) held = false;
        if (held && !fingerHeld) input.QueuePress(position);
        else if (!held && fingerHeld) input.QueueRelease(position);
        else input.MovePointer(position);
        fingerHeld = held;

        if (!focused) return;
        for (int i = 0; i < Keys.Length; i++)
            if (Raylib.IsKeyPressed(Keys[i].key)) input.QueueKey(Keys[i].name);
        // Text entry: the characters typed this frame (a name field reads them; nothing else does).
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c <= char.MaxValue) input.QueueText((char)c);
        if (Raylib.IsGamepadAvailable(Pad) && Raylib.IsGamepadButtonPressed(Pad, GamepadButton.MiddleRight))
            input.QueueKey("Enter");
    }

    /// <summary>Window coordinates to drawable pixels (they differ on high-density screens).</summary>
    static Vector2 PixelScale()
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        if (sw <= 0 || sh <= 0) return Vector2.One;
        return new Vector2(Raylib.GetRenderWidth() / (float)sw, Raylib.GetRenderHeight() / (float)sh);
    }
}
