using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>A built view of the flow graph: its root element, its named buttons and its open state.</summary>
public sealed class UiView
{
    readonly Dictionary<string, Button> buttons = new(StringComparer.Ordinal);
    readonly List<Button> order = new();

    public UiView(UiViewSpec spec, UIElement root)
    {
        Spec = spec;
        Root = root;
        Home = root.Position;
    }

    public UiViewSpec Spec { get; }
    public string Name => Spec.Name;
    public UIElement Root { get; }
    public SceneObject Object => Root.SceneObject;
    /// <summary>Opened (or opening); false once a close has begun.</summary>
    public bool IsOpen { get; internal set; }
    public IReadOnlyDictionary<string, Button> Buttons => buttons;
    /// <summary>The buttons in the order the keyboard focus walks them (Tab).</summary>
    public IReadOnlyList<Button> FocusOrder => order;
    /// <summary>Resting position of the root; slides start from and return to it.</summary>
    public Vector2 Home { get; }
    /// <summary>Drawn under the view at full strength from its first frame (a dim); the view's own motion leaves it be.</summary>
    public UIElement? Backdrop { get; init; }

    /// <summary>Extra animation of the view's parts as it opens (the tweens are the view's own).</summary>
    public Action<UiView, TweenManager>? Intro { get; set; }
    /// <summary>Seconds from opening until <see cref="UiViewSpec.SendAfterIntro"/> goes out.</summary>
    public float IntroLength { get; set; }

    internal Tween? Running { get; set; }
    readonly List<Tween> parts = new();

    /// <summary>Keeps a part animation so that closing or reopening the view stops it.</summary>
    public Tween Track(Tween t)
    {
        parts.Add(t);
        return t;
    }

    internal void KillParts()
    {
        for (int i = 0; i < parts.Count; i++) parts[i].Kill();
        parts.Clear();
    }

    public Button AddButton(string name, Button button)
    {
        buttons[name] = button;
        order.Add(button);
        return button;
    }

    public Button? Button(string name) => name != null && buttons.TryGetValue(name, out var b) ? b : null;
}
