using System.Globalization;
using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// A games service kept on this machine: a local profile signs in (prompt-once), score reports go to
/// leaderboard.json in the data folder, and the leaderboard screen is an in-game overlay. Completions are delivered
/// on the next frame tick, as an online service would deliver them later.
/// </summary>
public sealed class LocalGamesService : IGamesService
{
    const float ToastSeconds = 2.5f;
    const int Rows = LocalLeaderboard.MaxEntries;

    readonly Scene scene;
    readonly SceneObject? overlayParent;
    readonly LocalLeaderboard board;
    readonly Func<bool> tick;
    readonly Action closeClicked;
    readonly List<(Action<bool> done, bool ok)> pendingReports = new();
    readonly List<(Action<bool> done, bool ok)> deliveringReports = new();
    readonly List<(Action<SignInStatus> done, SignInStatus status)> pendingAuths = new();
    readonly List<(Action<SignInStatus> done, SignInStatus status)> deliveringAuths = new();
    bool activated, signedIn, promptDismissed, toastShown, disposed, loaded;
    string profileName = "Player";

    SceneObject? root;
    UIElement? screen;
    Label? emptyLabel;
    readonly Label[] rowLabels = new Label[Rows];
    readonly Image[] rowMarks = new Image[Rows];
    UIElement? toast;
    Label? toastLabel;
    float toastLeft;

    /// <param name="scene">The scene whose frames deliver completions and time the toast.</param>
    /// <param name="overlayParent">UI parent (with a UIElement) for the screens; a root of its own is made if null.</param>
    /// <param name="dataDir">Folder of leaderboard.json; the user's data folder if null.</param>
    public LocalGamesService(Scene scene, SceneObject? overlayParent = null, string? dataDir = null)
    {
        this.scene = scene;
        this.overlayParent = overlayParent;
        board = new LocalLeaderboard(Path.Combine(string.IsNullOrEmpty(dataDir) ? Prefs.DefaultDataDir() : dataDir, "leaderboard.json"));
        tick = Tick;
        closeClicked = CloseLeaderboard;
        scene.Scheduler.StartRoutine(tick);
    }

    /// <summary>For tests: sign-in is refused (dismissed the first time; with prompt-once, not prompted again).</summary>
    public bool FailSignIn { get; set; }

    /// <summary>The local player's name on the board; an unusable name falls back to "Player".</summary>
    public string ProfileName
    {
        get => profileName;
        set => profileName = LocalLeaderboard.IsValidName(value) ? value : "Player";
    }

    /// <summary>The date written with each report (local time).</summary>
    public Func<DateTime> Now { get; set; } = static () => DateTime.Now;

    public LocalLeaderboard Board => board;
    public bool IsSignedIn => signedIn;
    public bool IsLeaderboardOpen => screen != null && screen.SceneObject.ActiveSelf;
    public int LeaderboardOpenCount { get; private set; }
    public bool ToastVisible => toast != null && toast.SceneObject.ActiveSelf;
    public string ToastText => toastLabel?.Text ?? "";

    /// <summary>The rows the screen shows now (rank, name, score, date), for tests and the bot.</summary>
    public IEnumerable<string> ShownRows()
    {
        foreach (var l in rowLabels)
            if (l != null && l.SceneObject.ActiveSelf) yield return l.Text;
    }

    /// <summary>Row index of the player's best on the open screen, or -1.</summary>
    public int HighlightedRow { get; private set; } = -1;

    public void Activate()
    {
        activated = true;
        if (loaded) return;
        loaded = true;
        board.Load();
    }

    public void Authenticate(SignInInteractivity mode, Action<SignInStatus> completed)
    {
        SignInStatus status;
        if (!activated) status = SignInStatus.DeveloperError;
        else if (pendingAuths.Count > 0) status = SignInStatus.AlreadyInProgress;
        else if (signedIn) status = SignInStatus.Success;
        else if (!FailSignIn) status = SignInStatus.Success;
        else if (mode == SignInInteractivity.NoPrompt || (mode == SignInInteractivity.CanPromptOnce && promptDismissed))
            status = SignInStatus.UiSignInRequired;
        else
        {
            promptDismissed = true;
            status = SignInStatus.Canceled;
        }
        pendingAuths.Add((completed, status));
    }

    public void ReportScore(long score, string boardId, Action<bool> completed)
    {
        bool ok = signedIn && score >= 0;
        if (ok && board.Add(boardId, new LeaderboardEntry(profileName, score, TrimToSeconds(Now()))))
            ok = board.Save();
        pendingReports.Add((completed, ok));
    }

    public void ShowLeaderboard(string boardId)
    {
        if (!signedIn) return;
        if (screen == null) BuildScreen();
        Fill(board.Entries(boardId));
        screen!.SceneObject.SetActive(true);
        LeaderboardOpenCount++;
    }

    public void CloseLeaderboard() => screen?.SceneObject.SetActive(false);

    /// <summary>Stops the service's frame routine.</summary>
    public void Dispose() => disposed = true;

