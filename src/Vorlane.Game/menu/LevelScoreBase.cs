using System.Globalization;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// Level, highest level, score of the play and best score, with their persistence. A new best score is stored the
/// moment it is made, so a crash right after it cannot lose it. The score of a play is the whole play: the distance
/// run (over every course of the play, as the game flow hands it over) plus every bonus added since the play began.
/// </summary>
public class LevelScoreBase : Component
{
    protected readonly string TAGB = typeof(LevelScoreBase).FullName!;

    /// <summary>Set by the scene composition: new best scores are reported through it.</summary>
    public GooglePlayUtil? googlePlayUtil;

    public int level { get; private set; }
    public int clearedLevel { get; private set; }
    public float score { get; private set; }
    /// <summary>The play's distance, as last handed to <see cref="UpdateScore"/>: the score without its bonuses.</summary>
    public float distance { get; private set; }
    /// <summary>The bonuses added since the play began; they stay in the score until <see cref="Reset"/>.</summary>
    public float bonus { get; private set; }
    public float hiScore { get; private set; }
    /// <summary>Which course of the play this is: 1 at a new play, one more at each course laid after a clear.</summary>
    public int course { get; private set; } = 1;
    /// <summary>The best as it stood when the play began: what a NEW BEST must beat.</summary>
    public float bestBeforePlay { get; private set; }
    /// <summary>The play's score shows a number above the best it started against.</summary>
    public bool IsNewBest => ScoreNumber.Beats(score, bestBeforePlay);

    /// <summary>Raised by every change of a shown value; the frame step consumes it.</summary>
    protected bool isRefresh;

    protected override void Awake()
    {
        level = Prefs.Load(Parameters.KEY_CLEAREDLEVEL, 1);
        hiScore = Prefs.Load(Parameters.KEY_HISCORE, 0f);
        if (LUtil.Level <= 2)
        {
            LUtil.i(TAGB, "Loaded Level " + level.ToString(CultureInfo.InvariantCulture));
            LUtil.i(TAGB, "Loaded HiScore " + hiScore.ToString(CultureInfo.InvariantCulture));
        }
        clearedLevel = level;
        score = 0f;
        bestBeforePlay = hiScore;
        DoInit();
        isRefresh = true;
    }

    protected override void Start() => DoStart();

    protected override void Update()
    {
        if (!isRefresh) return;
        isRefresh = false;
        DoUpdate();
    }

    protected override void OnDestroy() => Save();

    /// <summary>The play's distance is now <paramref name="i"/>; the score is it plus the play's bonuses.</summary>
    public virtual void UpdateScore(float i)
    {
        distance = i;
        score = i + bonus;
        isRefresh = true;
    }

    protected virtual void DoInit() { }
    protected virtual void DoStart() { }
    protected virtual void DoUpdate() { }
    protected virtual void DoUpdateResultText() { }

    /// <summary>A new play: score, distance and bonuses back to 0, in its first course.</summary>
    public void Reset()
    {
        course = 1;
        bestBeforePlay = hiScore;
        score = 0f;
        distance = 0f;
        bonus = 0f;
        isRefresh = true;
    }

    /// <summary>The play goes on into its next course (after a clear); the score stays.</summary>
    public void NextCourse()
    {
        course++;
        isRefresh = true;
    }

    /// <summary>Adds a bonus, kept for the rest of the play; no level-up test.</summary>
    public void AddScore(float i)
    {
        bonus += i;
        score += i;
        isRefresh = true;
    }

    public void UpdateHiScore()
    {
        if (!(score > hiScore)) return;
        Prefs.Save(Parameters.KEY_HISCORE, score);
        hiScore = score;
        googlePlayUtil?.SendScore(score);
    }

    public void UpdateResultText()
    {
        DoUpdateResultText();
        isRefresh = true;
    }

    public void Save() => Prefs.Save(Parameters.KEY_CLEAREDLEVEL, Math.Max(level, clearedLevel));

    public void AddLevel(int l)
    {
        level = Math.Max(1, level + l);
        if (level > clearedLevel) clearedLevel = level;
    }

    public void AddLevelWithLimited(int l)
    {
        if (level >= clearedLevel) return;
        AddLevel(l);
    }
}
