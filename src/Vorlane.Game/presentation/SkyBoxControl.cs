using vorlane.engine;

namespace vorlane;

/// <summary>Applies the next sky colour: a tint of the sky material, or a new gradient on the camera's sky.</summary>
public class SkyBoxControl : Component
{
    public static readonly string TAG = typeof(SkyBoxControl).FullName!;

    /// <summary>The main camera object, carrying the gradient sky. Set by the scene before the component wakes.</summary>
    public SceneObject? mainCamera;
    Material? ml;
    ColorData? colorkeys;
    GradientSky? gs;

    protected override void Awake()
    {
        gs = mainCamera!.GetComponent<GradientSky>();
        colorkeys = ColorData.instance;
        ml = Scene.SkyMaterial;
        // The window draws the sky from the gradient only in gradient mode, else from the material's tint.
        if (gs != null) gs.UseGradient = Parameters.IS_GRADITENT_SKY;
    }

    public void ChangeColor()
    {
        if (gs == null) return;
        gs.UseGradient = Parameters.IS_GRADITENT_SKY;
        if (!Parameters.IS_GRADITENT_SKY)
        {
            ml!.SetColor("_Tint", colorkeys!.GetThemeNext());
            return;
        }
        var keys = gs.Gradient.ColorKeys;
        if (LUtil.IsDebug)
        {
            LUtil.d(TAG, "key num " + keys.Length);
            LUtil.d(TAG, "key1 " + keys[0].Color + " key2 " + keys[1].Color);
            LUtil.d(TAG, "time1 " + keys[0].Time + " time2 " + keys[1].Time);
        }
        var next = colorkeys!.GetBackNext();
        gs.Gradient = new SkyGradient(next.cKeys, next.aKeys);
        gs.Cache = null;
    }
}
