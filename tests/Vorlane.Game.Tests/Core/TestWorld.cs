using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Core;

/// <summary>A fresh scene on the headless host: run frames, run code as a frame would, send pointer input.</summary>
public sealed class TestWorld : IDisposable
{
    public const double Frame = HeadlessBackend.DefaultFrameDelta;

    // Quitting saves; tests quit to see that, and go on running frames.
    public HeadlessBackend Host { get; } = new() { StopsOnQuit = false };
    public Scene Scene => Host.Scene;
    public GameLoop Loop => Host.Loop;
    public double Now => Host.Now;

    public void Frames(int n = 1, double delta = Frame) => Host.RunFrames(n, delta);

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Seconds(double seconds) => Host.RunSeconds(seconds);

    public void Run(Action a) => Loop.Run(a);

    public T Add<T>(T component, string name = "obj") where T : Component
    {
        T result = component;
        Loop.Run(() => Scene.CreateObject(name).AddComponent(component));
        return result;
    }

    public void Press(float x = 100, float y = 200) => Scene.Input.PressPointer(new Vector2(x, y));
    public void Release(float x = 100, float y = 200) => Scene.Input.ReleasePointer(new Vector2(x, y));

    public void Dispose() => Scene.Dispose();
}
