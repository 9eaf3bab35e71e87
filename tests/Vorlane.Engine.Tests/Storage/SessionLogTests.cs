/*
 * Exercises the session log against real files in a folder that each test gets for itself, since
 * xUnit builds a new instance per test and disposes it afterwards. Two tests go through
 * SessionLog.Open, to check what it does with a file already under the log's name; the third hands
 * the constructor a stream that can be made to fail. Assertions on file text come after the log is
 * disposed.
 */
using vorlane.engine;

namespace Vorlane.Engine.Tests.Storage;

public sealed class SessionLogTests : IDisposable
{
    readonly StorageDir dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void ANewSession_KeepsThePreviousLog_AndTheLogStopsAtItsCapWithOneLine()
    {
        File.WriteAllText(dir.File(SessionLog.FileName), "last session\n");
        using (var log = SessionLog.Open(dir.Path, out var problem))
        {
            Assert.Null(problem);
            // With its newline each line is 1000 bytes, so the loop offers about 500 lines more
            // than MaxBytes can hold.
            var line = new string('x', 999);
            for (int i = 0; i < SessionLog.MaxBytes / 1000 + 500; i++) log!.WriteLine(line);
        }
        Assert.Equal("last session\n", File.ReadAllText(dir.File(SessionLog.PreviousFileName)));
        var info = new FileInfo(dir.File(SessionLog.FileName));
        // A 1000-byte line that does not fit may leave the file that much short of the cap, and
        // the closing notice may run up to 200 bytes over it.
        Assert.InRange(info.Length, SessionLog.MaxBytes - 1000, SessionLog.MaxBytes + 200);
        Assert.EndsWith("later lines are not kept\n", File.ReadAllText(info.FullName));
    }

    /// <summary>A file stream whose writes fail while <see cref="Full"/> is set, as on a full disk.</summary>
    sealed class FillingDisk(string path) : FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 1)
    {
        public bool Full { get; set; }

        /// <summary>
        /// Both overloads fail, whichever the log calls; the buffer size of 1 turns off
        /// FileStream's own buffering, so a write is not held back until later.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Full) throw new IOException("No space left on device");
            base.Write(buffer);
        }

        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Full) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }
    }

    [Fact]
    public void AfterAFullDisk_TheLogGoesOnOnceSpaceIsFreed_AndSaysHowManyLinesItLost()
    {
        var path = dir.File(SessionLog.FileName);
        var disk = new FillingDisk(path);
        using (var log = new SessionLog(disk, path))
        {
            log.WriteLine("before");
            disk.Full = true;
            log.WriteLine("lost 1");
            log.WriteLine("lost 2");
            disk.Full = false;
            log.WriteLine("after");
        }
        // The count comes before the first line that succeeds again, and neither lost line leaves
        // a fragment behind.
        Assert.Equal("before\nvorlane.engine.SessionLog : 2 lines could not be written (the disk refused them)\nafter\n", File.ReadAllText(path));
    }

    [Fact]
    public void ALogNameThatIsNotARegularFile_IsLeftAlone()
    {
        if (OperatingSystem.IsWindows()) return;
        var victim = dir.File("victim.txt");
        File.WriteAllText(victim, "keep me");
        File.CreateSymbolicLink(dir.File(SessionLog.FileName), victim);
        Assert.Null(SessionLog.Open(dir.Path, out var problem));
        Assert.Contains("symbolic link", problem);
        Assert.Equal("keep me", File.ReadAllText(victim));
    }
}
