/*
 * Builds the element trees for the game's views, from the title to the all-clear screen, in fixed
 * canvas units, and returns each as a UiView. The methods share one path: make a root group named
 * from UiFlowData, wrap it with the spec, add boxes, texts and pictures, and register the buttons
 * by name. A child's position counts from its parent's corner, so moving a card carries its
 * contents along. Elements that must be reached after building are stored on the UiFlowGraph
 * passed in, and some views also set an Intro that starts their opening tweens.
 */
using System.Numerics;
using vorlane.engine;
using static vorlane.UiBuild;

namespace vorlane;

/// <summary>Builds the look of each view of the flow graph on the 1080×1920 canvas.</summary>
public static class UiViewFactory
{
    /// <summary>
    /// Leaves three handles on the graph: the best-score label, the volume icon and the store note.
    /// The rest of the tree is reachable through the returned view or the intro closure.
    /// </summary>
    public static UiView Title(UiFlowGraph g, UiViewSpec spec, UIElement parent)
    {
        var root = Group(parent, UiFlowData.Title);
        var v = new UiView(spec, root);

        // Both ends of the gradient are the same navy, so just the opacity falls, from 0.55 at the
        // top to 0 at the lower edge, and the shade ends without a visible line.
        var shade = Box(root, "TopShade", 0, 0, 1080, 1000, UiTheme.Navy.WithAlpha(0.55f));
        shade.GradientBottom = UiTheme.Navy.WithAlpha(0f);

        var logo = Group(root, "Logo", 0, 170, 1080, 700);
        var mark = Picture(logo, "LogoMark", 400, 20, 280, 280, UiTheme.Logo);
        var word = Text(logo, "LogoText", 0, 300, 1080, 230, "VORLANE", 196, Color.White, outline: 12);
        word.LetterSpacing = 4;
        word.ShadowOffset = new Vector2(0, 0.1f);
        var tagline = Text(logo, "Tagline", 0, 530, 1080, 70, "TAP  \u2022  JUMP  \u2022  SLIDE", 46, UiTheme.Gold, outline: 5);

        // A corner radius of 50 is half the height of 100, which makes the ends round; a new
        // height needs a new radius. The pill is centred: 330 + 420 / 2 = 540.
        var best = Box(root, "BestPill", 330, 890, 420, 100, UiTheme.Navy.WithAlpha(0.6f), 50);
        Text(best, "BestCaption", 40, 0, 160, 100, "BEST", 42, UiTheme.Gold, TextAlign.Left, shadow: false);
        g.TitleBestLabel = Text(best, "BestValue", 170, 0, 210, 100, "000000", 54, Color.White, TextAlign.Right, shadow: false);

        // The first name is the button's name inside the view, apart from the element name
        // "PlayButton". AddButton is also what enters a button in the view; DAILY is pressed onto
        // this same root without it and so stays out of the keyboard order.
        var play = v.AddButton("Play", Press(root, "PlayButton", 240, 1110, 600, 230, "PLAY", UiTheme.Orange, UiTheme.Play, 104));
        play.IconScale = 0.5f;

        // The three buttons start at 175, 445 and 715, a step of 270 that leaves gaps of 80. The
        // last ends at 715 + 190 = 905, so the right margin is 175 like the left one. A new size
        // means working out the three x values again.
        const float rowY = 1440, size = 190, bh = 206;
        var lb = v.AddButton("Leaderboard", Press(root, "LeaderboardButton", 175, rowY, size, bh, "", UiTheme.Purple, UiTheme.SmallTrophy));
        lb.IconScale = 0.62f;
        var vol = v.AddButton("Volume", Press(root, "VolumeButton", 445, rowY, size, bh, "", UiTheme.Teal));
        // The icon is a picture of its own instead of an argument to Press, so the graph can keep
        // hold of it. It starts as VolumeOn; no sound setting is read here.
        g.VolumeButtonImage = Picture(vol, "VolumeIcon", 37, 36, 116, 116, UiTheme.VolumeOn);
        var rate = v.AddButton("Rate", Press(root, "RateButton", 715, rowY, size, bh, "", UiTheme.Pink, UiTheme.Star));
        rate.IconScale = 0.6f;
        // Captions are 240 wide against 190 for a button, so they start 25 further left (175 - 25
        // = 150) to share its centre. Their y follows the row: 1440 + 206 + 8 = 1654.
        var lbCaption = Text(root, "LeaderboardCaption", 150, rowY + bh + 8, 240, 60, "RANKING", 38, Color.White, outline: 4);
        var volCaption = Text(root, "VolumeCaption", 420, rowY + bh + 8, 240, 60, "SOUND", 38, Color.White, outline: 4);
        var rateCaption = Text(root, "RateCaption", 690, rowY + bh + 8, 240, 60, "RATE", 38, Color.White, outline: 4);
        // Ends 36 from the right edge (1080 - 934 - 110), at the same height as the DAILY button,
        // which starts 36 from the left edge.
        var quit = v.AddButton("Quit", Press(root, "QuitButton", 934, 40, 110, 110, "", UiTheme.Navy.WithAlpha(0.7f), UiTheme.CloseIcon));
        quit.IconScale = 0.42f;
        // Shown for a moment when the store page cannot be opened (nothing on this desktop handles it): light on the
        // dark title, in the gap between PLAY and the button row, clear of the ad banner at the bottom.
        var note = Box(root, "StoreNote", 140, 1346, 800, 88, UiTheme.Paper, 44);
        // The fit is tight: PLAY ends at 1340 and the row starts at 1440, so the note, from 1346
        // to 1434, has 6 units free above and below.
        note.Order = 45;
        Text(note, "StoreNoteText", 0, 0, 800, 88, "The store page could not be opened", 38, UiTheme.Ink, shadow: false);
        // The note stays active but invisible; showing it means raising the opacity through the
        // graph's reference.
        note.Opacity = 0f;
        g.StoreNote = note;

        var logoHome = logo.Position;
        var bestHome = best.Position;
        // Set by hand, not worked out from the tweens below, so changing their delays or durations
        // does not change it. PLAY's pop, for example, ends at 0.6 + 0.45 = 1.05.
        v.IntroLength = 1.1f;
        v.Intro = (view, tw) =>
        {
            view.Track(UiAnim.Pop(tw, mark, 0f, 0.55f, 0.2f));
            view.Track(UiAnim.SlideIn(tw, word, word.Position, new Vector2(0, -120), 0.15f, 0.5f, Ease.OutBack));
            view.Track(UiAnim.SlideIn(tw, tagline, tagline.Position, new Vector2(0, 40), 0.45f, 0.4f));
            view.Track(UiAnim.Pop(tw, best, 0.55f, 0.35f, 0.7f));
            view.Track(UiAnim.Pop(tw, play, 0.6f, 0.45f));
            // Each caption comes with its button, not before it.
            view.Track(UiAnim.Pop(tw, lb, 0.75f, 0.35f));
            view.Track(UiAnim.Pop(tw, lbCaption, 0.75f, 0.35f, 0.8f));
            view.Track(UiAnim.Pop(tw, vol, 0.82f, 0.35f));
            view.Track(UiAnim.Pop(tw, volCaption, 0.82f, 0.35f, 0.8f));
            view.Track(UiAnim.Pop(tw, rate, 0.89f, 0.35f));
            view.Track(UiAnim.Pop(tw, rateCaption, 0.89f, 0.35f, 0.8f));
            // Runs as the intro starts, straight after the tweens are made, not when they end. It
            // puts both elements back at the places noted at build time, wherever they were moved
            // since.
            logo.Position = logoHome;
            best.Position = bestHome;
        };
        return v;
    }

