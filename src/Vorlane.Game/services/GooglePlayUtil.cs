using vorlane.engine;

namespace vorlane;

/// <summary>
/// Signs the player in to the games service, reports the best score after each sign-in and on every new best, and
/// shows the leaderboard screen when the menu asks for it (signing in first if needed).
/// </summary>
public class GooglePlayUtil : Component
{
    readonly string TAG = typeof(GooglePlayUtil).FullName!;

    /// <summary>Set by the scene composition: the best score reported after a sign-in.</summary>
    public LevelScoreBase? levelScore;

    /// <summary>The games service. Set by the scene; a local service is made at start if none is.</summary>
    public IGamesService? games;

    public static bool isAuthed;
    public static string boardId = GameSettings.LeaderboardId;
    public static bool isOnlySignin = true;
    public static bool isFirstTry = true;

    readonly Action<MenuEvent> menuHandler;
    readonly Action<SignInStatus> authHandler;
    readonly Action<bool> reportHandler;

    public GooglePlayUtil()
    {
        menuHandler = OnMenuEvent;
        authHandler = OnAuthenticated;
        reportHandler = static _ => { };
    }

    protected override void Awake() => Signals.Get<MenuStateEvent>().AddListener(menuHandler);

    protected override void Start()
    {
        isAuthed = false;
        games ??= new LocalGamesService(Scene, null, Path.GetDirectoryName(Prefs.Store.FilePath));
        games.Activate();
    }

    protected override void OnDestroy() => Signals.Get<MenuStateEvent>().RemoveListener(menuHandler);

    /// <summary>Reports a score while signed in, as the whole number shown for it; the report's result is ignored.</summary>
    public void SendScore(float score)
    {
        if (!isAuthed || games == null) return;
        games.ReportScore(ScoreNumber.Whole(score), boardId, reportHandler);
    }

    public void SendScore(int score)
    {
        if (!isAuthed || games == null) return;
        games.ReportScore(score, boardId, reportHandler);
    }

    public void ShowLeadersBoard()
    {
        if (!isAuthed || games == null) return;
        games.ShowLeaderboard(boardId);
    }

    public void Signin()
    {
        if (isAuthed || games == null) return;
        games.Authenticate(SignInInteractivity.CanPromptOnce, authHandler);
    }

    public void OnMenuEvent(MenuEvent me)
    {
        switch (me)
        {
            case MenuEvent.LeadersBoard:
                if (isAuthed) ShowLeadersBoard();
                else
                {
                    isOnlySignin = false;
                    Signin();
                }
                break;
            case MenuEvent.TitleAnimFin:
                if (!isFirstTry) break;
                isFirstTry = false;
                isOnlySignin = true;
                Signin();
                break;
        }
    }

    void OnAuthenticated(SignInStatus status)
    {
        if (status == SignInStatus.Success)
        {
            LUtil.d(TAG, "Auth Success");
            isAuthed = true;
            if (levelScore != null) SendScore(levelScore.hiScore);
            if (!isOnlySignin)
            {
                ShowLeadersBoard();
                isOnlySignin = true;
            }
        }
        else
        {
            if (LUtil.IsDebug) LUtil.d(TAG, "Auth Error " + status);
            isAuthed = false;
        }
    }

    internal static void ResetToStart()
    {
        isAuthed = false;
        boardId = GameSettings.LeaderboardId;
        isOnlySignin = true;
        isFirstTry = true;
    }
}
