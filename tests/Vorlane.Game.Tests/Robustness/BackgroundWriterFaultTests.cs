using vorlane;

namespace Vorlane.Game.Tests.Robustness;

/// <summary>A background save that fails (a folder that refuses writes, as a full disk does) is said once, tried again, and lands once the folder takes writes.</summary>
public sealed class BackgroundWriterFaultTests
{
    [ReadOnlyFolderFact]
    public void AFailedSave_IsSaidOnce_TriedAgain_AndTheNewestBytesLandWhenTheFolderTakesWritesAgain()
    {
        GameTestReset.All();
        var dir = Path.Combine(GameTestReset.DataDir, "box");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "outbox.json");
        int failures = 0, recoveries = 0;
        var writer = new BackgroundFileWriter(path, ownerOnly: false, _ => Interlocked.Increment(ref failures), () => Interlocked.Increment(ref recoveries));
        Assert.True(ReadOnlyFolders.Lock(dir));
        try
        {
            writer.Save("{\"entries\":[1]}"u8.ToArray());
            Assert.True(SpinWait.SpinUntil(() => writer.Failing, TimeSpan.FromSeconds(10)), "the save did not fail");
            writer.Save("{\"entries\":[1,2]}"u8.ToArray());
            Thread.Sleep(1500); // a retry or two meet the same refusal
            Assert.Equal(1, Volatile.Read(ref failures));
            Assert.False(File.Exists(path));
        }
        finally
        {
            ReadOnlyFolders.Unlock(dir);
        }
        Assert.True(SpinWait.SpinUntil(() => !writer.Failing && writer.Idle, TimeSpan.FromSeconds(15)), "the save was not tried again");
        Assert.Equal("{\"entries\":[1,2]}", File.ReadAllText(path));
        Assert.Equal(1, Volatile.Read(ref recoveries));
    }
}