    static DateTime TrimToSeconds(DateTime t) => new(t.Year, t.Month, t.Day, t.Hour, t.Minute, t.Second, t.Kind);

    bool Tick()
    {
        if (disposed) return false;
        if (pendingAuths.Count > 0)
        {
            deliveringAuths.AddRange(pendingAuths);
            pendingAuths.Clear();
            foreach (var (done, status) in deliveringAuths)
            {
                if (status == SignInStatus.Success && !signedIn) SignedIn();
                done(status);
            }
            deliveringAuths.Clear();
        }
        if (pendingReports.Count > 0)
        {
            deliveringReports.AddRange(pendingReports);
            pendingReports.Clear();
            foreach (var (done, ok) in deliveringReports) done(ok);
            deliveringReports.Clear();
        }
        if (toastLeft > 0f)
        {
            toastLeft -= scene.Clock.FrameDelta;
            if (toastLeft <= 0f) toast?.SceneObject.SetActive(false);
        }
        return true;
    }

    void SignedIn()
    {
        signedIn = true;
        if (toastShown) return;
        toastShown = true;
        ShowToast("Signed in as " + profileName);
    }

    // ---- drawing ----

    SceneObject Root() => root ??= OverlayUi.RootOrCreate(scene, overlayParent, "GamesOverlay", 1000);

    void ShowToast(string text)
    {
        if (toast == null)
        {
            toast = OverlayUi.Group(Root(), "SignedInToast", new Vector2(240, 120), new Vector2(600, 110), 1100);
            OverlayUi.Image(toast.SceneObject, "Back", Vector2.Zero, toast.Size, OverlayUi.Ink.WithAlpha(0.9f),
                new Sprite("ToastBack", SpriteShape.RoundedRect, OverlayUi.Ink));
            toastLabel = OverlayUi.Label(toast.SceneObject, "Text", new Vector2(20, 15), new Vector2(560, 80), "", 40f, Color.White);
        }
        toastLabel!.Text = text;
        toast.SceneObject.SetActive(true);
        toastLeft = ToastSeconds;
    }

    void BuildScreen()
    {
        screen = OverlayUi.Group(Root(), "LeaderboardScreen", Vector2.Zero, new Vector2(UIElement.CanvasWidth, UIElement.CanvasHeight), 1000);
        var o = screen.SceneObject;
        OverlayUi.Image(o, "Dim", Vector2.Zero, screen.Size, new Color(0f, 0f, 0f, 0.8f));
        var panel = OverlayUi.Image(o, "Panel", new Vector2(60, 160), new Vector2(960, 1600), OverlayUi.Paper,
            new Sprite("BoardPanel", SpriteShape.Panel, OverlayUi.Paper), order: 1).SceneObject;
        OverlayUi.Image(panel, "Trophy", new Vector2(60, 40), new Vector2(120, 120), OverlayUi.Accent,
            new Sprite("BoardTrophy", SpriteShape.Trophy, OverlayUi.Accent));
        var title = OverlayUi.Label(panel, "Title", new Vector2(200, 50), new Vector2(700, 100), "LEADERBOARD", 76f, OverlayUi.Ink, TextAlign.Left);
        title.Shadow = false;
        for (int i = 0; i < Rows; i++)
        {
            var pos = new Vector2(40, 200 + i * 58);
            rowMarks[i] = OverlayUi.Image(panel, "Mark" + i, pos, new Vector2(880, 54), OverlayUi.Accent, order: 1);
            rowLabels[i] = OverlayUi.Label(panel, "Row" + i, pos + new Vector2(20, 0), new Vector2(840, 54), "", 38f, OverlayUi.Ink, TextAlign.Left, order: 2);
            rowLabels[i].Shadow = false;
        }
        emptyLabel = OverlayUi.Label(panel, "Empty", new Vector2(40, 600), new Vector2(880, 120), "No scores yet.\nGo for a run!", 52f, OverlayUi.Ink);
        emptyLabel.Shadow = false;
        OverlayUi.Button(panel, "Close", new Vector2(280, 1400), new Vector2(400, 130), "CLOSE", closeClicked);
    }

    void Fill(IReadOnlyList<LeaderboardEntry> entries)
    {
        int best = -1;
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Name == profileName && (best < 0 || entries[i].Score > entries[best].Score)) best = i;
        HighlightedRow = best;
        for (int i = 0; i < Rows; i++)
        {
            bool used = i < entries.Count;
            rowLabels[i].SceneObject.SetActive(used);
            rowMarks[i].SceneObject.SetActive(used && i == best);
            if (!used) continue;
            var e = entries[i];
            rowLabels[i].Text = string.Format(CultureInfo.InvariantCulture, "{0,2}.  {1,-16} {2:000000}   {3:yyyy-MM-dd}",
                i + 1, e.Name, e.Score, e.Date);
        }
        emptyLabel!.SceneObject.SetActive(entries.Count == 0);
    }
}
