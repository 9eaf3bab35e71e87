using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>The game scene: which objects and components exist, in which creation order, and their references.</summary>
public static class GameScene
{
    public static GameSceneRefs Build(Scene scene, GameSceneOptions options)
    {
        var refs = new GameSceneRefs();
        scene.SkyMaterial = new Material("Sky", Color.FromBytes(222, 150, 16));
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Transform.LocalPosition = new Vector3(3f, 3.2f, -1.4f);
        cameraObject.Transform.LocalEulerAngles = new Vector3(0, -25, 0);
        refs.Camera = cameraObject.AddComponent<Camera>();
        return refs;
    }
}
