/*
 * Brings a GameHarness to the title or into a play and then measures what the player would see:
 * times between two events, opacity frame by frame, and rectangles on the canvas. Checks that
 * something does not happen are paired with a wait or flag proving that the thing was there at
 * all, so they cannot pass on an empty screen. The layout test reads positions only after the
 * title and the banner are up, because the banner's element is needed for the comparison.
 */
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Game;

/// <summary>
/// The small things a player meets around the play: the Game Over view comes 0.8 s after the crash's flash, the
/// "signed in" toast never covers SCORE and BEST, the title's captions come with their buttons, and the RATE note
/// stands clear of the ad banner, light on the dark title.
/// </summary>
public class SmallFeelTests
{
    [Fact]
    public void TheGameOverView_Comes0Point8SecondsAfterTheCrashFlash()
    {
        using var g = new GameHarness();
        g.StartPlay();
        // Set after StartPlay so that starting the play cannot overwrite them. Both fields are
        // static, so they belong to no single harness.
        MapRule._currentRule = 25; // a wall across the road after the opening straight
        MapRule._currentIndex = 0;
        g.Until(() => g.Refs.Feedback.Flashes > 0, 120, "the crash");
        double flash = g.Now;
        g.Until(() => g.Refs.Ui.IsOpen(UiFlowData.GameOver), 5, "the Game Over view");
        // The view may not come early, apart from rounding. It may come up to two frames late,
        // since the flash and the view are each noticed only on a frame.
        Assert.InRange(g.Now - flash, UiFlowData.GameOverDelay - 1e-6, UiFlowData.GameOverDelay + 2 * GameHarness.Frame + 1e-6);
    }

    [Fact]
    public void TheSignedInToast_GoesWithTheTitle_NeverOverScoreAndBest()
    {
        using var g = new GameHarness();
        g.WaitForTitle();
        // The toast has to be seen first; without this the checks below would also pass if it
        // never appeared.
        g.Until(() => g.Refs.GamesService.ToastVisible, 2, "the toast");
        g.Click(UiFlowData.Title, "Play");
        // It fades out with the title as the HUD comes in, and is gone for the play.
        g.Until(() => !g.Refs.Ui.View(UiFlowData.Title).Object.ActiveSelf, 1, "the title to go");
        Assert.True(g.Refs.Ui.IsOpen(UiFlowData.Hud));
        // Looks at each of 120 frames, so a toast that flickers up for a single frame is caught
        // too.
        for (int i = 0; i < 120; i++)
        {
            Assert.False(g.Refs.GamesService.ToastVisible, "the toast is over the HUD");
            g.Frames(1);
        }
    }

    [Fact]
    public void TheTitleCaptions_ComeWithTheirButtons_NeverBefore()
    {
        using var g = new GameHarness();
        // Waits only for the view to be open, not for WaitForTitle, so that watching starts as
        // early as possible in the title's appearance.
        g.Until(() => g.Refs.Ui.IsOpen(UiFlowData.Title), 5, "the title");
        var root = g.Refs.Ui.View(UiFlowData.Title).Object;
        var pairs = new[] { ("LeaderboardCaption", "Leaderboard"), ("VolumeCaption", "Volume"), ("RateCaption", "Rate") }
            .Select(p => (caption: root.FindChild(p.Item1)!.GetComponent<UIElement>()!, button: g.Refs.Ui.Button(UiFlowData.Title, p.Item2)!))
            .ToArray();
        // Remembers whether a caption ever became fully visible; captions that stayed at zero
        // would satisfy the comparison in the loop on their own.
        bool shown = false;
        for (int i = 0; i < 120; i++)
        {
            foreach (var (caption, button) in pairs)
            {
                // The caption may lead its button by 0.02 at most: 0.51 against 0.50 passes, 0.53
                // against 0.50 fails.
                Assert.True(caption.EffectiveOpacity <= button.EffectiveOpacity + 0.02f,
                    $"{caption.SceneObject.Name} at {caption.EffectiveOpacity:0.00} before its button at {button.EffectiveOpacity:0.00} (frame {i})");
                shown |= caption.EffectiveOpacity > 0.99f;
            }
            g.Frames(1);
        }
        Assert.True(shown, "the captions never came");
    }

    [Fact]
    public void TheRateNote_StandsClearOfTheBannerAndTheButtons_LightOnTheDarkTitle()
    {
        using var g = new GameHarness();
        g.WaitForTitle();
        // The banner can come later than the title, and BannerElement is read below as not null.
        g.Until(() => g.Refs.AdService.BannerVisible, 5, "the banner");
        var ui = g.Refs.Ui;
        var note = ui.StoreNote;
        var banner = g.Refs.AdService.BannerElement!;
        var title = ui.View(UiFlowData.Title);
        // Two rectangles overlap only if they do so on both axes. Shared edges do not count: a box
        // from 0 to 100 and one starting at 100 are clear of each other.
        static bool Overlap(UIElement a, UIElement b) =>
            a.CanvasPosition.X < b.CanvasPosition.X + b.CanvasSize.X && b.CanvasPosition.X < a.CanvasPosition.X + a.CanvasSize.X &&
            a.CanvasPosition.Y < b.CanvasPosition.Y + b.CanvasSize.Y && b.CanvasPosition.Y < a.CanvasPosition.Y + a.CanvasSize.Y;
        Assert.False(Overlap(note, banner), $"the note {note.CanvasPosition} {note.CanvasSize} is under the banner {banner.CanvasPosition}");
        foreach (var b in title.FocusOrder) Assert.False(Overlap(note, b), "the note covers " + b.Caption + b.SceneObject.Name);
        foreach (var name in new[] { "LeaderboardCaption", "VolumeCaption", "RateCaption" })
            Assert.False(Overlap(note, title.Object.FindChild(name)!.GetComponent<UIElement>()!), "the note covers " + name);
        // Weighted brightness of a colour: white gives 1, black gives 0, and green counts most.
        static float Luma(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
        var text = note.SceneObject.Transform.Children[0].SceneObject.GetComponent<Label>()!;
        // The difference is signed, so the box must be lighter than its text; light text on a dark
        // box would fail with a negative value.
        Assert.True(Luma(note.Color) - Luma(text.Color) > 0.5f, "the note's text does not stand out from its box");
        Assert.True(Luma(note.Color) > 0.8f, "the note is dark on the dark title");
    }
}
