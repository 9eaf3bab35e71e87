using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// Reads the primary touch. On the desktop the backend folds the first touch, the left mouse button, Space/Up and a
/// gamepad's A button into the scene's pointer, which behaves as the editor's mouse: Moved every frame while held.
/// </summary>
public static class AppUtil
{
    /// <summary>Last position read from a touch screen; z stays 0.</summary>
    public static Vector3 TouchPosition;

    // One read of the pointer per frame: every call within a frame answers the same.
    static Scene? readScene;
    static long readFrame = -1;
    static TouchInfo readPhase = TouchInfo.None;
    static bool pressOwnedByUi;

    public static TouchInfo GetTouch()
    {
        var scene = Scene.Current;
        if (scene == null) return TouchInfo.None;
        long frame = scene.Clock.Frames;
        if (ReferenceEquals(scene, readScene) && frame == readFrame) return readPhase;
        readScene = scene;
        readFrame = frame;
        readPhase = Read(scene);
        return readPhase;
    }

    public static Vector3 GetTouchPosition()
    {
        if (GetTouch() == TouchInfo.None) return Vector3.Zero;
        var p = Scene.Current!.Input.PointerPosition;
        return new Vector3(p.X, p.Y, 0f);
    }

    /// <summary>Tests only: a raw phase the pointer source cannot produce (Stationary, Canceled).</summary>
    internal static TouchInfo? PhaseForTests;

    static TouchInfo Read(Scene scene)
    {
        var phase = PhaseForTests ?? (TouchInfo)(int)scene.Input.Phase;
        // A press that lands on a button (or on a card that blocks the pointer) belongs to the UI until released; so
        // does one made while the game is paused, even when the game goes on before its release.
        if (phase == TouchInfo.Began) pressOwnedByUi = scene.Clock.Paused || UiInput.PressIsOnUi(scene);
        if (!pressOwnedByUi) return phase;
        if (phase is TouchInfo.Ended or TouchInfo.Canceled or TouchInfo.None) pressOwnedByUi = false;
        return TouchInfo.None;
    }

    internal static void ResetToStart()
    {
        TouchPosition = Vector3.Zero;
        readScene = null;
        readFrame = -1;
        readPhase = TouchInfo.None;
        pressOwnedByUi = false;
        PhaseForTests = null;
    }
}
