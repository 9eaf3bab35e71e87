using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// Owns the course: lays the opening straight, spawns the runner, keeps a rolling window of pieces around it and
/// turns block item events into map events. Pieces and the runner are parented to this object, which sits at the
/// origin.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "OnDestroy, a component's end of life, disposes them")]
public class MapGenerator : MapGeneratorBase
{
    public readonly string TAG = typeof(MapGenerator).FullName!;

    public static int BLOCK_BUFF_SIZE = 20;
    public readonly float DELETE_LINE_BUFF = 6;

    public Queue<BlockModel> blockMQueue = new();
    public PlayerModel? playerM { get; private set; }
    internal Vector3 blockOffset;
    /// <summary>Where a reset puts the build cursor: on the road line, at the road's top.</summary>
    internal static readonly Vector3 BaseCursor = new(1, 1, 1);
    internal Vector3 playerOffset;
    readonly CancellationTokenSource cts = new();
    // One per course: cancelled when the course is emptied, so what a course started (its announcement, the report
    // of its clear, the start delay) never reaches a later course or the title.
    CancellationTokenSource courseCts = new();

    /// <summary>Cancelled when the current course is emptied (<see cref="Reset"/>) or the generator is destroyed.</summary>
    public CancellationToken CourseToken => courseCts.Token;

    // PERF: paths built once, so building a piece during play makes no strings.
    static readonly string[] AssetPaths = BuildAssetPaths();
    static readonly Dictionary<string, string> MeshPaths = new(StringComparer.Ordinal);
    readonly List<BlockModel> scan = new();

    static string[] BuildAssetPaths()
    {
        var names = Enum.GetNames<WallType>();
        var paths = new string[names.Length];
        foreach (var t in Enum.GetValues<WallType>()) paths[(int)t] = "WallData/" + t;
        return paths;
    }

    internal static string AssetPath(WallType type) =>
        (uint)type < (uint)AssetPaths.Length ? AssetPaths[(int)type] : "WallData/" + type;

    internal static bool IsHoleModel(WallType t) => t >= WallType.HOLE_L && t <= WallType.HOLE_LL;
    internal static bool IsRoadModel(WallType t) => t >= WallType.ROAD_SS && t <= WallType.ROADSLIME_M;
    internal static bool IsSlopeModel(WallType t) => t == WallType.SLOPE_S;
    internal static bool IsNoBaseModel(WallType t) =>
        t == WallType.WALL_S || t == WallType.WALL_M || (t >= WallType.DOOR_S && t <= WallType.MIDWALL_S);

    /// <summary>How far an entry counts along the course: its centre z plus its whole length.</summary>
    internal static float Reach(BlockModel b) => b.Transform.LocalPosition.Z + b.Size.Z;

    protected override void DoInit()
    {
        blockMQueue = new Queue<BlockModel>();
        playerM = null;
    }

    protected override void DoFixedUpdate() { }

    protected override void DoOnDestroy()
    {
        cts.Cancel();
        cts.Dispose();
        courseCts.Cancel();
        courseCts.Dispose();
    }

    ObjectPool Pool => Scene.Pool(Parameters.PREFAB_POOL);

    /// <summary>Empties the course and removes the runner.</summary>
    public void Reset()
    {
        LUtil.d(TAG, "Reset");
        courseCts.Cancel();
        courseCts.Dispose();
        courseCts = new CancellationTokenSource();
        blockOffset = BaseCursor;
        while (blockMQueue.Count > 0) DeleteBlock(blockMQueue.Dequeue());
        blockMQueue = new Queue<BlockModel>();
        DeletePlayer();
    }

    /// <summary>
    /// Lays the opening straight, spawns the runner and announces the course one frame later. After the straight a
    /// course goes on with the first piece of the rule the rule cursor stands in.
    /// </summary>
    public bool Create(int level, bool isTutorial)
    {
        if (isTutorial) TutorialCreate();
        else
        {
            BlockCreate(level);
            MapRule.RestartRule();
        }
        PlayerCreate();
        _ = AsyncSendEvent<MapStateEvent, MapEvent>(MapEvent.Created, courseCts.Token);
        return true;
    }

    /// <summary>Drops entries behind the runner (or far ahead of it) and refills the window from the rule stream.</summary>
    public void ReNew(bool backward, bool isTutorial)
    {
        if (playerM == null)
        {
            LUtil.e(TAG, "Player model is null");
            return;
        }
        float z = playerM.Transform.LocalPosition.Z;
        int n;
        if (backward)
        {
            n = DeleteBackward(z - DELETE_LINE_BUFF);
        }
        else
        {
            n = DeleteForward(z + DELETE_LINE_BUFF * 6);
            if (LUtil.IsDebug) LUtil.d(TAG, "delte block num " + n);
        }
        if (n < 1) return;
        Refill(n, isTutorial);
    }

