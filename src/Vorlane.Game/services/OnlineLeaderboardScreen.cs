using System.Globalization;
using System.Text;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// The online leaderboard screen: a Global tab (the server's top 20, the player's row marked, the player's rank below
/// when outside them, and plainly where the connection and the player's last submission stand) and a This device tab
/// (the local board). The player's name is edited here from the keyboard. Enter closes the screen (saving a name being
/// edited) and Escape closes it, and the close button sits where the local screen has its own, so a session replayed
/// with the local service answers the same recorded input the same way.
/// </summary>
public sealed class OnlineLeaderboardScreen : Component, IUiOverlay
{
    const int Rows = OnlineGamesService.BoardRows;
    const float RowTop = 345f, RowHeight = 46f, StatusFontSize = 32f;
    /// <summary>About what one status row holds at its size (the font's letters average about half their height).</summary>
    const int OneLineChars = 60;

    OnlineGamesService service = null!;
    UIElement panel = null!;
    Button globalTab = null!, deviceTab = null!, renameButton = null!, closeButton = null!;
    Label statusLabel = null!, submissionLabel = null!, playerLabel = null!, nameLabel = null!, emptyLabel = null!;
    readonly Label[] rowRank = new Label[Rows];
    readonly Label[] rowName = new Label[Rows];
    readonly Label[] rowScore = new Label[Rows];
    readonly Label[] rowDate = new Label[Rows];
    readonly Image[] rowMarks = new Image[Rows];
    readonly StringBuilder editing = new();
    bool isEditing;
    string? editProblem;

    public LeaderboardTab Tab { get; private set; }
    public Button? CloseButton => closeButton;
    public Button GlobalTabButton => globalTab;
    public Button DeviceTabButton => deviceTab;
    public Button RenameButton => renameButton;
    public bool IsEditingName => isEditing;
    /// <summary>The status line as one line (the label may show it cut and broken in two).</summary>
    public string StatusText { get; private set; } = "";
    /// <summary>The submission line as one line (the label may show it cut and broken in two).</summary>
    public string SubmissionText { get; private set; } = "";
    /// <summary>The submission line as the label draws it.</summary>
    public string SubmissionShown => submissionLabel.Text;
    public string StatusShown => statusLabel.Text;

    /// <summary>What the Global tab says in a session the server did not issue.</summary>
    public const string OfflineSessionText = "Offline session: its scores stay on this device and cannot be ranked.";
    public WatchPicker Picker => picker;
    WatchPicker picker = null!;
    DailyToggle today = null!;
    public DailyToggle Today => today;
    public string PlayerText => playerLabel.Text;
    public string NameText => nameLabel.Text;
    /// <summary>The player's rank as the Global tab shows it (in a marked row or below the rows), or null.</summary>
    public long? ShownRank { get; private set; }
    /// <summary>Row index of the player's marked row, or -1.</summary>
    public int HighlightedRow { get; private set; } = -1;

    public Button? DefaultButton => closeButton;
    public void Back() => Close(save: false);
    /// <summary>The tabs, RENAME and CLOSE, top to bottom.</summary>
    public IReadOnlyList<Button> FocusOrder => focusOrder;
    Button[] focusOrder = [];

    public static OnlineLeaderboardScreen Build(Scene scene, UIElement root, OnlineGamesService service)
    {
        var group = UiBuild.Group(root, "OnlineLeaderboardScreen");
        group.Order = 40;
        var s = group.SceneObject.AddComponent(new OnlineLeaderboardScreen { service = service });
        s.Make(group);
        group.SceneObject.SetActive(false);
        return s;
    }

