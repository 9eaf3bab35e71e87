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
    /// <summary>
    /// One screen row per entry a board can hold, so Fill has a row for each entry without
    /// scrolling.
    /// </summary>
    const int Rows = LocalLeaderboard.MaxEntries;

    readonly Scene scene;
    readonly SceneObject? overlayParent;
    readonly LocalLeaderboard board;
    readonly Func<bool> tick;
    readonly Action closeClicked;
    readonly List<(Action<bool> done, bool ok)> pendingReports = new();
    /// <summary>
    /// Tick moves the pending items here before calling back, so a callback may report another
    /// score without changing the list being walked.
    /// </summary>
    readonly List<(Action<bool> done, bool ok)> deliveringReports = new();
    readonly List<(Action<SignInStatus> done, SignInStatus status)> pendingAuths = new();
    readonly List<(Action<SignInStatus> done, SignInStatus status)> deliveringAuths = new();
    bool activated, signedIn, promptDismissed, toastShown, disposed, loaded;
    string profileName = "Player";

    UIElement? rootElement;
    UIElement? screen, screenPanel;
    Label? emptyLabel;
    Button? closeButton;
    /// <summary>
    /// The row arrays hold nulls until BuildScreen fills them, which is why ShownRows tests for
    /// null.
    /// </summary>
    readonly Label[] rowRank = new Label[Rows];
    readonly Label[] rowName = new Label[Rows];
    readonly Label[] rowScore = new Label[Rows];
    readonly Label[] rowDate = new Label[Rows];
    readonly Image[] rowMarks = new Image[Rows];
    Image? toast;
    Label? toastLabel;
    float toastLeft;

    /// <param name="scene">The scene whose frames deliver completions and time the toast.</param>
    /// <param name="overlayParent">The UI flow graph's overlay root (an object with a UIElement): the leaderboard screen
    /// goes under it as an overlay. A canvas of the service's own is made if null.</param>
    /// <param name="dataDir">Folder of leaderboard.json; the user's data folder if null.</param>
    public LocalGamesService(Scene scene, SceneObject? overlayParent = null, string? dataDir = null)
    {
        this.scene = scene;
        this.overlayParent = overlayParent;
        // A store that keeps its values in memory (no usable data folder, or another copy owns it) keeps scores there
        // too; with no file at all, the board has none either.
        string path = string.IsNullOrEmpty(dataDir) && Prefs.Store.FilePath.Length == 0 ? ""
            : Path.Combine(string.IsNullOrEmpty(dataDir) ? Prefs.DefaultDataDir() : dataDir, "leaderboard.json");
        board = new LocalLeaderboard(path, Prefs.Store.ReadOnly);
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
        // The name is checked by the board's own rule, so an entry made by ReportScore is not
        // refused by LocalLeaderboard.Add for its name.
        set => profileName = LocalLeaderboard.IsValidName(value) ? value : "Player";
    }

    /// <summary>The date written with each report (local time).</summary>
    public Func<DateTime> Now { get; set; } = static () => DateTime.Now;

    public LocalLeaderboard Board => board;
    public bool IsSignedIn => signedIn;
    public bool IsLeaderboardOpen => screen != null && screen.SceneObject.ActiveSelf;
    public int LeaderboardOpenCount { get; private set; }
    public bool ToastVisible => toast != null && toast.SceneObject.ActiveInHierarchy;
    public string ToastText => toastLabel?.Text ?? "";

    /// <summary>The rows the screen shows now, as "rank. name score date", for tests and the bot.</summary>
    public IEnumerable<string> ShownRows()
    {
        for (int i = 0; i < Rows; i++)
            if (rowName[i] != null && rowName[i].SceneObject.ActiveSelf)
                yield return rowRank[i].Text + ". " + rowName[i].Text + " " + rowScore[i].Text + " " + rowDate[i].Text;
    }

    /// <summary>The close control of the leaderboard screen.</summary>
    public Button? CloseButton => closeButton;

    /// <summary>Where the "signed in" toast goes; defaults to the overlay root's parent (it is not an overlay).</summary>
    public SceneObject? ToastParent { get; set; }

    /// <summary>Row index of the player's best on the open screen, or -1.</summary>
    public int HighlightedRow { get; private set; } = -1;

    public void Activate()
    {
        // Loads the board once only: LocalLeaderboard.Load clears the lists first, so a second
        // load would lose scores held in memory that a failed save had not written.
        activated = true;
        if (loaded) return;
        loaded = true;
        board.Load();
    }

    /// <summary>
    /// Picks the status now but leaves signedIn alone; SignedIn runs when Tick delivers a Success.
    /// The order of the tests matters, as the first that matches wins. With FailSignIn set and
    /// CanPromptOnce, the first call gives Canceled and a later one, after delivery, gives
    /// UiSignInRequired.
    /// </summary>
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

    /// <summary>
    /// The score is added and saved during the call; only the callback waits. When Add returns
    /// false, nothing is written and ok keeps its value, so a signed-in player repeating a listed
    /// score still gets true. It turns false when not signed in, for a negative score, or when Save
    /// fails.
    /// </summary>
    public void ReportScore(long score, string boardId, Action<bool> completed)
    {
        bool ok = signedIn && score >= 0;
        if (ok && board.Add(boardId, new LeaderboardEntry(profileName, score, TrimToSeconds(Now()))))
            ok = board.Save();
        pendingReports.Add((completed, ok));
    }

    public void ShowLeaderboard(string boardId)
    {
        // Without sign-in the call does nothing, and LeaderboardOpenCount does not move.
        if (!signedIn) return;
        // The build must precede Fill, which writes straight into the row labels and the empty
        // label.
        if (screen == null) BuildScreen();
        Fill(board.Entries(boardId));
        screen!.SceneObject.SetActive(true);
        UiAnim.Pop(scene.Tweens, screenPanel!, 0f, 0.35f, 0.85f);
        LeaderboardOpenCount++;
    }

    public void CloseLeaderboard() => screen?.SceneObject.SetActive(false);

    /// <summary>Stops the service's frame routine.</summary>
    public void Dispose() => disposed = true;

    /// <summary>
    /// The file keeps whole seconds, so trimming here makes the entry in memory carry the same time
    /// as after a reload, and ties sort alike.
    /// </summary>
    static DateTime TrimToSeconds(DateTime t) => new(t.Year, t.Month, t.Day, t.Hour, t.Minute, t.Second, t.Kind);

    bool Tick()
    {
        // Returning false ends the routine; completions still queued at Dispose are not delivered.
        if (disposed) return false;
        if (pendingAuths.Count > 0)
        {
            // Copying and then clearing the pending list before any callback lets a callback call
            // Authenticate again without getting AlreadyInProgress; that new request waits for the
            // next tick.
            deliveringAuths.AddRange(pendingAuths);
            pendingAuths.Clear();
            foreach (var (done, status) in deliveringAuths)
            {
                // Signing in before done runs means the callback can already report a score or
                // open the leaderboard.
                if (status == SignInStatus.Success && !signedIn) SignedIn();
                done(status);
            }
            deliveringAuths.Clear();
        }
        // Reports come after sign-ins, so a score reported from a sign-in callback is answered in
        // this same tick.
        if (pendingReports.Count > 0)
        {
            deliveringReports.AddRange(pendingReports);
            pendingReports.Clear();
            foreach (var (done, ok) in deliveringReports) done(ok);
            deliveringReports.Clear();
        }
        // A toast raised above already loses this frame's delta here. The count stops at or below
        // zero, so the hide happens once per showing.
        if (toastLeft > 0f)
        {
            toastLeft -= scene.Clock.FrameDelta;
            if (toastLeft <= 0f) toast?.SceneObject.SetActive(false);
        }
        return true;
    }

    /// <summary>
    /// The toast appears for the first sign-in only, and signedIn is not cleared again by this
    /// class.
    /// </summary>
    void SignedIn()
    {
        signedIn = true;
        if (toastShown) return;
        toastShown = true;
        ShowToast("Signed in as " + profileName);
    }

    // ---- drawing ----

    UIElement Root() => rootElement ??= ServiceUi.Root(scene, overlayParent, "GamesOverlay");

    void ShowToast(string text)
    {
        if (toast == null)
        {
            // ToastParent is read only when the toast is first built, so setting it after the
            // first sign-in was delivered has no effect.
            var parent = ToastParent?.GetComponent<UIElement>() ?? ServiceUi.Beside(Root());
            toast = UiBuild.Box(parent, "SignedInToast", 190, 28, 700, 104, UiTheme.Navy.WithAlpha(0.92f), 52, 8);
            toast.Order = 25;
            UiBuild.Picture(toast, "Icon", 30, 14, 76, 76, UiTheme.SmallTrophy);
            toastLabel = UiBuild.Text(toast, "Text", 120, 0, 560, 104, "", 44, Color.White, shadow: false);
        }
        toastLabel!.Text = text;
        toast.SceneObject.SetActive(true);
        UiAnim.Pop(scene.Tweens, toast, 0f, 0.3f, 0.7f);
        toastLeft = ToastSeconds;
    }

    /// <summary>
    /// Row i starts at 220 + 60 * i: the last of 20 starts at 1360 and ends at 1420, which leaves
    /// 30 units above the close button at 1450. More rows or a larger height would run into it.
    /// </summary>
    const float RowTop = 220f, RowHeight = 60f;

    /// <summary>
    /// Runs once, from the first ShowLeaderboard. Rows are created with empty texts, and Fill
    /// decides which of them are shown.
    /// </summary>
    void BuildScreen()
    {
        screen = UiBuild.Group(Root(), "LeaderboardScreen");
        screen.Order = 40;
        var overlay = screen.SceneObject.AddComponent(new LeaderboardOverlay { Service = this });
        var dim = UiBuild.Box(screen, "Dim", 0, 0, UIElement.CanvasWidth, UIElement.CanvasHeight, UiTheme.Navy.WithAlpha(0.88f));
        dim.FillWindow = true;
        dim.BlocksPointer = true;
        var panel = UiBuild.Box(screen, "Panel", 60, 150, 960, 1620, UiTheme.Paper, 60, 18);
        screenPanel = panel;
        UiBuild.Picture(panel, "Trophy", 60, 40, 130, 130, UiTheme.Trophy);
        UiBuild.Text(panel, "Title", 210, 50, 700, 110, "LEADERBOARD", 84, UiTheme.Ink, TextAlign.Left, shadow: false);
        for (int i = 0; i < Rows; i++)
        {
            float y = RowTop + i * RowHeight;
            // The mark is inset by 2 at top and bottom, so it is 56 high in a row of 60.
            rowMarks[i] = UiBuild.Box(panel, "Mark" + i, 40, y + 2, 880, RowHeight - 4, UiTheme.Gold.WithAlpha(0.55f), 28);
            rowRank[i] = UiBuild.Text(panel, "Rank" + i, 60, y, 90, RowHeight, "", 38, UiTheme.Muted, TextAlign.Left, shadow: false);
            rowName[i] = UiBuild.Text(panel, "Name" + i, 160, y, 380, RowHeight, "", 40, UiTheme.Ink, TextAlign.Left, shadow: false);
            rowScore[i] = UiBuild.Text(panel, "Score" + i, 540, y, 200, RowHeight, "", 40, UiTheme.Ink, TextAlign.Right, shadow: false);
            rowDate[i] = UiBuild.Text(panel, "Date" + i, 760, y, 150, RowHeight, "", 30, UiTheme.Muted, TextAlign.Right, shadow: false);
        }
        emptyLabel = UiBuild.Text(panel, "Empty", 40, 600, 880, 160, "No scores yet.\nGo for a run!", 56, UiTheme.Muted, shadow: false);
        closeButton = UiBuild.Press(panel, "Close", 280, 1450, 400, 130, "CLOSE", UiTheme.Purple, fontSize: 64);
        closeButton.Clicked += closeClicked;
        overlay.CloseButton = closeButton;
    }

    /// <summary>
    /// Copies the entries into the labels, so a score added while the screen is open appears only
    /// at the next ShowLeaderboard.
    /// </summary>
    void Fill(IReadOnlyList<LeaderboardEntry> entries)
    {
        int best = -1;
        // The strict comparison keeps the earliest row on equal scores. The name compared is the
        // current profileName, so entries saved under a former name are not highlighted.
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Name == profileName && (best < 0 || entries[i].Score > entries[best].Score)) best = i;
        HighlightedRow = best;
        for (int i = 0; i < Rows; i++)
        {
            bool used = i < entries.Count;
            rowRank[i].SceneObject.SetActive(used);
            rowName[i].SceneObject.SetActive(used);
            rowScore[i].SceneObject.SetActive(used);
            rowDate[i].SceneObject.SetActive(used);
            rowMarks[i].SceneObject.SetActive(used && i == best);
            // An unused row is only hidden and keeps its old texts, which is why ShownRows checks
            // the active flag.
            if (!used) continue;
            var e = entries[i];
            rowRank[i].Text = (i + 1).ToString(CultureInfo.InvariantCulture);
            rowName[i].Text = e.Name;
            // Pads to at least six digits: 1234 shows as 001234, while 1234567 is shown in full.
            rowScore[i].Text = e.Score.ToString("000000", CultureInfo.InvariantCulture);
            rowDate[i].Text = e.Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        }
        emptyLabel!.SceneObject.SetActive(entries.Count == 0);
    }
}
