/*
 * Checks the main camera: its field of view for different window shapes, following the runner
 * along chosen axes, the swoop, and the reset and clear poses. Build places a runner at (1, 1, 0)
 * and calls Reset, so tests that use it begin at Pose. Rig.Step moves the runner and runs one
 * physics step, while Rig.Frames lets frame time pass for the swoop. The constructor resets the
 * game before each test, which matters because one of them sets the static IS_2D_GAME.
 */
using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Presentation;

public class MainCameraTests
{
    const float Frame = 1f / 60f;
    /// <summary>
    /// The camera's local position after Reset. The following tests expect this plus the runner's
    /// travel along the followed axes.
    /// </summary>
    static readonly Vector3 Pose = new(3f, 3.2f, -1.4f);

    public MainCameraTests() => GameTestReset.All();

    sealed class Rig
    {
        public Scene Scene = null!;
        public GameLoop Loop = null!;
        public Camera Camera = null!;
        public MainCamera Main = null!;
        public SceneObject Runner = null!;
        public Transform Cam => Camera.Transform;

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Loop.RunFrame(Frame);
        }

        /// <summary>Moves the runner, then runs exactly one physics step.</summary>
        public void Step(Vector3 runnerAt)
        {
            Runner.Transform.LocalPosition = runnerAt;
            // A double on purpose of exactness: 0.02f is slightly smaller and could fall short of
            // a physics step.
            Loop.RunFrame(0.02);
        }
    }

    static Rig Build(int width = 1080, int height = 1920)
    {
        var scene = new Scene(new FixedDisplay(width, height));
        var camObj = scene.CreateObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        var main = camObj.AddComponent(new MainCamera { myCamera = cam });
        var runner = scene.CreateObject("Runner");
        runner.Transform.LocalPosition = new Vector3(1f, 1f, 0f);
        var rig = new Rig { Scene = scene, Loop = new GameLoop(scene), Camera = cam, Main = main, Runner = runner };
        rig.Loop.Run(main.Reset);
        return rig;
    }

    /// <summary>
    /// Scales the tangent of the half angle by the aspect. For 80 degrees at 1080 by 1920: tan 40 =
    /// 0.839, times 0.5625 = 0.472, whose arctangent 25.27 doubles to 50.53.
    /// </summary>
    static float HorizontalAngle(float vertical, float aspect) =>
        2f * MathF.Atan(MathF.Tan(vertical * 0.5f * MathF.PI / 180f) * aspect) * 180f / MathF.PI;

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"position {actual} is not {expected}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. The limit
    /// lets through about half a degree.
    /// </summary>
    static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"rotation {actual} is not {expected}");

    /// <summary>
    /// Windows narrower than 9:16 keep the horizontal angle: at 1:3, 0.472 / 0.3333 = 1.416 gives
    /// 109.54 vertically. Wider ones keep 80 vertically: at 3:4, 0.839 x 0.75 = 0.629 gives 64.37
    /// across.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 80f, 50.534f)]
    [InlineData(720, 1280, 80f, 50.534f)]
    [InlineData(1080, 2340, 91.2833f, 50.534f)] // taller: the design's horizontal angle, more seen above and below
    [InlineData(400, 1200, 109.54f, 50.534f)] // 1:3
    [InlineData(1440, 1920, 80f, 64.37f)] // wider: the design's vertical angle, more seen to the sides
    [InlineData(1200, 700, 80f, 110.39f)]
    [InlineData(2560, 1080, 80f, 126.62f)] // 21:9
    public void FieldOfView_KeepsTheDesignAngleThatFramesTheRunner(int w, int h, float vertical, float horizontal)
    {
        // Opened before Build, since the lines checked below are logged while the camera is set
        // up.
        using var log = new LogCapture(level: 1);
        var rig = Build(w, h);
        Assert.Equal(vertical, rig.Camera.FieldOfView, 1);
        Assert.Equal(horizontal, HorizontalAngle(rig.Camera.FieldOfView, w / (float)h), 1);
        Assert.Contains(log.Info, l => l.StartsWith("vorlane.MainCamera : basehorizontalFOV : 50.53", StringComparison.Ordinal));
        Assert.True(log.Has($"vorlane.MainCamera : screen : {w} , {h} current aspect {w / (float)h}"));
        Assert.True(log.Has("vorlane.MainCamera :  fieldofview : " + rig.Camera.FieldOfView));
        Assert.True(log.Has("vorlane.MainCamera : Awake"));
    }

    [Fact]
    public void FieldOfView_FollowsTheWindowWhenItIsResized()
    {
        var display = new ResizableDisplay { Width = 540, Height = 960 };
        var scene = new Scene(display);
        var camObj = scene.CreateObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        camObj.AddComponent(new MainCamera { myCamera = cam });
        var loop = new GameLoop(scene);
        loop.RunFrame(Frame);
        Assert.Equal(80f, cam.FieldOfView, 3);
        display.Width = 396;
        display.Height = 1188;
        // The new size takes effect during a frame, so one must run before the check. 396 by 1188
        // is 1:3, where the horizontal angle is the one kept.
        loop.RunFrame(Frame);
        Assert.Equal(50.534f, HorizontalAngle(cam.FieldOfView, 396 / 1188f), 2);
        display.Width = 1200;
        display.Height = 700;
        loop.RunFrame(Frame);
        // Back at 80 after the narrow window: the angle comes from the current size and does not
        // build on the previous one.
        Assert.Equal(80f, cam.FieldOfView, 3);
    }

    sealed class ResizableDisplay : IDisplay
    {
        public int Width { get; set; }
        public int Height { get; set; }
    }

    [Fact]
    public void FlatSetUp_CentresTheCameraOnTheScreen_AndLeavesTheFieldOfView()
    {
        // Must be set before MainCamera is added, because the set-up happens then; this test runs
        // no frame.
        Parameters.IS_2D_GAME = true;
        var scene = new Scene(new FixedDisplay(1080, 1920));
        var obj = scene.CreateObject("Main Camera");
        var cam = obj.AddComponent<Camera>();
        float fov = cam.FieldOfView;
        obj.AddComponent(new MainCamera { myCamera = cam });
        // Half of 1080 by 1920; the orthographic size is likewise half the height.
        Assert.Equal(new Vector3(540f, 960f, 0f), cam.Transform.LocalPosition);
        Assert.Equal(960f, cam.OrthographicSize);
        Assert.Equal(fov, cam.FieldOfView);
    }

    [Fact]
    public void ForwardFollowing_IgnoresJumps_HeightFollowing_IgnoresRunning()
    {
        using var log = new LogCapture(level: 1);
        var rig = Build();
        // The vector picks the axes to follow, here z alone.
        rig.Loop.Run(() => rig.Main.SyncTarget(true, rig.Runner, new Vector3(0f, 0f, 1f)));
        Assert.True(log.Has("vorlane.MainCamera : Sync True"));

        rig.Step(new Vector3(1f, 1f, 0.16f));
        rig.Step(new Vector3(1.5f, 1.9f, 0.32f)); // in the air, and sideways
        // The runner also moved 0.5 sideways and 0.9 up, yet only the 0.32 forward reaches the
        // camera.
        AssertNear(Pose + new Vector3(0f, 0f, 0.32f), rig.Cam.LocalPosition);
        AssertSameRotation(EulerMath.FromEuler(0f, -25f, 0f), rig.Cam.LocalRotation);

        rig.Loop.Run(() => rig.Main.SyncTarget(true, rig.Runner, new Vector3(0f, 1f, 0f)));
        rig.Step(new Vector3(1.5f, -3f, 5f)); // falling into a hole while still moving on
        var at = rig.Cam.LocalPosition;
        Assert.Equal(Pose.Z + 0.32f, at.Z, 4);
        Assert.Equal(Pose.X, at.X, 4);
        // Height counts from the runner's y when the axis was switched: from 1.9 down to -3 is
        // 4.9. The 0.32 gained earlier in z stays, though the runner is now at 5.
        Assert.Equal(Pose.Y - 4.9f, at.Y, 4);
    }

    [Fact]
    public void FollowingTurnedOffAndOnAgain_DoesNotJump()
    {
        var rig = Build();
        var forward = new Vector3(0f, 0f, 1f);
        rig.Loop.Run(() => rig.Main.SyncTarget(true, rig.Runner, forward));
        rig.Step(new Vector3(1f, 1f, 2f));
        // With false the axes given do not matter: even all three leave the camera where it is.
        rig.Loop.Run(() => rig.Main.SyncTarget(false, rig.Runner, Vector3.One));
        rig.Step(new Vector3(1f, 1f, 30f)); // moves on while not followed
        AssertNear(Pose + new Vector3(0f, 0f, 2f), rig.Cam.LocalPosition);

        rig.Loop.Run(() => rig.Main.SyncTarget(true, rig.Runner, forward));
        // Following starts anew from z 30, so the 28 units run meanwhile are not caught up; only
        // the next step, to 31, moves the camera by 1.
        rig.Step(new Vector3(1f, 1f, 30f));
        AssertNear(Pose + new Vector3(0f, 0f, 2f), rig.Cam.LocalPosition);
        rig.Step(new Vector3(1f, 1f, 31f));
        AssertNear(Pose + new Vector3(0f, 0f, 3f), rig.Cam.LocalPosition);

        // A target that is destroyed is no longer followed.
        rig.Runner.Destroy();
        // Long enough for a physics step, in which a target still followed would be read.
        rig.Loop.RunFrame(0.02);
        AssertNear(Pose + new Vector3(0f, 0f, 3f), rig.Cam.LocalPosition);
    }

    [Fact]
    public void Swoop_MovesOverTheRunner_ThenLooksDown_ThenCallsBack_AndResetRestoresThePose()
    {
        using var log = new LogCapture(level: 1);
        var rig = Build();
        var runner = new Vector3(1.2f, -0.5f, 40f);
        int called = 0;
        rig.Loop.Run(() => rig.Main.Zoomin(runner, () => called++));

        rig.Frames(13); // a little over 0.2 s: moved, not yet turned down
        // X and z come from the runner, while the camera keeps its own height of 3.2.
        AssertNear(new Vector3(1.2f, 3.2f, 40f), rig.Cam.Position);
        Assert.True(Quaternion.Dot(EulerMath.FromEuler(90f, 0f, 0f), rig.Cam.Rotation) < 0.99f);
        Assert.Equal(0, called);

        // Now 26 frames, about 0.43 s: the turn is over and the callback has come. The 30 frames
        // after it show that it comes only once.
        rig.Frames(13);
        AssertSameRotation(EulerMath.FromEuler(90f, 0f, 0f), rig.Cam.Rotation);
        Assert.Equal(1, called);
        rig.Frames(30);
        Assert.Equal(1, called);

        rig.Loop.Run(rig.Main.Reset);
        AssertNear(Pose, rig.Cam.LocalPosition);
        AssertSameRotation(EulerMath.FromEuler(0f, -25f, 0f), rig.Cam.LocalRotation);
        Assert.True(log.Has("vorlane.MainCamera : ResetPosition " + Pose));
    }

    [Fact]
    public void ClearPosition_PutsTheCameraFarBehindTheCourse_FacingForward()
    {
        var rig = Build(1080, 2340);
        rig.Camera.FarClip = 150f;
        rig.Loop.Run(rig.Main.ClearPosition);
        // X and y are half the window of 1080 by 2340; z lies 10 inside the far clip distance of
        // 150 set above.
        AssertNear(new Vector3(540f, 1170f, -140f), rig.Cam.LocalPosition);
        AssertSameRotation(Quaternion.Identity, rig.Cam.Rotation);
    }
}
