using System.Numerics;

namespace vorlane.engine;

/// <summary>Debug rays drawn by the window backend for a while; the headless backend ignores them.</summary>
public static class DebugLines
{
    public readonly record struct Line(Vector3 From, Vector3 Direction, Color Color, double Until);

    public static bool Enabled { get; set; }
    public static List<Line> Lines { get; } = new();

    public static void Add(Vector3 from, Vector3 direction, Color color, float seconds)
    {
        if (!Enabled) return;
        var until = (Scene.Current?.Clock.Now ?? 0) + seconds;
        if (Lines.Count > 2000) Lines.RemoveAt(0);
        Lines.Add(new Line(from, direction, color, until));
    }
}