    /// <summary>Appends pieces while the window is short, spending at most about <paramref name="n"/> entries.</summary>
    internal void Refill(int n, bool isTutorial)
    {
        while (blockMQueue.Count < BLOCK_BUFF_SIZE)
        {
            int cost;
            if (isTutorial)
            {
                BlockCreateOne(WallType.ROAD_L);
                cost = 1;
            }
            else
            {
                var type = GetBlockType(0);
                if (IsHoleModel(type))
                {
                    HoleCreateOne(type);
                    continue;
                }
                BlockCreateOne(type);
                cost = IsNoBaseModel(type) ? 2 : 1;
            }
            n -= cost;
            if (n < 1) break;
        }
    }

    internal WallType GetBlockType(int level) => MapRule.GetNextBlockType();

    /// <summary>Removes entries from the start of the course whose reach is short of the line.</summary>
    public int DeleteBackward(float line)
    {
        if (blockMQueue.Count == 0)
        {
            LUtil.e(TAG, "block queue is empty");
            return 0;
        }
        int count = 0;
        while (blockMQueue.Count > 0)
        {
            var b = blockMQueue.Peek();
            if (!(Reach(b) < line)) break;
            blockMQueue.Dequeue();
            DeleteBlock(b);
            if (LUtil.IsDebug) LUtil.d(TAG, "Block is Deleted at line " + line + " q is " + blockMQueue.Count);
            count++;
        }
        return count;
    }

    /// <summary>Removes entries from the far end of the course whose reach passes the line; the cursor follows.</summary>
    public int DeleteForward(float line)
    {
        if (blockMQueue.Count == 0)
        {
            LUtil.e(TAG, "block queue is empty");
            return 0;
        }
        scan.Clear();
        foreach (var b in blockMQueue) scan.Add(b);
        int keep = scan.Count;
        int count = 0;
        for (int i = scan.Count - 1; i >= 0; i--)
        {
            var b = scan[i];
            if (Reach(b) <= line)
            {
                // The cursor goes back to where this entry ended when it was appended (centre + half its extent);
                // the whole extent would leave a gap of half a piece before the next one.
                blockOffset = b.Transform.LocalPosition + b.Size * 0.5f;
                break;
            }
            DeleteBlock(b);
            keep = i;
            count++;
            if (LUtil.IsDebug) LUtil.d(TAG, "Block is Deleted at line " + line);
        }
        blockMQueue.Clear();
        for (int i = 0; i < keep; i++) blockMQueue.Enqueue(scan[i]);
        scan.Clear();
        return count;
    }

    /// <summary>Shows or hides every queued entry.</summary>
    public void Active(bool on)
    {
        LUtil.d(TAG, on ? "Active True" : "Active False");
        foreach (var b in blockMQueue) b.SceneObject.SetActive(on);
    }

    /// <summary>Returns the runner to the pool.</summary>
    public void DeletePlayer()
    {
        if (playerM == null) return;
        Pool.Despawn(playerM.SceneObject);
        playerM = null;
    }

    public void Test1() { }

    internal void DeleteBlock(BlockModel? block)
    {
        if (block != null) Pool.Despawn(block.SceneObject);
    }

    internal void BlockCreate(int level)
    {
        while (blockMQueue.Count < BLOCK_BUFF_SIZE)
            if (BlockCreateOne(WallType.ROAD_S) == null) break;
        if (blockMQueue.Count > 0) playerOffset = blockMQueue.Peek().Transform.LocalPosition;
    }

    internal void TutorialCreate()
    {
        while (blockMQueue.Count < BLOCK_BUFF_SIZE)
            if (BlockCreateOne(WallType.ROAD_L) == null) break;
        if (blockMQueue.Count > 0) playerOffset = blockMQueue.Peek().Transform.LocalPosition;
    }

    /// <summary>Builds one piece at the cursor (with a road under a piece that has no base) and advances the cursor.</summary>
    internal BlockModel? BlockCreateOne(WallType type)
    {
        var block = GenerateBlock(type);
        if (block == null)
        {
            // A piece that cannot be built leaves a gap of its own extent, so the rest of the course keeps its layout.
            var asset = LoadAsset(type);
            if (asset != null) blockOffset += asset.Size;
            return null;
        }
        blockMQueue.Enqueue(block);
        var pos = blockOffset + block.Size * 0.5f;
        block.Transform.LocalPosition = pos;
        if (IsNoBaseModel(type))
        {
            float len = block.Size.Z;
            var roadType = len <= 1 ? WallType.ROAD_SS : len <= 2 ? WallType.ROAD_S : len <= 4 ? WallType.ROAD_M : WallType.ROAD_L;
            var road = GenerateBlock(roadType);
            if (road != null)
            {
                blockMQueue.Enqueue(road);
                road.Transform.LocalPosition = pos;
                road.SceneObject.SetActive(true);
            }
        }
        if (LUtil.IsDebug) LUtil.d(TAG, "Block created location = " + BlockModel.FormatVector(pos) + " q is " + blockMQueue.Count);
        blockOffset += block.Size;
        block.SceneObject.SetActive(true);
        return block;
    }