    void Make(UIElement group)
    {
        var dim = UiBuild.Box(group, "Dim", 0, 0, UIElement.CanvasWidth, UIElement.CanvasHeight, UiTheme.Navy.WithAlpha(0.88f));
        dim.FillWindow = true;
        dim.BlocksPointer = true;
        panel = UiBuild.Box(group, "Panel", 60, 150, 960, 1620, UiTheme.Paper, 60, 18);
        UiBuild.Picture(panel, "Trophy", 60, 30, 110, 110, UiTheme.Trophy);
        UiBuild.Text(panel, "Title", 190, 35, 700, 100, "LEADERBOARD", 76, UiTheme.Ink, TextAlign.Left, shadow: false);
        globalTab = UiBuild.Press(panel, "GlobalTab", 40, 150, 430, 86, "GLOBAL", UiTheme.Purple, fontSize: 44);
        deviceTab = UiBuild.Press(panel, "DeviceTab", 490, 150, 430, 86, "THIS DEVICE", UiTheme.Muted, fontSize: 44);
        globalTab.Clicked += () => Show(LeaderboardTab.Global);
        deviceTab.Clicked += () => Show(LeaderboardTab.ThisDevice);
        statusLabel = UiBuild.Text(panel, "Status", 40, 250, 880, 44, "", 32, UiTheme.Ink, TextAlign.Left, shadow: false);
        submissionLabel = UiBuild.Text(panel, "Submission", 40, 294, 880, 44, "", 32, UiTheme.Muted, TextAlign.Left, shadow: false);
        statusLabel.ShrinkToFit = submissionLabel.ShrinkToFit = true;
        for (int i = 0; i < Rows; i++)
        {
            float y = RowTop + i * RowHeight;
            rowMarks[i] = UiBuild.Box(panel, "Mark" + i, 30, y + 2, 900, RowHeight - 4, UiTheme.Gold.WithAlpha(0.55f), 22);
            rowRank[i] = UiBuild.Text(panel, "Rank" + i, 50, y, 120, RowHeight, "", 34, UiTheme.Muted, TextAlign.Left, shadow: false);
            rowName[i] = UiBuild.Text(panel, "Name" + i, 170, y, 420, RowHeight, "", 34, UiTheme.Ink, TextAlign.Left, shadow: false);
            rowName[i].ShrinkToFit = true; // 24 wide letters stay clear of the score
            rowScore[i] = UiBuild.Text(panel, "Score" + i, 590, y, 170, RowHeight, "", 34, UiTheme.Ink, TextAlign.Right, shadow: false);
            rowDate[i] = UiBuild.Text(panel, "Date" + i, 770, y, 150, RowHeight, "", 26, UiTheme.Muted, TextAlign.Right, shadow: false);
        }
        picker = WatchPicker.Add(panel, Rows, RowTop, RowHeight, () => service.Board, () => service.WatchRequested);
        today = DailyToggle.Add(panel, service);
        emptyLabel = UiBuild.Text(panel, "Empty", 40, 600, 880, 160, "", 50, UiTheme.Muted, shadow: false);
        playerLabel = UiBuild.Text(panel, "Player", 40, 1272, 880, 52, "", 36, UiTheme.Ink, TextAlign.Left, shadow: false);
        nameLabel = UiBuild.Text(panel, "NameField", 40, 1335, 560, 76, "", 40, UiTheme.Ink, TextAlign.Left, shadow: false);
        // Above the close button, clear of the local screen's close button (same place as this one's).
        renameButton = UiBuild.Press(panel, "Rename", 620, 1335, 300, 76, "RENAME", UiTheme.Blue, fontSize: 40);
        renameButton.Clicked += RenameClicked;
        closeButton = UiBuild.Press(panel, "Close", 280, 1450, 400, 130, "CLOSE", UiTheme.Purple, fontSize: 64);
        closeButton.Clicked += () => Close(save: true);
        focusOrder = [globalTab, deviceTab, renameButton, closeButton];
    }

    public void Open(LeaderboardTab tab)
    {
        SetEditing(false);
        editProblem = null;
        SceneObject.SetActive(true);
        UiAnim.Pop(Scene.Tweens, panel, 0f, 0.35f, 0.85f);
        Show(tab);
    }

    public void Show(LeaderboardTab tab)
    {
        Tab = tab;
        globalTab.Color = tab == LeaderboardTab.Global ? UiTheme.Purple : UiTheme.Muted;
        deviceTab.Color = tab == LeaderboardTab.ThisDevice ? UiTheme.Purple : UiTheme.Muted;
        Refresh();
    }

    public void Close() => Close(save: false);

    void Close(bool save)
    {
        if (save && isEditing) Commit();
        SetEditing(false);
        SceneObject.SetActive(false);
    }

    void SetEditing(bool on)
    {
        isEditing = on;
        Scene.Input.TextEntry = on;
    }

    void RenameClicked()
    {
        if (!isEditing)
        {
            SetEditing(true);
            editing.Clear().Append(service.Profile.Name);
            editProblem = null;
        }
        else Commit();
        Refresh();
    }

    /// <summary>Takes the edited name if the server's rules allow it; otherwise keeps editing with the reason shown.</summary>
    bool Commit()
    {
        var problem = service.Rename(editing.ToString());
        editProblem = problem;
        if (problem == null) SetEditing(false);
        return problem == null;
    }