    public static UiView Hud(UiFlowGraph g, UiViewSpec spec, UIElement parent)
    {
        var root = Group(parent, UiFlowData.Hud);
        root.PinToTop = true;
        var v = new UiView(spec, root);
        // The two panels mirror each other: 40 units of margin outside, 480 wide, and 40 between
        // them (520 to 560).
        var left = Box(root, "ScorePanel", 40, 50, 480, 176, UiTheme.Navy.WithAlpha(0.55f), 44);
        Text(left, "ScoreCaption", 40, 18, 400, 50, "SCORE", 38, UiTheme.Gold, TextAlign.Left, shadow: false);
        g.ScoreLabel = Text(left, "ScoreText", 38, 62, 420, 100, "000000", 94, Color.White, TextAlign.Left);
        // Which course of the play this is, beside the caption: past the all clear the courses go on.
        g.CourseLabel = Text(left, "CourseText", 40, 18, 400, 50, LevelScore.CourseCaption(1), 34, UiTheme.Mist, TextAlign.Right, shadow: false);
        var right = Box(root, "BestPanel", 560, 50, 480, 176, UiTheme.Navy.WithAlpha(0.55f), 44);
        Text(right, "BestCaption", 40, 18, 400, 50, "BEST", 38, UiTheme.Gold, TextAlign.Right, shadow: false);
        g.HiScoreLabel = Text(right, "HiScoreText", 22, 62, 420, 100, "000000", 94, Color.White, TextAlign.Right);
        // "II" is the pause sign written as a caption, so no icon is passed. The right edge, 930 +
        // 110 = 1040, lines up with the best panel above.
        var pause = v.AddButton("Pause", Press(root, "PauseButton", 930, 250, 110, 110, "II", UiTheme.Navy.WithAlpha(0.55f), null, 52));
        pause.Depth = 6f;
        return v;
    }

