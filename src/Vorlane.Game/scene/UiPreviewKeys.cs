using vorlane.engine;

namespace vorlane;

/// <summary>In the UI preview, sends a UI game event for each mapped key pressed.</summary>
internal sealed class UiPreviewKeys : Component
{
    public (string key, string ev)[] Events { get; set; } = Array.Empty<(string, string)>();

    protected override void Update()
    {
        foreach (var (key, ev) in Events)
            if (Scene.Input.KeyDown(key)) Scene.UI.Send(ev);
    }
}