    protected override void Update()
    {
        if (!isEditing) return;
        var input = Scene.Input;
        bool changed = false;
        // Every key event in its order: the window hands each Backspace (repeats included) over as '\b' among the
        // characters, so keys faster than the frames are all taken; a Backspace key queued by a script counts once.
        var typed = input.TypedText;
        for (int i = 0; i < typed.Count; i++)
        {
            char c = typed[i];
            if (c == '\b') changed |= DeleteLast();
            else if (char.IsControl(c) || editing.Length >= LocalLeaderboard.MaxNameLength * 2) continue;
            else
            {
                editing.Append(c);
                changed = true;
            }
        }
        if (input.KeyDown("Backspace")) changed |= DeleteLast();
        if (changed)
        {
            editProblem = null;
            Refresh();
        }
    }

    bool DeleteLast()
    {
        if (editing.Length == 0) return false;
        editing.Length--;
        if (editing.Length > 0 && char.IsHighSurrogate(editing[^1])) editing.Length--;
        return true;
    }

    /// <summary>Draws the open tab from the service's state; cheap enough to call on every change.</summary>
    public void Refresh()
    {
        if (panel == null) return;
        var board = CurrentBoard();
        var latest = service.Outbox.Latest(board);
        submissionLabel.Text = latest == null ? "" : SubmissionLine(latest);
        SubmissionText = submissionLabel.Text;
        FitLine(submissionLabel, StatusFontSize);
        nameLabel.Text = "Name: " + (isEditing ? editing + "_" : service.Profile.Name + (service.Profile.NameUnsent ? " (not sent yet)" : ""));
        renameButton.Caption = isEditing ? "SAVE" : "RENAME";
        if (Tab == LeaderboardTab.Global) FillGlobal();
        else FillDevice(board);
        picker.Refresh(Tab == LeaderboardTab.Global && service.WatchRequested != null);
        today.Refresh(Tab == LeaderboardTab.Global);
        if (Tab == LeaderboardTab.Global && service.ShowingDaily && service.Board != null && !service.BoardLoading && service.BoardProblem == null) statusLabel.Text = "Today's daily run (" + service.ShownBoardId + "): everybody's best today.";
        if (isEditing && editProblem != null) statusLabel.Text = "Name not taken: " + editProblem;
        else if (service.NameProblem != null && !isEditing) statusLabel.Text = "The server refused the name: " + service.NameProblem;
        StatusText = statusLabel.Text;
        FitLine(statusLabel, StatusFontSize);
    }

    string CurrentBoard() => service.CurrentBoardId;

    static string SubmissionLine(OutboxEntry e) => e.State switch
    {
        OutboxState.Queued => "Your best " + e.Score + " is waiting to be sent" + (e.Attempts > 0 ? " (tried " + e.Attempts + "x" + (e.Reason != null ? ": " + e.Reason : "") + ")." : "."),
        OutboxState.Pending => "Your best " + e.Score + " is pending verification.",
        OutboxState.Accepted => "Your best " + e.Score + " was verified and accepted.",
        OutboxState.Review => "Your best " + e.Score + " is held for review, not ranked: " + (e.Reason ?? "an operator decides"),
        _ => "Your best " + e.Score + " was rejected: " + (e.Reason ?? "no reason given"),
    };