    public static UiView Tutorial(UiFlowGraph g, UiViewSpec spec, UIElement parent)
    {
        var root = Group(parent, UiFlowData.Tutorial);
        // Lower than the 8 given to the pause, countdown and quit views.
        root.Order = 5;
        var v = new UiView(spec, root);
        // Low on the screen, over the road already run: framed from 3.4 behind, the runner reaches from just under the
        // HUD (the top of a double jump) to about 1600 (its feet), and the road ahead lies above them.
        var card = Box(root, "TutorialCard", 40, 1636, 866, 240, UiTheme.Paper.WithAlpha(0.97f), 56, 18);
        var disc = Box(card, "IconDisc", 36, 30, 180, 180, UiTheme.Mist, 90);
        g.TutorialIconImage = Picture(disc, "TutorialIcon", 12, 12, 156, 156, UiTheme.TapIcon);
        var badge = Box(card, "TutorialBadge", 250, 22, 210, 54, UiTheme.Orange, 27, 4);
        Text(badge, "TutorialBadgeText", 0, 0, 210, 54, "HOW TO", 34, Color.White, shadow: false);
        // Empty until a hint is written through the graph; the icon beside it is kept there too,
        // so both can change together.
        g.TutorialLabel = Text(card, "TutorialText", 250, 84, 590, 146, "", 60, UiTheme.Ink, TextAlign.Left, shadow: false);
        g.TutorialLabel.LineHeight = 1.2f;
        v.Intro = (view, tw) => view.Track(UiAnim.Pop(tw, disc, 0.15f, 0.4f, 0.5f));
        return v;
    }

    public static UiView GameOver(UiFlowGraph g, UiViewSpec spec, UIElement parent)
    {
        var root = Group(parent, UiFlowData.GameOver);
        var v = new UiView(spec, root);
        // Built before the card and buttons so that they lie over it. FillWindow carries it past
        // the canvas when the window has another shape, and BlocksPointer keeps presses from what
        // is underneath.
        var dim = Box(root, "Dim", 0, 0, 1080, 1920, new Color(0.03f, 0.04f, 0.12f, 0.6f));
        dim.FillWindow = true;
        dim.BlocksPointer = true;

        var card = Box(root, "Card", 90, 400, 900, 860, UiTheme.Paper, 64, 26);
        // The negative y lets the ribbon straddle the card's top edge, 70 units above it and 80
        // inside.
        var ribbon = Box(card, "Ribbon", 110, -70, 680, 150, UiTheme.Red, 75, 10);
        Text(ribbon, "Heading", 0, 0, 680, 150, "GAME OVER", 86, Color.White);
        Text(card, "ScoreCaption", 0, 118, 900, 60, "SCORE", 44, UiTheme.Muted, shadow: false);
        g.ResultLabel = Text(card, "ResultText", 0, 172, 900, 230, "000000", 196, UiTheme.Ink, shadow: false);
        g.NewBestBadge = Box(card, "NewBest", 590, 104, 270, 76, UiTheme.Gold, 38, 6);
        Text(g.NewBestBadge, "NewBestText", 0, 0, 270, 76, "NEW BEST!", 40, UiTheme.Navy, shadow: false);
        // Starts hidden, so the badge appears only once something activates it through the graph.
        g.NewBestBadge.SceneObject.SetActive(false);

        var row1 = Box(card, "DistanceRow", 60, 440, 780, 150, UiTheme.Mist, 40);
        Text(row1, "DistanceCaption", 44, 0, 400, 150, "DISTANCE", 46, UiTheme.Muted, TextAlign.Left, shadow: false);
        // Ends at 336 + 400 = 736 in a row of 780, which leaves the same 44 on the right as the
        // caption has on the left.
        g.ResultLabel2 = Text(row1, "ResultText2", 336, 0, 400, 150, "000000", 66, UiTheme.Ink, TextAlign.Right, shadow: false);
        var row2 = Box(card, "BestRow", 60, 620, 780, 150, UiTheme.Mist, 40);
        Picture(row2, "BestIcon", 34, 28, 94, 94, UiTheme.Trophy);
        Text(row2, "BestCaption", 140, 0, 300, 150, "BEST", 46, UiTheme.Muted, TextAlign.Left, shadow: false);
        g.GameOverBestLabel = Text(row2, "BestValue", 336, 0, 400, 150, "000000", 66, UiTheme.Ink, TextAlign.Right, shadow: false);

        // Parented to the root, not the card, so the buttons stay put and pop in by themselves
        // while the card slides.
        var retry = v.AddButton("Retry", Press(root, "RetryButton", 190, 1340, 700, 224, "RETRY", UiTheme.Green, UiTheme.Retry, 98));
        retry.IconScale = 0.5f;
        var title = v.AddButton("Title", Press(root, "TitleButton", 290, 1610, 500, 170, "TITLE", UiTheme.Blue, UiTheme.Home, 72));

        // Read at build time, before a tween can move the card, so the slide ends at the laid-out
        // place each time the intro runs.
        var cardHome = card.Position;
        v.Intro = (view, tw) =>
        {
            view.Track(UiAnim.SlideIn(tw, card, cardHome, new Vector2(0, 500), 0f, 0.5f, Ease.OutBack));
            view.Track(UiAnim.Pop(tw, retry, 0.3f, 0.4f));
            view.Track(UiAnim.Pop(tw, title, 0.42f, 0.35f));
        };
        return v;
    }

