using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Robustness;

/// <summary>
/// The store page is opened from a setting (the package name), which a command line or a settings file can fill
/// with anything: the URI carries it escaped, and the desktop handler gets it as one argument, never through a
/// shell, so nothing in it runs.
/// </summary>
public sealed class StorePageLaunchTests : IDisposable
{
    readonly string dir;
    readonly string oldPackage = GameSettings.PackageName;
    readonly Func<string, bool> oldOpener = UriLauncher.Opener;
    readonly string? oldPath = Environment.GetEnvironmentVariable("PATH");

    public StorePageLaunchTests()
    {
        GameTestReset.All();
        dir = GameTestReset.DataDir;
    }

    public void Dispose()
    {
        GameSettings.PackageName = oldPackage;
        UriLauncher.Opener = oldOpener;
        Environment.SetEnvironmentVariable("PATH", oldPath);
    }

    string Evil => $"com.x\"; touch {dir}/pwned1; $(touch {dir}/pwned2) `touch {dir}/pwned3` & touch {dir}/pwned4 | cat > {dir}/pwned5 '\n";

    [Fact]
    public void APackageNameFullOfShellSyntax_ReachesTheHandlerEscaped_AsOneArgument_AndRunsNothing()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return; // the fake handler below is xdg-open
        // A stand-in for the desktop's handler that writes down the arguments it was given.
        var bin = Path.Combine(dir, "bin");
        Directory.CreateDirectory(bin);
        var record = Path.Combine(dir, "args.txt");
        var fake = Path.Combine(bin, "xdg-open");
        File.WriteAllText(fake, $"#!/bin/sh\n{{ echo \"$#\"; for a in \"$@\"; do printf '%s\\n' \"$a\"; done; }} > '{record}.part'\nmv '{record}.part' '{record}'\n");
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Environment.SetEnvironmentVariable("PATH", bin + Path.PathSeparator + oldPath);

        using (var g = new GameHarness())
        {
            // Set after the harness, whose reset puts the shipped settings back.
            GameSettings.PackageName = Evil;
            g.Frames(2);
            g.Loop.Run(() => g.Scene.UI.Send("ShowReview"));
        }
        for (int i = 0; i < 100 && !File.Exists(record); i++) Thread.Sleep(50);

        var lines = File.ReadAllLines(record);
        Assert.Equal("1", lines[0]);
        var uri = "market://details?id=" + Uri.EscapeDataString(Evil);
        Assert.Equal(uri, lines[1]);
        Assert.DoesNotContain(lines[1], c => c is ' ' or '"' or '\'' or ';' or '$' or '`' or '|' or '&' or '>' or '\n');
        Assert.Equal("id=" + Uri.EscapeDataString(Evil), new Uri(lines[1]).Query.TrimStart('?'));
        Assert.Equal(Evil, Uri.UnescapeDataString(new Uri(lines[1]).Query["?id=".Length..]));
        Assert.Empty(Directory.GetFiles(dir, "pwned*"));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a uri")]
    [InlineData("")]
    public void UrisThatAreNotWebOrStoreLinks_AreRefused(string uri)
    {
        var opened = new List<string>();
        UriLauncher.Opener = u => { opened.Add(u); return true; };
        using var log = new LogCapture(level: 4);
        Assert.False(UriLauncher.Open(uri));
        Assert.Empty(opened);
        Assert.Single(log.Errors);
    }

    [Theory]
    [InlineData("no handler starts")]
    [InlineData("the handler fails")]
    [InlineData("the page opens")]
    public void RatingWhenTheStorePageCannotBeOpened_ShowsAShortNote(string outcome)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return; // the fake handler is xdg-open
        var bin = Path.Combine(dir, "bin-" + outcome.Replace(' ', '-'));
        Directory.CreateDirectory(bin);
        var fake = Path.Combine(bin, "xdg-open");
        File.WriteAllText(fake, outcome == "the handler fails" ? "#!/bin/sh\nexit 4\n" : "#!/bin/sh\nexit 0\n");
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Environment.SetEnvironmentVariable("PATH", bin + Path.PathSeparator + oldPath);
        if (outcome == "no handler starts") UriLauncher.Opener = _ => false;

        using var g = new GameHarness();
        g.WaitForTitle();
        var note = g.Refs.Ui.StoreNote;
        Assert.Equal(0f, note.EffectiveOpacity);
        g.Click(UiFlowData.Title, "Rate");
        // The handler's exit is watched off the game thread; the note shows on a frame after it.
        for (int i = 0; i < 40 && note.EffectiveOpacity < 1f; i++) { Thread.Sleep(25); g.Frames(1); }
        if (outcome == "the page opens")
        {
            Assert.Equal(0f, note.EffectiveOpacity);
            return;
        }
        Assert.Equal(1f, note.EffectiveOpacity);
        Assert.Equal("The store page could not be opened", note.SceneObject.Transform.Children[0].SceneObject.GetComponent<Label>()!.Text);
        g.Seconds(3);
        Assert.Equal(0f, note.EffectiveOpacity);
    }
}
