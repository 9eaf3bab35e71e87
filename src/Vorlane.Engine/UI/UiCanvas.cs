using System.Numerics;

namespace vorlane.engine;

/// <summary>
/// The root of a UI tree: a full 1080×1920 element. Every object of the tree carries one element (a plain
/// <see cref="UIElement"/> serves as a group); objects without one are not part of the UI. The window backend
/// draws every active canvas of the scene after the 3D pass, parents before children, siblings by
/// <see cref="UIElement.Order"/>.
/// </summary>
public sealed class UiCanvas : UIElement
{
    static readonly List<UiCanvas> Live = new();
    // PERF: one list per tree depth, reused every frame, so ordering siblings allocates nothing.
    readonly List<List<UIElement>> scratch = new();
    readonly List<UIElement> drawList = new();

    public UiCanvas() => Size = new Vector2(CanvasWidth, CanvasHeight);

    /// <summary>Canvases alive in any scene (the backend filters by scene).</summary>
    public static IReadOnlyList<UiCanvas> All => Live;

    /// <summary>Forgets canvases of scenes that ended without being disposed (a run that failed midway).</summary>
    internal static void ClearLive() => Live.Clear();

    protected internal override void Awake() => Live.Add(this);
    protected internal override void OnDestroy() => Live.Remove(this);

    /// <summary>
    /// The visible elements in drawing order (later ones on top), the canvas itself first. The list is rebuilt
    /// by each call and reused. Subtrees that are inactive or fully transparent are skipped.
    /// </summary>
    public IReadOnlyList<UIElement> CollectVisible()
    {
        drawList.Clear();
        if (IsActiveAndEnabled) Walk(this, 0, 1f);
        return drawList;
    }

    void Walk(UIElement el, int depth, float parentOpacity)
    {
        float opacity = parentOpacity * Math.Clamp(el.Opacity, 0f, 1f);
        if (opacity <= 0.001f) return;
        drawList.Add(el);
        var obj = el.SceneObject;
        // Further elements on the same object draw with it (an icon image beside a label is one object each, but
        // a label added to an image's object still shows).
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIElement extra && extra != el && !extra.IsDestroyed && extra.Opacity > 0.001f) drawList.Add(extra);

        var children = obj.Transform.Children;
        if (children.Count == 0) return;
        while (scratch.Count <= depth) scratch.Add(new List<UIElement>());
        var ordered = scratch[depth];
        ordered.Clear();
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveInHierarchy) continue;
            var ce = child.GetComponent<UIElement>();
            if (ce == null) continue;
            // Insertion sort keeps creation order among equal orders.
            int at = ordered.Count;
            while (at > 0 && ordered[at - 1].Order > ce.Order) at--;
            ordered.Insert(at, ce);
        }
        for (int i = 0; i < ordered.Count; i++) Walk(ordered[i], depth + 1, opacity);
    }

    /// <summary>The topmost visible button under a canvas point that takes input, or null.</summary>
    public Button? HitButton(Vector2 canvasPoint) => HitButton(canvasPoint, out _);

    /// <summary>
    /// The topmost visible button under a canvas point that takes input, or null; <paramref name="onUi"/> also
    /// tells a press stopped by a <see cref="UIElement.BlocksPointer"/> element above any button.
    /// </summary>
    public Button? HitButton(Vector2 canvasPoint, out bool onUi)
    {
        var list = CollectVisible();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var el = list[i];
            if (!el.InputAllowed) continue;
            if (el is Button b)
            {
                if (b.Interactable && b.Contains(canvasPoint)) { onUi = true; return b; }
            }
            else if (el.BlocksPointer && (el.FillWindow || el.Contains(canvasPoint)))
            {
                onUi = true;
                return null;
            }
        }
        onUi = false;
        return null;
    }
}