    public static UiView Pause(UiFlowGraph g, UiViewSpec spec, UIElement parent)
    {
        var root = Group(parent, UiFlowData.Pause);
        root.Order = 8;
        var v = new UiView(spec, root);
        var dim = Box(root, "Dim", 0, 0, 1080, 1920, new Color(0.03f, 0.04f, 0.12f, 0.55f));
        dim.FillWindow = true;
        dim.BlocksPointer = true;
        var card = Box(root, "Card", 140, 560, 800, 780, UiTheme.Paper, 64, 26);
        var ribbon = Box(card, "Ribbon", 150, -70, 500, 150, UiTheme.Navy, 75, 10);
        Text(ribbon, "Heading", 0, 0, 500, 150, "PAUSED", 86, Color.White);
        // Plain text: the key itself is bound by the spec's DefaultButton, so the two must be
        // changed together.
        Text(card, "Hint", 0, 130, 800, 70, "ENTER TO GO ON", 44, UiTheme.Muted, shadow: false);
        // The buttons use canvas coordinates and merely lie over the card, which spans 560 to
        // 1340. Moving the card means moving them as well.
        var resume = v.AddButton("Resume", Press(root, "ResumeButton", 240, 800, 600, 220, "RESUME", UiTheme.Green, UiTheme.Play, 90));
        resume.IconScale = 0.5f;
        v.AddButton("Title", Press(root, "TitleButton", 290, 1090, 500, 170, "TITLE", UiTheme.Blue, UiTheme.Home, 72));
        return v;
    }

    public static UiView Countdown(UiFlowGraph g, UiViewSpec spec, UIElement parent)
    {
        var root = Group(parent, UiFlowData.Countdown);
        root.Order = 8;
        var v = new UiView(spec, root);
        // No dim and no buttons, so the play stays visible behind the number. "3" is the starting
        // text; later ones go in through the graph.
        g.CountdownLabel = Text(root, "CountdownText", 0, 620, 1080, 460, "3", 300, Color.White, outline: 16);
        return v;
    }

    public static UiView Quit(UiFlowGraph g, UiViewSpec spec, UIElement parent)
    {
        var root = Group(parent, UiFlowData.Quit);
        root.Order = 8;
        var v = new UiView(spec, root);
        var dim = Box(root, "Dim", 0, 0, 1080, 1920, new Color(0.03f, 0.04f, 0.12f, 0.6f));
        dim.FillWindow = true;
        dim.BlocksPointer = true;
        var card = Box(root, "Card", 140, 640, 800, 640, UiTheme.Paper, 64, 26);
        Text(card, "Heading", 0, 70, 800, 130, "QUIT VORLANE?", 84, UiTheme.Ink, shadow: false);
        Text(card, "Hint", 0, 200, 800, 70, "YOUR BEST IS SAVED", 44, UiTheme.Muted, shadow: false);
        // The pair sits evenly on the card: 60 units at either side and 20 between them (530 to
        // 550).
        v.AddButton("Quit", Press(root, "QuitButton", 200, 960, 330, 190, "QUIT", UiTheme.Red, null, 72));
        v.AddButton("Cancel", Press(root, "CancelButton", 550, 960, 330, 190, "STAY", UiTheme.Blue, null, 72));
        return v;
    }

