/*
 * Registers a template for a one-burst particle object under Parameters.PREFAB_CONFETTI. Register
 * passes Build as a delegate, and Build creates the object in whichever scene it is handed.
 */
using vorlane.engine;

namespace vorlane;

/// <summary>The all-clear confetti: one screen-space burst of bright paper flakes.</summary>
public static class ConfettiTemplate
{
    public static void Register() => Resources.Register(Parameters.PREFAB_CONFETTI, new Template(Parameters.PREFAB_CONFETTI, Build));

    static SceneObject Build(Scene scene)
    {
        var o = scene.CreateObject("ConfettiPrefab");
        // Switched off before the particle system is added, so the component joins an inactive
        // object and Build returns it inactive.
        o.SetActive(false);
        o.AddComponent(new ParticleSystem
        {
            ScreenSpace = true,
            BurstCount = 90,
            Speed = 650f,
            Gravity = 900f,
            Life = 2.4f,
            ParticleSize = 20f,
            Palette =
            [
                Color.FromBytes(255, 82, 82), Color.FromBytes(255, 214, 64), Color.FromBytes(72, 199, 255),
                Color.FromBytes(118, 230, 120), Color.FromBytes(236, 120, 255), Color.FromBytes(255, 255, 255),
            ],
        });
        return o;
    }
}
