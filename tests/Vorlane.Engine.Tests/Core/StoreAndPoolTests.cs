/*
 * Checks the key-value store on real files, then object pooling and the resource registry in
 * memory. xunit builds a new instance of the class for each test, so every test has its own
 * directory and error list. The constructor redirects the process-wide error log into that list
 * and Dispose puts the old sink back. The store tests reopen the same path with a second
 * KeyValueStore to prove that values went through the file.
 */
using System.Numerics;
using vorlane.engine;

namespace Vorlane.Engine.Tests.Core;

public sealed class StoreAndPoolTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "vorlane-engine-tests", Guid.NewGuid().ToString("N"));
    readonly List<string> errors = new();
    /// <summary>
    /// Field initializers run before the constructor's body, so this holds the sink from before the
    /// redirection.
    /// </summary>
    readonly Action<string> oldError = EngineLog.ErrorSink;

    public StoreAndPoolTests()
    {
        Directory.CreateDirectory(dir);
        EngineLog.ErrorSink = errors.Add;
    }

    public void Dispose() => EngineLog.ErrorSink = oldError;

    string PrefsPath => Path.Combine(dir, "prefs.json");

    [Fact]
    public void TypedValues_SurviveAReopen_AndAbsentKeysGiveDefaults()
    {
        var store = new KeyValueStore(PrefsPath);
        store.Save("i", 3);
        store.Save("f", 1234.5f);
        store.Save("b", true);
        store.Save("s", "hi");
        // A new store has nothing in memory from the first, so what it returns was read from disk.
        // 1234.5 is exact in binary, which allows the plain equality below.
        var again = new KeyValueStore(PrefsPath);
        Assert.Equal(3, again.Load("i", 0));
        Assert.Equal(1234.5f, again.Load("f", 0f));
        Assert.True(again.Load("b", false));
        Assert.Equal("hi", again.Load("s", ""));
        Assert.Equal(7, again.Load("missing", 7));
        Assert.Equal(1, again.Load("s", 1)); // wrong type reads as the default
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    /// <summary>
    /// The contents are malformed JSON, valid JSON whose root is not an object, an empty file, and
    /// a file cut off inside a string.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    [InlineData("{\"trunc")]
    public void UnreadableFile_IsSetAside_LoggedOnce_AndDefaultsUsed(string content)
    {
        File.WriteAllText(PrefsPath, content);
        var store = new KeyValueStore(PrefsPath);
        Assert.Equal(0f, store.Load("key_hiscore", 0f));
        Assert.NotNull(store.LoadError);
        Assert.Contains(errors, e => e.Contains(PrefsPath));
        Assert.True(File.Exists(PrefsPath + ".bad-1"));
        // The unreadable content is kept unchanged under the new name, and the original path is
        // free again, so the save below works and survives a reopen.
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".bad-1"));
        store.Save("key_hiscore", 3f);
        Assert.Equal(3f, new KeyValueStore(PrefsPath).Load("key_hiscore", 0f));
    }

    [Fact]
    public void StoreThatIsADirectory_StartsFromDefaults_WithoutThrowing()
    {
        Directory.CreateDirectory(PrefsPath);
        var store = new KeyValueStore(PrefsPath);
        store.Save("x", 1); // the folder was set aside, so the save goes through
        Assert.Equal(1, store.Load("x", 0));
        Assert.Null(store.SaveError);
        Assert.True(Directory.Exists(PrefsPath + ".bad-1"));
    }

    /// <summary>
    /// The two hooks count calls and leave Value alone, so Value shows whether the pool kept the
    /// component's state.
    /// </summary>
    sealed class Counter : Component
    {
        public int Spawned, Despawned, Value;
        protected internal override void OnSpawned() => Spawned++;
        protected internal override void OnDespawned() => Despawned++;
    }

    [Fact]
    public void Pool_ReusesObjects_KeepsTheirState_AndRefusesADoubleReturn()
    {
        var scene = new Scene();
        var template = new Template("Prefabs/Test", s => { var o = s.CreateObject("t"); o.AddComponent<Counter>(); return o; });
        var pool = scene.Pool("PrefabPool");
        var first = pool.Spawn(template, new Vector3(1, 2, 3), Quaternion.Identity);
        first.SceneObject.GetComponent<Counter>()!.Value = 42;
        Assert.True(pool.Despawn(first.SceneObject));
        Assert.False(first.SceneObject.ActiveInHierarchy);
        // A second return of the same object is refused with false and runs no hook, which is why
        // Despawned is still 1 below.
        Assert.False(pool.Despawn(first.SceneObject));
        var second = pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.Same(first, second);
        var c = second.SceneObject.GetComponent<Counter>()!;
        // Value survived the round trip, with two spawns and one accepted return. CreatedCount
        // stays 1 because the second spawn took the returned object instead of building another.
        Assert.Equal((42, 2, 1), (c.Value, c.Spawned, c.Despawned));
        Assert.Equal(1, pool.CreatedCount);
    }

    [Fact]
    public void Resources_LoadByPathAndType_OrNull()
    {
        Resources.Register("Test/Thing", "a string");
        Assert.Equal("a string", Resources.Load<string>("Test/Thing"));
        // The path exists but holds a string, so asking for another type gives null, just as an
        // unknown path does.
        Assert.Null(Resources.Load<Template>("Test/Thing"));
        Assert.Null(Resources.Load<string>("Test/Missing"));
    }
}
