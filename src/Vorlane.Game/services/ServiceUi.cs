using vorlane.engine;

namespace vorlane;

/// <summary>Where the local services put their screens when the scene gives them no UI parent.</summary>
internal static class ServiceUi
{
    /// <summary>The given parent's element, or a canvas of its own made on first use.</summary>
    public static UIElement Root(Scene scene, SceneObject? parent, string name)
    {
        var el = parent?.GetComponent<UIElement>();
        if (el != null) return el;
        UiTheme.RegisterFont();
        var root = scene.CreateObject(name);
        var canvas = root.AddComponent<UiCanvas>();
        canvas.Order = 100;
        return canvas;
    }

    /// <summary>The element that holds things which must not count as an overlay (toasts, the banner).</summary>
    public static UIElement Beside(UIElement overlayRoot) =>
        overlayRoot.Transform.Parent?.SceneObject.GetComponent<UIElement>() ?? overlayRoot;
}