    void FillGlobal()
    {
        var b = service.Board;
        if (service.BoardProblem != null)
            statusLabel.Text = FailureLine(service.BoardFailure, service.BoardProblem)
                + (b != null ? " Showing the board as of " + b.LoadedUtc.ToLocalTime().ToString("HH:mm", CultureInfo.InvariantCulture) + "." : "");
        else if (b == null || service.BoardLoading) statusLabel.Text = "Loading the board...";
        else if (service.TokenProblem != null) statusLabel.Text = "Not signed in: " + service.TokenProblem + "; trying again later.";
        else statusLabel.Text = "Everybody's best, verified by the server.";
        if (!service.IsSignedIn && service.Offline != null) statusLabel.Text = "Offline: not signed in.";
        // Said where the board itself is fine: a failure to reach or load it comes first.
        if (service.SessionOffline && service.BoardProblem == null && service.TokenProblem == null && b != null && !service.BoardLoading
            && (service.IsSignedIn || service.Offline == null))
            statusLabel.Text = OfflineSessionText;
        HighlightedRow = -1;
        ShownRank = null;
        int n = b?.Rows.Count ?? 0;
        string? me = service.Profile.PlayerId;
        for (int i = 0; i < Rows; i++)
        {
            bool used = i < n;
            SetRow(i, used);
            if (!used) continue;
            var row = b!.Rows[i];
            // Equal scores share a rank, so the row is the player's by id where the server names it.
            bool mine = HighlightedRow < 0 && (row.PlayerId != null ? row.PlayerId == me : b.PlayerRank == row.Rank);
            if (mine) HighlightedRow = i;
            rowMarks[i].SceneObject.SetActive(mine);
            rowRank[i].Text = row.Rank.ToString(CultureInfo.InvariantCulture);
            rowName[i].Text = row.Name;
            rowScore[i].Text = row.Score.ToString("000000", CultureInfo.InvariantCulture);
            rowDate[i].Text = row.Date;
        }
        emptyLabel.Text = b == null ? "" : "No scores yet.\nBe the first!";
        emptyLabel.SceneObject.SetActive(n == 0);
        if (b?.PlayerRank is { } rank)
        {
            ShownRank = rank;
            playerLabel.Text = HighlightedRow >= 0 ? "You are number " + rank + "." : "Your rank: " + rank + " (best " + b.PlayerScore + ")";
        }
        else playerLabel.Text = b == null ? "" : "You have no verified score yet.";
    }

    static string FailureLine(ServerFailure kind, string why) => kind switch
    {
        ServerFailure.Offline => "Offline: " + why + ".",
        ServerFailure.Refused => "Refused by the server: " + why + ".",
        _ => "Server error: " + why + ".",
    };

    /// <summary>
    /// A status line that outgrows its row is cut to what two lines can hold and broken in two at a smaller size; the
    /// renderer shrinks what is still too wide. The whole text stays in the log and the run report.
    /// </summary>
    static void FitLine(Label label, float size)
    {
        var text = label.Text;
        if (text.Length <= OneLineChars)
        {
            label.FontSize = size;
            return;
        }
        if (text.Length > 2 * OneLineChars) text = text[..(2 * OneLineChars - 3)].TrimEnd() + "...";
        int mid = text.Length / 2, cut = text.LastIndexOf(' ', mid);
        if (cut < mid / 2) cut = text.IndexOf(' ', mid);
        label.Text = cut > 0 ? text[..cut] + "\n" + text[(cut + 1)..] : text;
        label.FontSize = size * 0.62f;
    }

    void FillDevice(string board)
    {
        var entries = service.LocalBoard.Entries(board);
        statusLabel.Text = "The best runs on this device.";
        HighlightedRow = -1;
        for (int i = 0; i < entries.Count && i < Rows; i++)
            if (entries[i].Name == service.Profile.Name && (HighlightedRow < 0 || entries[i].Score > entries[HighlightedRow].Score)) HighlightedRow = i;
        for (int i = 0; i < Rows; i++)
        {
            bool used = i < entries.Count;
            SetRow(i, used);
            if (!used) continue;
            var e = entries[i];
            rowMarks[i].SceneObject.SetActive(i == HighlightedRow);
            rowRank[i].Text = (i + 1).ToString(CultureInfo.InvariantCulture);
            rowName[i].Text = e.Name;
            rowScore[i].Text = e.Score.ToString("000000", CultureInfo.InvariantCulture);
            rowDate[i].Text = e.Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        }
        emptyLabel.Text = "No scores yet.\nGo for a run!";
        emptyLabel.SceneObject.SetActive(entries.Count == 0);
        playerLabel.Text = "";
    }

    void SetRow(int i, bool used)
    {
        rowRank[i].SceneObject.SetActive(used);
        rowName[i].SceneObject.SetActive(used);
        rowScore[i].SceneObject.SetActive(used);
        rowDate[i].SceneObject.SetActive(used);
        if (!used) rowMarks[i].SceneObject.SetActive(false);
    }

    /// <summary>The rows shown now, as "rank. name score", for tests and the run report.</summary>
    public List<string> ShownRows()
    {
        var list = new List<string>();
        for (int i = 0; i < Rows; i++)
            if (rowName[i].SceneObject.ActiveSelf)
                list.Add(rowRank[i].Text + ". " + rowName[i].Text + " " + rowScore[i].Text + (i == HighlightedRow ? " *" : ""));
        return list;
    }
}
