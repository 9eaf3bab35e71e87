using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Course;

/// <summary>
/// A scene on the headless host with the course's cast in the game's creation order: a stand-in for the game flow, the
/// generator, the touch input, the trigger plate, the ground and the bot; real runner, real physics.
/// </summary>
public sealed class CourseWorld : IDisposable
{
    public const double Frame = HeadlessBackend.DefaultFrameDelta;

    /// <param name="rate">The game clock's rate (the pace of a course past the all clear): frames of 1/60 s then carry
    /// more physics steps, each the same.</param>
    public CourseWorld(float rate = 1f)
    {
        CourseContent.Register();
        RunnerTemplate.Register();
        PlayerStateProp.ResetToStart();
        Host = new HeadlessBackend();
        Host.Scene.Clock.Rate = rate;
        Loop.Run(() =>
        {
            Driver = Scene.CreateObject("GameFlow").AddComponent(new CourseDriver());
            Generator = Scene.CreateObject("MapGenerator").AddComponent(new MapGenerator());
            Scene.CreateObject("Input").AddComponent(new SimpleInputControl());
            var plate = Scene.CreateObject("DummyPlate");
            plate.AddComponent(new BoxCollider { IsTrigger = true, Size = Vector3.One });
            Plate = plate.AddComponent(new DummyPlateModel());
            var ground = Scene.CreateObject("Ground");
            ground.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(60, 2, 60) });
            Ground = ground.AddComponent(new GroundModel());
            Pilot = Scene.CreateObject("AutoPilot").AddComponent(new AutoPilot { Generator = Generator });
            Driver.Generator = Generator;
            Driver.Plate = Plate;
            Driver.Ground = Ground;
        });
    }

    public HeadlessBackend Host { get; }
    public Scene Scene => Host.Scene;
    public GameLoop Loop => Host.Loop;
    public CourseDriver Driver { get; private set; } = null!;
    public MapGenerator Generator { get; private set; } = null!;
    public DummyPlateModel Plate { get; private set; } = null!;
    public GroundModel Ground { get; private set; } = null!;
    public AutoPilot Pilot { get; private set; } = null!;
    public PlayerModel? Runner => Generator.playerM;
    public float RunnerZ => Runner?.Transform.LocalPosition.Z ?? float.NaN;

    public void Frames(int n = 1) => Host.RunFrames(n);

    public void Run(Action a) => Loop.Run(a);

    /// <summary>Runs frames until <paramref name="done"/> holds or <paramref name="maxFrames"/> have run.</summary>
    public bool FramesUntil(Func<bool> done, int maxFrames) => Host.RunUntil(done, maxFrames);

    public void Dispose() => Loop.Run(Scene.Dispose);
}
