/*
 * Builds overlay screens out of scene objects that each carry one UI element. RootOrCreate gives a
 * screen its top object, and the other builders hang a new child under the parent they are given,
 * in that parent's scene, and return the element so the caller can go on changing it. The class
 * keeps no state apart from its three shared colours, so whoever asked for an element is the one
 * who must hold on to it.
 */
using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>Small builders for the services' overlay screens, made of the engine's UI elements.</summary>
internal static class OverlayUi
{
    public static readonly Color Ink = Color.FromBytes(24, 28, 48);
    public static readonly Color Accent = Color.FromBytes(255, 196, 0);
    public static readonly Color Paper = Color.FromBytes(246, 244, 236);

    /// <summary>The given parent, or a full-canvas root made on first use when the scene supplied none.</summary>
    public static SceneObject RootOrCreate(Scene scene, SceneObject? parent, string name, int order)
    {
        // A supplied parent is returned untouched, so name and order matter only when it is null.
        // Nothing is cached: a second call with null makes a second root, so a caller keeps the
        // first result.
        if (parent != null) return parent;
        var root = scene.CreateObject(name);
        var el = root.AddComponent<UIElement>();
        el.Position = Vector2.Zero;
        el.Size = new Vector2(UIElement.CanvasWidth, UIElement.CanvasHeight);
        el.Order = order;
        return root;
    }

    public static UIElement Group(SceneObject parent, string name, Vector2 position, Vector2 size, int order)
    {
        var o = parent.Scene.CreateObject(name, parent.Transform);
        var el = o.AddComponent<UIElement>();
        el.Position = position;
        el.Size = size;
        el.Order = order;
        return el;
    }

    /// <summary>
    /// A null sprite is passed on as it is. The default orders rise from 0 here to 1 for labels and
    /// 2 for buttons, so siblings built with defaults have distinct layers.
    /// </summary>
    public static Image Image(SceneObject parent, string name, Vector2 position, Vector2 size, Color color, Sprite? sprite = null, int order = 0)
    {
        var o = parent.Scene.CreateObject(name, parent.Transform);
        var img = o.AddComponent<Image>();
        img.Position = position;
        img.Size = size;
        img.Color = color;
        img.Sprite = sprite;
        img.Order = order;
        return img;
    }

    public static Label Label(SceneObject parent, string name, Vector2 position, Vector2 size, string text, float fontSize,
        Color color, TextAlign align = TextAlign.Center, int order = 1)
    {
        var o = parent.Scene.CreateObject(name, parent.Transform);
        var label = o.AddComponent<Label>();
        label.Position = position;
        label.Size = size;
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Align = align;
        label.Order = order;
        return label;
    }

    /// <summary>
    /// Colours and font size are fixed here, so a caller wanting another look changes the returned
    /// button.
    /// </summary>
    public static Button Button(SceneObject parent, string name, Vector2 position, Vector2 size, string caption, Action onClick, int order = 2)
    {
        var o = parent.Scene.CreateObject(name, parent.Transform);
        var b = o.AddComponent<Button>();
        b.Position = position;
        b.Size = size;
        b.Caption = caption;
        b.FontSize = 56f;
        b.Color = Accent;
        b.TextColor = Ink;
        b.Order = order;
        b.Clicked += onClick;
        return b;
    }
}
