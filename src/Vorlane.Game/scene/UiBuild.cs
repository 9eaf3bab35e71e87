/*
 * Creates UI elements from a parent, a name and a rectangle. The helpers all go through Add, which
 * makes the object, attaches the element and places it; each then sets the look and returns the
 * element, so the caller can adjust it further. UiFlowGraph makes its layers with Group and its
 * message and debug labels with Text.
 */
using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>Small constructors for UI objects: each makes one named object under a parent with one element.</summary>
public static class UiBuild
{
    public static T Add<T>(UIElement parent, string name, float x, float y, float w, float h) where T : UIElement, new()
    {
        var obj = parent.Scene.CreateObject(name, parent.Transform);
        var el = obj.AddComponent<T>();
        el.Place(x, y, w, h);
        return el;
    }

    /// <summary>
    /// The default rectangle covers the whole canvas, so a layer needs only a parent and a name.
    /// </summary>
    public static UIElement Group(UIElement parent, string name, float x = 0, float y = 0,
        float w = UIElement.CanvasWidth, float h = UIElement.CanvasHeight) => Add<UIElement>(parent, name, x, y, w, h);

    public static Image Box(UIElement parent, string name, float x, float y, float w, float h, Color color,
        float radius = 0, float shadow = 0)
    {
        var img = Add<Image>(parent, name, x, y, w, h);
        img.Color = color;
        img.CornerRadius = radius;
        img.ShadowDepth = shadow;
        return img;
    }

    public static Image Picture(UIElement parent, string name, float x, float y, float w, float h, Sprite sprite)
    {
        var img = Add<Image>(parent, name, x, y, w, h);
        img.Sprite = sprite;
        return img;
    }

    public static Label Text(UIElement parent, string name, float x, float y, float w, float h, string text, float size,
        Color color, TextAlign align = TextAlign.Center, float outline = 0, bool shadow = true)
    {
        var label = Add<Label>(parent, name, x, y, w, h);
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Align = align;
        label.Outline = outline;
        // Set even when outline is 0, so raising Outline later gives a navy edge.
        label.OutlineColor = UiTheme.Navy;
        label.Shadow = shadow;
        return label;
    }

    public static Button Press(UIElement parent, string name, float x, float y, float w, float h, string caption,
        Color color, Sprite? icon = null, float fontSize = 80)
    {
        var b = Add<Button>(parent, name, x, y, w, h);
        b.Caption = caption;
        b.Color = color;
        b.Icon = icon;
        b.FontSize = fontSize;
        // Depth is 9% of the height, held between 8 and 18: a height of 60 gives 8 (from 5.4), 150
        // gives 13.5 and 300 gives 18 (from 27).
        b.Depth = Math.Clamp(h * 0.09f, 8f, 18f);
        return b;
    }

    /// <summary>
    /// Halves the space left over on each axis; a box larger than the canvas gets negative
    /// coordinates.
    /// </summary>
    public static Vector2 Centre(float w, float h) => new((UIElement.CanvasWidth - w) / 2f, (UIElement.CanvasHeight - h) / 2f);
}
