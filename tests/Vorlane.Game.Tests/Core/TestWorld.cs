using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Core;

/// <summary>A fresh scene on the headless loop: run frames, run code as a frame would, send pointer input.</summary>
public sealed class TestWorld : IDisposable
{
    public const double Frame = 1 / 60.0;

    public TestWorld()
    {
        Scene = new Scene();
        Loop = new GameLoop(Scene);
    }

    public Scene Scene { get; }
    public GameLoop Loop { get; }
    public double Now => Scene.Clock.FrameTime;

    public void Frames(int n = 1, double delta = Frame)
    {
        for (int i = 0; i < n; i++) Loop.RunFrame(delta);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Seconds(double seconds)
    {
        double end = Now + seconds - 1e-9;
        while (Now < end) Loop.RunFrame(Frame);
    }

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
