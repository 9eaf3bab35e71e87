using vorlane.engine;

namespace vorlane;

/// <summary>The components of a built game scene that the host, the bot and tests reach.</summary>
public sealed class GameSceneRefs
{
    public Camera Camera { get; set; } = null!;
    /// <summary>DAILY on the title (only in a session the server issued), or null.</summary>
    public Button? DailyButton { get; set; }
    /// <summary>How exactly presses land on their hazards (for the run report and the server's review).</summary>
    public PressTimingMonitor PressTiming { get; set; } = null!;
    public GradientSky GradientSky { get; set; } = null!;
    public MainCamera MainCamera { get; set; } = null!;
    public UiFlowGraph Ui { get; set; } = null!;
    public AudioControl Audio { get; set; } = null!;
    public SkyBoxControl Sky { get; set; } = null!;
    public MapGenerator MapGenerator { get; set; } = null!;
    public DummyPlateModel DummyPlate { get; set; } = null!;
    public GroundModel Ground { get; set; } = null!;
    public GameClearEffect ClearEffect { get; set; } = null!;
    public LocalGamesService GamesService { get; set; } = null!;
    /// <summary>The online leaderboard service, when a server is set; the games service then.</summary>
    public OnlineGamesService? Online { get; set; }
    public LocalAdService AdService { get; set; } = null!;
    public GooglePlayUtil GooglePlay { get; set; } = null!;
    public LevelScore LevelScore { get; set; } = null!;
    public TutorialControl Tutorial { get; set; } = null!;
    public MonetizeControlBase Monetize { get; set; } = null!;
    public SimpleInputControl Input { get; set; } = null!;
    public GameControl GameControl { get; set; } = null!;
    public MenuControl MenuControl { get; set; } = null!;
    public CourseClearJudge ClearJudge { get; set; } = null!;
    public PauseControl Pause { get; set; } = null!;
    public HitStop HitStop { get; set; } = null!;
    public PlayFeedback Feedback { get; set; } = null!;
    public ObstacleSeeThrough SeeThrough { get; set; } = null!;
    /// <summary>The attract-mode player, with --autoplay.</summary>
    public GameBot? Bot { get; set; }
}
