/*
 * Checks how KeyValueStore, given a list of typed and ranged keys, copes with files it did not
 * write itself, and how AtomicFile treats targets that are not regular files. Most tests put
 * something at PrefsPath, open a store on it, and compare the four values joined by Read with an
 * expected string. They then look at the error lines gathered in dir.Errors and at the .bad-1 name
 * beside the file, which shows whether the store set it aside. Opening a second store on the same
 * path proves what really reached the disk.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using vorlane.engine;

namespace Vorlane.Engine.Tests.Storage;

/// <summary>
/// prefs.json from other editors and other hands: other encodings, values out of range, a FIFO, a file grown to
/// the cap, a link planted under the temporary file's name.
/// </summary>
public sealed class StoreHardeningTests : IDisposable
{
    readonly StorageDir dir = new();
    string PrefsPath => dir.File("prefs.json");

    public void Dispose() => dir.Dispose();

    // The game's four keys and their ranges, as it registers them.
    static readonly StoreKey[] Keys =
    [
        new("key_cleared_level", StoreValueKind.Int, 1, 1_000_000),
        new("key_hiscore", StoreValueKind.Float, 0, 1e12),
        new("key_volume", StoreValueKind.Bool),
        new("key_tutorial", StoreValueKind.Bool),
    ];

    /// <summary>
    /// Every value differs from the default Read passes, so a value that was not loaded shows up in
    /// the result.
    /// </summary>
    const string Good = """{"key_hiscore": 125.5, "key_cleared_level": 3, "key_volume": false, "key_tutorial": true}""";

    /// <summary>
    /// The fallbacks make a store with nothing readable give "0 1 True False".
    /// </summary>
    static string Read(KeyValueStore s) =>
        $"{s.Load("key_hiscore", 0f)} {s.Load("key_cleared_level", 1)} {s.Load("key_volume", true)} {s.Load("key_tutorial", false)}";

    public static TheoryData<string> Encodings => new() { "utf-8 with BOM", "utf-16 LE with BOM", "utf-16 BE with BOM", "utf-16 LE without BOM", "utf-16 BE without BOM" };

    /// <summary>
    /// GetBytes never emits a byte order mark, so the first three cases put it in front by hand;
    /// the last arm serves big-endian UTF-16 without one.
    /// </summary>
    static byte[] Encode(string encoding, string text) => encoding switch
    {
        "utf-8 with BOM" => [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text)],
        "utf-16 LE with BOM" => [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(text)],
        "utf-16 BE with BOM" => [0xFE, 0xFF, .. Encoding.BigEndianUnicode.GetBytes(text)],
        "utf-16 LE without BOM" => Encoding.Unicode.GetBytes(text),
        _ => Encoding.BigEndianUnicode.GetBytes(text),
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void AFileSavedByAnotherEditor_WithAByteOrderMarkOrInUtf16_IsReadWhole(string encoding)
    {
        File.WriteAllBytes(PrefsPath, Encode(encoding, Good));
        var store = new KeyValueStore(PrefsPath, Keys);
        Assert.Equal("125.5 3 False True", Read(store));
        Assert.Empty(dir.Errors);
        // A foreign encoding is not damage: nothing is logged or moved.
        Assert.Null(store.SetAsidePath);
    }

    /// <summary>
    /// The values parse as their type and fail only on range: 3.4e38 still fits a float but exceeds
    /// 1e12, and 2147483647 is the largest int but exceeds 1,000,000.
    /// </summary>
    [Theory]
    [InlineData("key_hiscore", "3.4e38", "0 3 False True")]
    [InlineData("key_hiscore", "-500", "0 3 False True")]
    [InlineData("key_cleared_level", "-5", "125.5 1 False True")]
    [InlineData("key_cleared_level", "2147483647", "125.5 1 False True")]
    public void AValueOutOfItsRange_IsReadAsDamage_TheDefaultWithOneLine(string key, string value, string expected)
    {
        // Slips the bad value in and hands the old one to a new key: "key_hiscore": 125.5 becomes
        // "key_hiscore": -500, "was": 125.5, so the JSON stays valid.
        File.WriteAllText(PrefsPath, Good.Replace($"\"{key}\": ", $"\"{key}\": {value}, \"was\": "));
        var store = new KeyValueStore(PrefsPath, Keys);
        Assert.Equal(expected, Read(store));
        var line = Assert.Single(dir.Errors);
        Assert.Contains($"\"{key}\" holds {value}", line);
        Assert.Contains(PrefsPath, line);
        Assert.True(File.Exists(PrefsPath + ".bad-1"));
        // The good values went straight back into a whole file.
        dir.Errors.Clear();
        Assert.Equal(expected, Read(new KeyValueStore(PrefsPath, Keys)));
        Assert.Empty(dir.Errors);
    }

    [Fact]
    public void FourWrongTypes_GiveOneLineNamingEveryKey()
    {
        File.WriteAllText(PrefsPath, """{"key_hiscore": "abc", "key_cleared_level": 4.5, "key_volume": "no", "key_tutorial": 1}""");
        var store = new KeyValueStore(PrefsPath, Keys);
        Assert.Equal("0 1 True False", Read(store));
        // Registered keys are all checked together and share one line, whereas a store opened
        // without them logs one for each bad key.
        var line = Assert.Single(dir.Errors);
        foreach (var key in new[] { "key_hiscore", "key_cleared_level", "key_volume", "key_tutorial" }) Assert.Contains($"\"{key}\" holds", line);
    }

    [Fact]
    public void BytesThatAreNotText_KeepEveryReadableValue_AndSetTheFileAside()
    {
        // Adds a key holding the only non-ASCII character, é, which UTF-8 encodes as C3 A9, so the
        // search below finds exactly that byte.
        var bytes = Encoding.UTF8.GetBytes(Good.Replace("\"key_volume\"", "\"k\u00e9y\": 1, \"key_volume\""));
        int at = Array.IndexOf(bytes, (byte)0xC3);
        bytes[at] = 0xFF; // the first byte of é: no longer UTF-8
        File.WriteAllBytes(PrefsPath, bytes);
        var store = new KeyValueStore(PrefsPath, Keys);
        Assert.Equal("125.5 3 False True", Read(store));
        Assert.Contains("not text", Assert.Single(dir.Errors));
        Assert.True(File.Exists(PrefsPath + ".bad-1"));
    }

    [Fact]
    public async Task AFifoInPlaceOfTheFile_IsNotOpened_TheStartGoesOn()
    {
        if (OperatingSystem.IsWindows()) return;
        using (var p = Process.Start("mkfifo", [PrefsPath])) await p.WaitForExitAsync();
        // Opening a FIFO for reading blocks until someone opens it for writing, so the store is
        // built on another task and a hang fails after ten seconds instead of stopping the run.
        var read = Task.Run(() => new KeyValueStore(PrefsPath, Keys));
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(10_000)));
        var store = await read;
        Assert.Equal("0 1 True False", Read(store));
        Assert.Contains("a FIFO, not a regular file", Assert.Single(dir.Errors));
        // The FIFO itself was renamed, which frees the path for the save below to create a regular
        // file.
        Assert.Equal(FileKind.Fifo, FileType.Of(PrefsPath + ".bad-1"));
        store.Save("key_hiscore", 7f);
        Assert.Equal(7f, new KeyValueStore(PrefsPath, Keys).Load("key_hiscore", 0f));
    }

    [Fact]
    public void AFileNearTheCap_WithForeignKeys_IsNeverRewrittenPastIt_AndTheFourValuesStay()
    {
        // key_volume is left out, so saving it later has to add a key to a file that is almost
        // full.
        var sb = new StringBuilder("{\"key_hiscore\": 125.5, \"key_cleared_level\": 3, \"key_tutorial\": true");
        // The text is pure ASCII, so its length in characters equals its size in bytes; it ends
        // within one short entry of 400 bytes below the cap.
        for (int i = 0; sb.Length < KeyValueStore.MaxFileBytes - 400; i++) sb.Append(CultureInfo.InvariantCulture, $",\"foreign{i}\":{i}");
        sb.Append('}');
        File.WriteAllText(PrefsPath, sb.ToString());
        var store = new KeyValueStore(PrefsPath, Keys);
        Assert.Empty(dir.Errors);
        store.Save("key_hiscore", 200f);
        store.Save("key_volume", false);
        Assert.True(new FileInfo(PrefsPath).Length <= KeyValueStore.MaxFileBytes, "written past the cap: " + new FileInfo(PrefsPath).Length);
        var next = new KeyValueStore(PrefsPath, Keys);
        // False can only come from the saved key_volume, as a missing key would read True.
        Assert.Equal("200 3 False True", Read(next));
        Assert.Null(next.LoadError);
        Assert.Empty(dir.Errors);
    }

    [Fact]
    public void ALinkPlantedUnderTheTemporaryName_IsNeverWrittenThrough()
    {
        if (OperatingSystem.IsWindows()) return;
        var victim = dir.File("victim.txt");
        File.WriteAllText(victim, "keep me");
        // This is the name the store's own writer uses in this process, so the save is certain to
        // meet the link.
        var planted = dir.File($".prefs.json.{Environment.ProcessId}.tmp");
        File.CreateSymbolicLink(planted, victim);
        var store = new KeyValueStore(PrefsPath, Keys);
        store.Save("key_hiscore", 42f);
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(42f, new KeyValueStore(PrefsPath, Keys).Load("key_hiscore", 0f));
        // The link is gone too, not merely left unfollowed.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    /// <summary>
    /// A rename on Unix silently replaces a FIFO, so the write has to check the target's kind and
    /// throw; the last assertion shows that a refused write leaves no temporary file.
    /// </summary>
    [Fact]
    public void AnAtomicWrite_NeverReplacesAFifoOrAFolder()
    {
        if (OperatingSystem.IsWindows()) return;
        var fifo = dir.File("out.fifo");
        using (var p = Process.Start("mkfifo", [fifo])) p.WaitForExit();
        Assert.Throws<IOException>(() => AtomicFile.Write(fifo, "x"u8));
        Assert.Equal(FileKind.Fifo, FileType.Of(fifo));
        var folder = dir.File("out.dir");
        Directory.CreateDirectory(folder);
        Assert.Throws<IOException>(() => AtomicFile.Write(folder, "x"u8));
        Assert.Equal(FileKind.Directory, FileType.Of(folder));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    [Fact]
    public void AReadOnlyStore_ReadsTheFile_ButNeverWritesOrMovesIt()
    {
        // The wrong type in key_hiscore would make a writable store set the file aside, so an
        // untouched file here is down to readOnly.
        File.WriteAllText(PrefsPath, """{"key_hiscore": "abc", "key_tutorial": true}""");
        var before = File.ReadAllText(PrefsPath);
        var store = new KeyValueStore(PrefsPath, Keys, readOnly: true);
        Assert.Equal("0 1 True True", Read(store));
        // The save changes only the value in memory; the file is compared with its earlier text
        // below.
        store.Save("key_hiscore", 99f);
        Assert.Equal(99f, store.Load("key_hiscore", 0f));
        Assert.Equal(before, File.ReadAllText(PrefsPath));
        Assert.False(File.Exists(PrefsPath + ".bad-1"));
    }
}
