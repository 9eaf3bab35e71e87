using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// The all-clear confetti: ten particle systems from the pool at random screen positions, firing one after
/// another about once a second until stopped.
/// </summary>
public class GameClearEffect : Component
{
    public static readonly string TAG = typeof(GameClearEffect).FullName!;

    readonly int ConfettiObjectMax = 10;
    readonly float TriggerTime = 1.0f;
    List<SceneObject>? ConfettiList;
    int prefabIndex;
    bool isPlaying;
    float pastTime;

    public bool IsPlaying => isPlaying;
    public int PrefabIndex => prefabIndex;
    public IReadOnlyList<SceneObject>? Confetti => ConfettiList;

    public void PlayConfetti()
    {
        ConfettiList = new List<SceneObject>();
        var pool = Scene.Pool(Parameters.PREFAB_POOL);
        for (int i = 0; i < ConfettiObjectMax; i++)
        {
            var template = Resources.Load<Template>(Parameters.PREFAB_CONFETTI);
            var pos = Parameters.RandomPosWithMargin(100, 100);
            if (template == null)
            {
                LUtil.e(TAG, "confetti prefab is null");
                break;
            }
            var spawned = pool.Spawn(template, ToWindow(pos), Quaternion.Identity);
            spawned.SetParent(Transform, true);
            spawned.SceneObject.GetComponent<ParticleSystem>()?.Stop();
            ConfettiList.Add(spawned.SceneObject);
        }
        pastTime = 3f;
        isPlaying = true;
    }

    public void StopConfetti()
    {
        isPlaying = false;
        if (ConfettiList == null) return;
        var pool = Scene.Pool(Parameters.PREFAB_POOL);
        foreach (var o in ConfettiList)
        {
            o.GetComponent<ParticleSystem>()?.Stop();
            pool.Despawn(o);
        }
        ConfettiList = null;
    }

    protected override void Update()
    {
        if (!isPlaying) return;
        pastTime += Time.Delta;
        if (pastTime > TriggerTime)
        {
            PlayOneShot();
            pastTime = 0f;
        }
    }

    void PlayOneShot()
    {
        var list = ConfettiList;
        if (list == null || list.Count == 0) return;
        // The index is kept across plays; a shorter list than last time starts over instead of failing.
        if (prefabIndex >= list.Count) prefabIndex = 0;
        var ps = list[prefabIndex].GetComponent<ParticleSystem>();
        if (ps != null)
        {
            ps.Stop();
            ps.Play();
        }
        prefabIndex = prefabIndex + 1 >= list.Count ? 0 : prefabIndex + 1;
    }

    /// <summary>
    /// Screen positions count y up from the bottom edge; screen-space particles are drawn in window pixels with
    /// y down from the top. The margin is the same at both edges, so the flip keeps every position on screen.
    /// </summary>
    Vector3 ToWindow(Vector3 screen) => new(screen.X, Scene.Display.Height - screen.Y, screen.Z);
}
