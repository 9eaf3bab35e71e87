using vorlane.engine;

namespace vorlane;

/// <summary>
/// Picking a row of the Global tab and WATCH: the picked entry's session is re-run as a session of its own. A row is
/// picked by pressing it (the top row until then); the pick is only drawn, it changes nothing else, so the screen
/// still answers recorded input as the local screen does. WATCH ends this session, so nothing after it needs to.
/// </summary>
public sealed class WatchPicker
{
    readonly Button[] rows;
    readonly Image[] marks;
    readonly Button watch;
    readonly Func<GlobalBoard?> board;
    int picked;

    WatchPicker(Button[] rows, Image[] marks, Button watch, Func<GlobalBoard?> board)
    {
        this.rows = rows;
        this.marks = marks;
        this.watch = watch;
        this.board = board;
    }

    /// <summary>The picked row (0 = the top).</summary>
    public int Picked => picked;
    public Button WatchButton => watch;

    /// <summary>Invisible presses over the rows, their pick marks, and WATCH beside CLOSE.</summary>
    public static WatchPicker Add(UIElement panel, int count, float top, float height, Func<GlobalBoard?> board, Func<Action<string>?> watchRequested)
    {
        var rowButtons = new Button[count];
        var marks = new Image[count];
        for (int i = 0; i < count; i++)
        {
            marks[i] = UiBuild.Box(panel, "Pick" + i, 24, top + i * height + 2, 8, height - 4, UiTheme.Blue, 4);
            var b = UiBuild.Press(panel, "Row" + i, 30, top + i * height, 900, height, "", UiTheme.Paper.WithAlpha(0f));
            b.Depth = 0;
            rowButtons[i] = b;
        }
        var watch = UiBuild.Press(panel, "Watch", 40, 1465, 220, 100, "WATCH", UiTheme.Green, fontSize: 44);
        var p = new WatchPicker(rowButtons, marks, watch, board);
        for (int i = 0; i < count; i++)
        {
            int row = i;
            rowButtons[i].Clicked += () => p.Pick(row);
        }
        watch.Clicked += () =>
        {
            if (p.PickedEntry() is { } id) watchRequested()?.Invoke(id);
        };
        return p;
    }

    void Pick(int row)
    {
        if (board()?.Rows is { } r && row < r.Count) picked = row;
        Refresh(true);
    }

    /// <summary>The picked row's submission id, when it has one that can be watched.</summary>
    public string? PickedEntry() => board()?.Rows is { } r && picked < r.Count ? r[picked].SubmissionId : null;

    /// <summary>Shown on the Global tab with a board to watch from; hidden elsewhere.</summary>
    public void Refresh(bool global)
    {
        var r = board()?.Rows;
        int n = r?.Count ?? 0;
        if (picked >= n) picked = 0;
        for (int i = 0; i < rows.Length; i++)
        {
            bool used = global && i < n;
            rows[i].SceneObject.SetActive(used);
            marks[i].SceneObject.SetActive(used && i == picked);
        }
        watch.SceneObject.SetActive(global && PickedEntry() != null);
    }
}
