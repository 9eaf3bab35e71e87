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
            var line = new string('x', 999);
            for (int i = 0; i < SessionLog.MaxBytes / 1000 + 500; i++) log!.WriteLine(line);
        }
        Assert.Equal("last session\n", File.ReadAllText(dir.File(SessionLog.PreviousFileName)));
        var info = new FileInfo(dir.File(SessionLog.FileName));
        Assert.InRange(info.Length, SessionLog.MaxBytes - 1000, SessionLog.MaxBytes + 200);
        Assert.EndsWith("later lines are not kept\n", File.ReadAllText(info.FullName));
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