    /// <summary>A hole is a gap: only the cursor moves.</summary>
    internal void HoleCreateOne(WallType type)
    {
        var asset = LoadAsset(type);
        if (asset != null) blockOffset.Z += asset.Size.Z;
    }

    /// <summary>Takes a piece from the pool and shapes it; inactive, not placed, not queued. None if content is missing.</summary>
    internal BlockModel? GenerateBlock(WallType type)
    {
        string path = IsRoadModel(type) ? Parameters.PREFAB_ROAD : IsSlopeModel(type) ? Parameters.PREFAB_SLOPE : Parameters.PREFAB_BLOCK;
        var template = Resources.Load<Template>(path);
        if (template == null)
        {
            LUtil.e(TAG, "template is null " + path);
            return null;
        }
        var asset = LoadAsset(type);
        if (asset == null) return null;
        var meshPath = MeshPath(asset.MeshName);
        var mesh = Resources.Load<Mesh>(meshPath);
        if (mesh == null)
        {
            LUtil.e(TAG, "mesh is null " + meshPath);
            return null;
        }
        var t = Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var go = t.SceneObject;
        go.SetActive(false);
        t.SetParent(Transform, true);
        var block = go.GetComponentInChildren<BlockModel>();
        if (block == null)
        {
            LUtil.e(TAG, "block model is null " + path);
            Pool.Despawn(go);
            return null;
        }
        if (IsSlopeModel(type)) block.SetMesh(mesh);
        else block.SetMesh(mesh, asset.CCenter, asset.CSize);
        block.Id = asset.Id;
        block.Size = asset.Size;
        return block;
    }

    WallTypeAsset? LoadAsset(WallType type)
    {
        var path = AssetPath(type);
        var asset = Resources.Load<WallTypeAsset>(path);
        if (asset == null) LUtil.e(TAG, "wall type asset is null " + path);
        return asset;
    }

    static string MeshPath(string meshName)
    {
        if (!MeshPaths.TryGetValue(meshName, out var path))
        {
            path = "Models/" + meshName;
            MeshPaths[meshName] = path;
        }
        return path;
    }

    internal void PlayerCreate()
    {
        DeletePlayer();
        playerM = GeneratePlayer(playerOffset);
        if (playerM == null) LUtil.e(TAG, "Player model is null");
        else playerM.InitDrop();
    }

    internal PlayerModel? GeneratePlayer(Vector3 pos)
    {
        var template = Resources.Load<Template>(Parameters.PREFAB_PLAYER);
        if (template == null) return null;
        // The spawn height is above the course where the runner starts: a course laid on after a clear may have
        // risen (each slope lifts the cursor), and a runner spawned at the base height would stand inside it.
        float rise = pos.Y - BaseCursor.Y;
        var t = Pool.Spawn(template, new Vector3(pos.X, PlayerModel.SpawnPosition.Y + rise, pos.Z), Quaternion.Identity);
        t.SetParent(Transform, true);
        t.LocalScale *= PlayerModel.ScaleFactor;
        if (LUtil.IsDebug) LUtil.d(TAG, "player scale " + BlockModel.FormatVector(t.LocalScale));
        var model = t.SceneObject.GetComponent<PlayerModel>();
        if (model == null)
        {
            // Not a runner: give the object back rather than leave it standing in the course.
            Pool.Despawn(t.SceneObject);
            return null;
        }
        model.Head = Scene.FindWithTag("PlayerHead")?.Transform;
        model.Toe = Scene.FindWithTag("PlayerToe")?.Transform;
        return model;
    }

    protected override void ItemChanged(SceneObject? go)
    {
        LUtil.d(TAG, "ItemChanged");
        Signals.Get<MapStateEvent>().Dispatch(MapEvent.Cleared);
    }

    protected override void ItemPassed(SceneObject? go)
    {
        LUtil.d(TAG, "ItemPassed");
        Signals.Get<MapStateEvent>().Dispatch(MapEvent.Next);
    }

    protected override void ItemTouched(SceneObject? go) => LUtil.d(TAG, "ItemTouched");

    /// <summary>Dispatches <paramref name="e"/> at the physics step of a later frame, unless cancelled first.</summary>
    async Task AsyncSendEvent<S, E>(E e, CancellationToken token) where S : ASignal<E>, new()
    {
        // Resume on the loop even when called from outside a frame.
        SynchronizationContext.SetSynchronizationContext(Scene.Scheduler.Context);
        await Scene.Scheduler.NextPhysicsStepOfLaterFrame(token);
        if (token.IsCancellationRequested) return;
        Signals.Get<S>().Dispatch(e);
    }
}