    public static UiView AllClear(UiFlowGraph g, UiViewSpec spec, UIElement parent)
    {
        // The dim is the view's backdrop, beside its root: it is at full strength from the first frame while the
        // rest pops in, so nothing of the play shows through before it.
        var dim = Box(parent, "AllClearDim", 0, 0, 1080, 1920, new Color(0.05f, 0.04f, 0.16f, 0.62f));
        dim.FillWindow = true;
        dim.BlocksPointer = true;
        var root = Group(parent, UiFlowData.AllClear);
        // The dim is not a child of the root, so the view learns of it only through Backdrop.
        // Without this, hiding the root would leave the dim on screen.
        var v = new UiView(spec, root) { Backdrop = dim };

        var glow = Box(root, "Glow", 170, 380, 740, 740, UiTheme.Gold.WithAlpha(0.16f), 370);
        // Shares the glow's centre, since 130 + 240 = 370. The two layers add up to an opacity of
        // about 0.29 in the middle (1 - 0.84 × 0.84), against 0.16 in the outer ring.
        Box(glow, "GlowCore", 130, 130, 480, 480, UiTheme.Gold.WithAlpha(0.16f), 240);
        var trophy = Picture(root, "Trophy", 290, 470, 500, 500, UiTheme.Trophy);
        var starL = Picture(root, "StarLeft", 120, 600, 170, 170, UiTheme.GoldStar);
        var starR = Picture(root, "StarRight", 790, 600, 170, 170, UiTheme.GoldStar);
        var starT = Picture(root, "StarTop", 470, 300, 140, 140, UiTheme.GoldStar);
        var heading = Text(root, "Heading", 0, 1010, 1080, 220, "ALL CLEAR!", 170, UiTheme.Gold, outline: 12);
        heading.OutlineColor = Color.FromBytes(120, 50, 0);
        g.AllClearSubtitle = Text(root, "Subtitle", 0, 1230, 1080, 90, "", 56, Color.White, outline: 5);
        // The play's score, the whole play with its clear bonuses: mirrored from the HUD's label while the view is up.
        var score = Group(root, "Score", 0, 1320, 1080, 110);
        Text(score, "ScoreCaption", 0, 0, 500, 110, "SCORE", 52, UiTheme.Mist, TextAlign.Right, outline: 4);
        g.AllClearScoreLabel = Text(score, "ScoreValue", 530, 0, 550, 110, "000000", 84, UiTheme.Gold, TextAlign.Left, outline: 6);
        // The play goes on from here (the main button); TITLE ends it.
        var keep = v.AddButton("KeepRunning", Press(root, "KeepRunningButton", 150, 1470, 780, 220, "KEEP RUNNING", UiTheme.Green, UiTheme.Play, 84));
        keep.IconScale = 0.5f;
        var title = v.AddButton("Title", Press(root, "TitleButton", 290, 1720, 500, 150, "TITLE", UiTheme.Blue, UiTheme.Home, 64));

        // The delays set the order, not the lines: glow, trophy, heading, the stars with the
        // score, then the buttons, the last ending at 0.8 + 0.4 = 1.2 seconds. The subtitle has no
        // tween of its own.
        v.Intro = (view, tw) =>
        {
            view.Track(UiAnim.Pop(tw, trophy, 0.05f, 0.6f, 0.2f));
            view.Track(UiAnim.Pop(tw, glow, 0f, 0.6f, 0.5f));
            view.Track(UiAnim.Pop(tw, starL, 0.35f, 0.4f, 0.1f));
            view.Track(UiAnim.Pop(tw, starR, 0.45f, 0.4f, 0.1f));
            view.Track(UiAnim.Pop(tw, starT, 0.55f, 0.4f, 0.1f));
            view.Track(UiAnim.Pop(tw, heading, 0.3f, 0.5f, 0.5f));
            view.Track(UiAnim.Pop(tw, score, 0.55f, 0.4f, 0.3f));
            view.Track(UiAnim.Pop(tw, keep, 0.7f, 0.4f));
            view.Track(UiAnim.Pop(tw, title, 0.8f, 0.4f));
        };
        return v;
    }
}
