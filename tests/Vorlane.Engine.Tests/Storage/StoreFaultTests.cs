using System.Text.Json;
using vorlane.engine;

namespace Vorlane.Engine.Tests.Storage;

/// <summary>
/// prefs.json damaged in every way a disk, a user or a crash can damage it: the store never throws, keeps what it
/// can read, starts the rest from defaults, names the file in one error line and sets the bad file aside.
/// </summary>
public sealed class StoreFaultTests : IDisposable
{
    readonly StorageDir dir = new();
    string PrefsPath => dir.File("prefs.json");

    public void Dispose() => dir.Dispose();

    const string Good = """{"key_hiscore": 125.5, "key_cleared_level": 3, "key_volume": false, "key_tutorial": true}""";

    // What the game reads after opening the file: hiscore, cleared level, volume, tutorial (defaults 0, 1, true, false).
    static string Read(KeyValueStore s) =>
        $"{s.Load("key_hiscore", 0f)} {s.Load("key_cleared_level", 1)} {s.Load("key_volume", true)} {s.Load("key_tutorial", false)}";

    // name, file content, what is read, whether the damaged file is moved away (a wrong type only copies it).
    public static TheoryData<string, string, string, bool> Files => new()
    {
        { "whole", Good, "125.5 3 False True", false },
        { "corrupt", "{ not json", "0 1 True False", true },
        { "empty", "", "0 1 True False", true },
        { "blank", "  \n ", "0 1 True False", true },
        { "not an object", "[125.5, 3]", "0 1 True False", true },
        { "truncated after two values", Good[..^40], "125.5 3 True False", true },
        { "truncated inside a number", """{"key_cleared_level": 3, "key_hiscore": 12""", "0 3 True False", true },
        { "garbage after the object", Good + " }x", "125.5 3 False True", true },
        { "binary", "\u0000\u0001\u00ff\u00fe", "0 1 True False", true },
        { "too large", Good + new string(' ', 1024 * 1024 + 1), "0 1 True False", true },
        { "nested values", """{"key_hiscore": {"a": 1, "a": 2}, "key_cleared_level": [3], "key_volume": false}""", "0 1 False False", false },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void DamagedFile_KeepsWhatCanBeRead_NamesTheFile_AndSetsItAside(string name, string content, string expected, bool movedAside)
    {
        File.WriteAllText(PrefsPath, content);
        var store = new KeyValueStore(PrefsPath);
        Assert.Equal(expected, Read(store));

        bool damaged = name != "whole";
        Assert.Equal(damaged, store.LoadError != null);
        Assert.All(dir.Errors, e => Assert.Contains(PrefsPath, e));
        if (damaged && name != "nested values") Assert.Single(dir.Errors);
        Assert.Equal(damaged, File.Exists(PrefsPath + ".bad-1"));
        if (damaged) Assert.Equal(content, File.ReadAllText(PrefsPath + ".bad-1"));
        // The values kept from a damaged file are already back on disk in a whole file.
        if (movedAside && expected != "0 1 True False") Assert.Equal(expected, Read(new KeyValueStore(PrefsPath)));

        store.Save("key_hiscore", 200f);
        var again = new KeyValueStore(PrefsPath);
        Assert.Equal(200f, again.Load("key_hiscore", 0f));
        Assert.Null(again.LoadError);
        Assert.Null(store.SaveError);
        using var _ = JsonDocument.Parse(File.ReadAllText(PrefsPath));
    }

    [Fact]
    public void WrongTypedValues_ReadAsDefaults_TheGoodKeysStay_AndOneErrorNamesEachBadKey()
    {
        File.WriteAllText(PrefsPath, """{"key_hiscore": "abc", "key_cleared_level": 4.5, "key_volume": false, "key_tutorial": 1, "key_other": 1e39}""");
        var store = new KeyValueStore(PrefsPath);
        Assert.Equal("0 1 False False", Read(store));
        Assert.Equal(0f, store.Load("key_other", 0f)); // 1e39 does not fit a float
        Assert.Equal(4, dir.Errors.Count);
        Assert.All(dir.Errors, e => Assert.Contains(PrefsPath, e));
        Assert.Contains(dir.Errors, e => e.Contains("\"key_hiscore\" holds \"abc\", not a number"));
        // The original is copied aside once; the live file is still there for the good keys.
        Assert.True(File.Exists(PrefsPath + ".bad-1"));
        Assert.False(File.Exists(PrefsPath + ".bad-2"));
        // The next save (the game writes the volume at start-up) leaves a clean file.
        store.Save("key_volume", false);
        dir.Errors.Clear();
        Assert.Equal("0 1 False False", Read(new KeyValueStore(PrefsPath)));
        Assert.Empty(dir.Errors);
    }

    [Fact]
    public void AFolderInPlaceOfTheFile_IsSetAside_AndSavesWorkAgain()
    {
        Directory.CreateDirectory(PrefsPath);
        File.WriteAllText(Path.Combine(PrefsPath, "inside.txt"), "keep me");
        var store = new KeyValueStore(PrefsPath);
        Assert.Equal("0 1 True False", Read(store));
        Assert.Contains(PrefsPath, Assert.Single(dir.Errors));
        Assert.True(File.Exists(Path.Combine(PrefsPath + ".bad-1", "inside.txt")));
        store.Save("key_hiscore", 9f);
        Assert.Equal(9f, new KeyValueStore(PrefsPath).Load("key_hiscore", 0f));
    }

    [Fact]
    public void AFileThatCannotBeOpened_GivesDefaults_AndOneError()
    {
        // A link that points at itself cannot be opened by anyone, root included.
        File.CreateSymbolicLink(PrefsPath, PrefsPath);
        var store = new KeyValueStore(PrefsPath);
        Assert.Equal("0 1 True False", Read(store));
        Assert.Contains(PrefsPath, Assert.Single(dir.Errors));
        store.Save("key_hiscore", 5f);
        Assert.Equal(5f, new KeyValueStore(PrefsPath).Load("key_hiscore", 0f));
    }

    [NotRootFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AFileWithoutReadPermission_GivesDefaults_AndIsSetAside()
    {
        File.WriteAllText(PrefsPath, Good);
        File.SetUnixFileMode(PrefsPath, UnixFileMode.None);
        var store = new KeyValueStore(PrefsPath);
        Assert.Equal("0 1 True False", Read(store));
        Assert.Contains(PrefsPath, Assert.Single(dir.Errors));
        Assert.True(File.Exists(PrefsPath + ".bad-1"));
    }

    [Fact]
    public void AFolderOfThePathThatIsAFile_GivesDefaults_OneError_AndSavesStayInMemory()
    {
        var blocker = dir.File("data");
        File.WriteAllText(blocker, "not a folder");
        var path = Path.Combine(blocker, "prefs.json");
        var store = new KeyValueStore(path);
        Assert.Equal("0 1 True False", Read(store));
        var error = Assert.Single(dir.Errors);
        Assert.Contains(path, error);
        Assert.Contains(blocker + " is a file", error);
        store.Save("key_hiscore", 7f);
        store.Save("key_volume", false);
        Assert.Equal(7f, store.Load("key_hiscore", 0f));
        Assert.NotNull(store.SaveError);
        Assert.Single(dir.Errors); // the saves that cannot work add no more lines
        Assert.Equal("not a folder", File.ReadAllText(blocker));
    }

    [ReadOnlyFolderFact]
    public void AReadOnlyFolder_KeepsTheFileWhole_AndSavesLogOnce()
    {
        File.WriteAllText(PrefsPath, Good);
        Assert.True(dir.MakeReadOnly(), "the folder could be made read-only when the test was found, not now");
        var store = new KeyValueStore(PrefsPath);
        Assert.Equal("125.5 3 False True", Read(store));
        Assert.Empty(dir.Errors);
        store.Save("key_hiscore", 300f);
        store.Save("key_hiscore", 301f);
        Assert.Equal(301f, store.Load("key_hiscore", 0f));
        Assert.NotNull(store.SaveError);
        Assert.Contains(PrefsPath, Assert.Single(dir.Errors));
        Assert.Equal(Good, File.ReadAllText(PrefsPath));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void StaleTemporaryFiles_OfDeadWriters_AreRemoved_LiveOnesKept()
    {
        File.WriteAllText(PrefsPath, Good);
        var dead = dir.File(".prefs.json.999999999.tmp");
        var mine = dir.File($".prefs.json.{Environment.ProcessId}.tmp");
        File.WriteAllText(dead, "{\"key_hi");
        File.WriteAllText(mine, "{");
        var store = new KeyValueStore(PrefsPath);
        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(mine));
        Assert.Equal("125.5 3 False True", Read(store));
    }

    [Fact]
    public void ASave_FlushesTheFolder_WhereTheSystemNeedsIt()
    {
        AtomicFile.Write(PrefsPath, "{}"u8);
        Assert.Equal(!OperatingSystem.IsWindows(), AtomicFile.LastDirectorySynced);
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }
}
