using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Course;

/// <summary>
/// A headless scene with the course's cast in the game's creation order: a stand-in for the game flow, the
/// generator, the touch input, the trigger plate, the ground and the bot; real runner, real physics.
/// </summary>
public sealed class CourseWorld : IDisposable
{
    public const double Frame = 1 / 60.0;

    public CourseWorld()
    {
        CourseContent.Register();
        RunnerTemplate.Register();
        PlayerStateProp.ResetForTests();
        Scene = new Scene();
        Loop = new GameLoop(Scene);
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

    public Scene Scene { get; }
    public GameLoop Loop { get; }
    public CourseDriver Driver { get; private set; } = null!;
    public MapGenerator Generator { get; private set; } = null!;
    public DummyPlateModel Plate { get; private set; } = null!;
    public GroundModel Ground { get; private set; } = null!;
    public AutoPilot Pilot { get; private set; } = null!;
    public PlayerModel? Runner => Generator.playerM;
    public float RunnerZ => Runner?.Transform.LocalPosition.Z ?? float.NaN;

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Loop.RunFrame(Frame);
    }

    public void Run(Action a) => Loop.Run(a);

    /// <summary>Runs frames until <paramref name="done"/> holds or <paramref name="maxFrames"/> have run.</summary>
    public bool FramesUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Loop.RunFrame(Frame);
        }
        return done();
    }

    public void Dispose() => Loop.Run(Scene.Dispose);
}
