using System.Globalization;
using vorlane.engine;

namespace vorlane;

/// <summary>Score labels and the level-up rule: one Levelup each time the score enters a multiple of 200.</summary>
public class LevelScore : LevelScoreBase
{
    readonly string TAG = typeof(LevelScore).FullName!;

    // Set by the scene composition (before the component is created: the labels are looked up at creation).
    public SceneObject? scoreTextObject;
    public SceneObject? hiScoreTextObject;
    public SceneObject? resultTextObject;
    public SceneObject? resultTextObject2;
    public SceneObject? courseTextObject;

    public Label? scoreText;
    public Label? hiScoreText;
    public Label? resultText;
    public Label? resultText2;
    public Label? courseText;

    public override void UpdateScore(float i)
    {
        // The rule follows the play's score (its bonuses included), not the distance alone.
        float previous = score;
        base.UpdateScore(i);
        double now = Math.Floor(score), old = Math.Floor(previous);
        if (now > old && now % 200 == 0)
            Signals.Get<ScoreStateEvent>().Dispatch(ScoreEvent.Levelup);
    }

    protected override void DoInit()
    {
        scoreText = scoreTextObject?.GetComponent<Label>();
        hiScoreText = hiScoreTextObject?.GetComponent<Label>();
        resultText = resultTextObject?.GetComponent<Label>();
        resultText2 = resultTextObject2?.GetComponent<Label>();
        courseText = courseTextObject?.GetComponent<Label>();
    }

    protected override void DoStart() { }

    /// <summary>Set by the scene composition: the Game Over view's NEW BEST badge.</summary>
    public SceneObject? newBestObject;

    /// <summary>The BEST box follows a play that beats the stored best, so the two boxes never disagree on who leads.</summary>
    protected override void DoUpdate()
    {
        Show(scoreText, score);
        Show(hiScoreText, MathF.Max(hiScore, score));
        if (courseText != null && shownCourse != course)
        {
            shownCourse = course;
            courseText.Text = CourseCaption(course);
        }
    }

    int shownCourse = -1;

    /// <summary>"COURSE n", the HUD's note of which course of the play this is.</summary>
    public static string CourseCaption(int course) =>
        "COURSE " + course.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The first result label shows the play's score, the second its distance (the score without bonuses); the NEW
    /// BEST badge only for a number above the best held when the play began (an equal score is no new best).
    /// </summary>
    protected override void DoUpdateResultText()
    {
        Show(resultText, score);
        Show(resultText2, distance);
        newBestObject?.SetActive(IsNewBest);
    }

    /// <summary>
    /// Writes the value's whole points (<see cref="ScoreNumber"/>) as "{0:000000}". The digits are formatted on the stack; a label whose digits already match
    /// keeps its string, and a changed number takes its string from <see cref="Digits"/>, so a play allocates only
    /// the first time a number is ever shown.
    /// </summary>
    static void Show(Label? label, float value)
    {
        if (label == null) return;
        long whole = ScoreNumber.Whole(value);
        Span<char> digits = stackalloc char[48];
        if (!whole.TryFormat(digits, out int n, "000000", CultureInfo.InvariantCulture))
        {
            label.Text = whole.ToString("000000", CultureInfo.InvariantCulture);
            return;
        }
        var text = digits[..n];
        if (!text.SequenceEqual(label.Text.AsSpan())) label.Text = Digits(text);
    }

    // PERF: the score label changes ~8 times a second. Every label string up to 19 999 is made once, at start-up
    // (~0.8 MB, a few ms), so steady play allocates nothing for it and memory stays flat.
    const int CachedNumbers = 20_000;
    static readonly string?[] numbers = MakeNumbers();

    // An explicit static constructor makes the table be built when the scene creates this component, not at the
    // first score shown in play.
    static LevelScore() { }

    static string?[] MakeNumbers()
    {
        var all = new string?[CachedNumbers];
        for (int i = 0; i < CachedNumbers; i++) all[i] = i.ToString("000000", CultureInfo.InvariantCulture);
        return all;
    }

    static string Digits(ReadOnlySpan<char> text)
    {
        if (text.Length != 6 || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int k) || k >= CachedNumbers)
            return new string(text);
        return numbers[k] ??= new string(text);
    }
}
