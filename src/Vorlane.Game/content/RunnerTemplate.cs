using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>The runner's template: the mannequin with its mover, animator, pose graph and model on the root.</summary>
public static class RunnerTemplate
{
    // The runner's mover. It rests skin width above the ground, which keeps the ground ray (0.05 + skin below the
    // feet) on the road while running and off it right after a take-off. Ledges up to the step offset are stepped
    // onto (seams, a slope's lip); the lowest obstacle, a stone of 0.45, is taller and must be jumped.
    public const float SKIN_WIDTH = 0.02f;
    public const float STEP_OFFSET = 0.3f;
    public const float SLOPE_LIMIT = 45f;

    /// <summary>Registers the template under the runner's resource path (once per process).</summary>
    public static Template Register()
    {
        var existing = Resources.Load<Template>(Parameters.PREFAB_PLAYER);
        if (existing != null) return existing;
        var template = new Template(Parameters.PREFAB_PLAYER, Build);
        Resources.Register(Parameters.PREFAB_PLAYER, template);
        return template;
    }

    static SceneObject Build(Scene scene)
    {
        var root = scene.CreateObject("Human5");
        root.SetActive(false);
        root.Tag = Parameters.TAG_PLAYER;
        var body = RunnerBody.Build(root);
        root.AddComponent(new CapsuleMover
        {
            Center = new Vector3(0f, 0.75f, 0f),
            Height = 1.5f,
            Radius = 0.5f,
            SkinWidth = SKIN_WIDTH,
            StepOffset = STEP_OFFSET,
            SlopeLimit = SLOPE_LIMIT,
        });
        root.AddComponent(new Animator());
        // The pose graph comes before the model so that each physics step poses the body first and the model
        // then reads the head and toe of that step.
        root.AddComponent(new RunnerPoseGraph());
        var model = root.AddComponent(new PlayerModel());
        model.Head = body.HeadTop;
        model.Toe = body.ToeTip;
        return root;
    }
}
