using System.Numerics;
using vorlane.engine;

namespace vorlane;

// Stand-in with the runner's public surface that the course uses, so the course builds before the runner exists.
// Delete this file when the runner's own PlayerModel is merged.
public class PlayerModel : Component
{
    public static readonly Vector3 SpawnPosition = new(0, 1.1f, 0);
    public static Vector3 ScaleFactor = Vector3.One;

    public Transform? Head;
    public Transform? Toe;
    public float LocationCounter;
    public bool isGrounded;

    public void InitDrop() => SceneObject.SetActive(true);

    public void GameStart() { }
}
