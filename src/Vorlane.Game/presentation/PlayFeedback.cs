using System.Globalization;
using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// Small touches of feedback on top of the game, which the game itself knows nothing of: a puff of dust where the
/// runner lands, a kick of gold sparks at its feet in the very frame a press is read (the jump itself waits for the
/// next 50 Hz physics step, up to a frame later: the press is seen at once all the same), a short white flash when it
/// crashes into an obstacle, and the clear bonus popping up under the score. It only watches (the runner's state, the
/// score) and draws; it sends no event, writes no log line, uses no shared random numbers and allocates nothing per
/// frame.
/// </summary>
public sealed class PlayFeedback : Component
{
    public const float FlashSeconds = 0.28f;
    public const float FlashStrength = 0.6f;
    public const float BonusSeconds = 1.6f;

    /// <summary>Set by the scene.</summary>
    public MapGenerator? mapGenerator;
    public LevelScore? levelScore;
    public UiFlowGraph? ui;

    ParticleSystem dust = null!, kick = null!;
    Image flash = null!;
    Label bonus = null!;
    Vector2 bonusHome;
    string? lastState;
    float lastScore;
    float flashLeft, bonusAge = float.PositiveInfinity;

    /// <summary>Landings seen (a puff each).</summary>
    public int Puffs { get; private set; }
    /// <summary>Presses seen during a run (a kick each).</summary>
    public int Kicks { get; private set; }
    /// <summary>The frame of the last kick.</summary>
    public long KickFrame { get; private set; } = -1;
    public ParticleSystem Kick => kick;
    /// <summary>The kick's sparks: a gold found nowhere else at the runner's feet (road greys, the suit's orange).</summary>
    public static readonly Color KickColor = new(1f, 0.86f, 0.3f, 1f);
    /// <summary>Crashes seen (a flash each).</summary>
    public int Flashes { get; private set; }
    public Image Flash => flash;
    public Label Bonus => bonus;
    public ParticleSystem Dust => dust;

    protected override void Awake()
    {
        var dustObject = Scene.CreateObject("LandingDust", Transform);
        dust = dustObject.AddComponent(new ParticleSystem
        {
            ScreenSpace = false, BurstCount = 18, Speed = 1.5f, Gravity = 3f, Life = 0.45f, ParticleSize = 0.2f,
            Palette = [new Color(0.86f, 0.84f, 0.78f, 0.8f), new Color(0.74f, 0.72f, 0.66f, 0.8f)],
        });
        // Room for a few puffs at once (landings come less than a puff's life apart).
        dust.Reserve(dust.BurstCount * 4);
        var kickObject = Scene.CreateObject("PressKick", Transform);
        kick = kickObject.AddComponent(new ParticleSystem
        {
            ScreenSpace = false, BurstCount = 10, Speed = 2.2f, Gravity = 5f, Life = 0.22f, ParticleSize = 0.16f,
            Palette = [KickColor, new Color(1f, 0.95f, 0.6f, 1f)],
        });
        kick.Reserve(kick.BurstCount * 4);
        var g = ui!;
        // Over the 3D view, under every view of the menus.
        flash = UiBuild.Box(g.Canvas, "CrashFlash", 0, 0, UIElement.CanvasWidth, UIElement.CanvasHeight, Color.White);
        flash.FillWindow = true;
        flash.Order = -1;
        flash.Opacity = 0f;
        // Under the score, in the HUD (it shows and hides with it).
        var score = g.ScoreLabel.SceneObject.Transform.Parent!.SceneObject.GetComponent<UIElement>()!;
        bonusHome = new Vector2(score.Position.X + 24, score.Position.Y + score.Size.Y + 8);
        bonus = UiBuild.Text(g.View(UiFlowData.Hud).Root, "BonusText", bonusHome.X, bonusHome.Y, 440, 96, "", 80, UiTheme.Gold,
            TextAlign.Left, outline: 8);
        bonus.Opacity = 0f;
    }

    protected override void Update()
    {
        float dt = Scene.Clock.FrameDelta;
        WatchPress();
        WatchRunner();
        WatchScore();
        if (flashLeft > 0f)
        {
            flashLeft = MathF.Max(0f, flashLeft - dt);
            float k = flashLeft / FlashSeconds;
            flash.Opacity = FlashStrength * k * k;
        }
        if (bonusAge < BonusSeconds)
        {
            bonusAge += dt;
            float t = Math.Clamp(bonusAge / BonusSeconds, 0f, 1f);
            // Pops in with an overshoot, rises a little, fades over its last third.
            float pop = MathF.Min(1f, bonusAge / 0.18f);
            bonus.Scale = 0.5f + 0.5f * Easing.Apply(Ease.OutBack, pop);
            bonus.Position = bonusHome - new Vector2(0, 30f * t);
            bonus.Opacity = t < 0.66f ? 1f : 1f - (t - 0.66f) / 0.34f;
        }
    }

    void WatchRunner()
    {
        var runner = mapGenerator?.playerM;
        string? state = runner != null && runner.SceneObject.ActiveInHierarchy ? runner.StateProcessor.State.Value?.GetStateName() : null;
        if ((object?)state == lastState) return;
        if (state == PlayerStateRun.STATE_NAME && IsAirborne(lastState)) Puff(runner!);
        if (state == PlayerStateWallDead.STATE_NAME) StartFlash();
        lastState = state;
    }

    void WatchPress()
    {
        if (AppUtil.GetTouch() != TouchInfo.Began) return; // a game press (not on a button, not while paused)
        var runner = mapGenerator?.playerM;
        if (runner == null || !runner.SceneObject.ActiveInHierarchy) return;
        string? state = runner.StateProcessor.State.Value?.GetStateName();
        if (state != PlayerStateRun.STATE_NAME && state != PlayerStateSlide.STATE_NAME && !IsAirborne(state)) return;
        kick.Transform.LocalPosition = runner.Transform.Position + new Vector3(0, 0.08f, 0.1f);
        kick.Play();
        Kicks++;
        KickFrame = Scene.Clock.Frames;
    }

    static bool IsAirborne(string? state) =>
        state == PlayerStateJump.STATE_NAME || state == PlayerStateDJump.STATE_NAME || state == PlayerStateFall.STATE_NAME ||
        state == PlayerStateWallRun.STATE_NAME;

    void Puff(PlayerModel runner)
    {
        dust.Transform.LocalPosition = runner.Transform.Position + new Vector3(0, 0.05f, -0.2f);
        dust.Play();
        Puffs++;
    }

    void StartFlash()
    {
        flashLeft = FlashSeconds;
        flash.Opacity = FlashStrength;
        Flashes++;
    }

    void WatchScore()
    {
        if (levelScore == null) return;
        float score = levelScore.score;
        // The distance adds a fraction a frame; a whole jump at once is the clear bonus.
        float gained = score - lastScore;
        lastScore = score;
        if (gained < 1f) return;
        bonus.Text = "+" + ((int)MathF.Round(gained)).ToString(CultureInfo.InvariantCulture);
        bonusAge = 0f;
        bonus.Opacity = 1f;
        bonus.Scale = 0.5f;
    }
}
