/*
 * Renders small scenes in a real window and checks the resulting pixels: handedness, culling,
 * opacity, sky, fog, fades, shadows, extra geometry and covered UI. Each test passes a callback to
 * host.Run, which builds a scene, takes one or more shots with Shots.Take and hands back an image.
 * Assertions run after the callback has returned, using cameras and colours captured from inside
 * it. World points are turned into pixels with Shots.PixelOf, or pixels are searched by colour.
 * Settings on static classes outlive a test, so the tests that change them put them back in a
 * finally block.
 */
using System.Numerics;
using vorlane.engine;
using Vorlane.Engine.Tests.Window;

namespace Vorlane.Engine.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class RenderImageTests(WindowHost host)
{
    const int W = WindowHost.Width, H = WindowHost.Height;

    /// <summary>
    /// These three leave room for shading to darken a pure colour, but the low limits on the other
    /// two channels reject white, grey and blends. A half-red, half-blue pixel passes none of them.
    /// </summary>
    static bool Reddish(Color c) => c.R > 0.35f && c.G < 0.15f && c.B < 0.15f;
    static bool Bluish(Color c) => c.B > 0.35f && c.R < 0.15f && c.G < 0.15f;
    static bool Greenish(Color c) => c.G > 0.35f && c.R < 0.15f && c.B < 0.15f;

    /// <summary>
    /// The camera stands at z = -10 and sees the boxes at z = 0. Image rows count downwards, so the
    /// green box at y = 2.5 must have the smaller y.
    /// </summary>
    [WindowFact]
    public void NegativeX_IsDrawnOnTheLeft_AndUpIsUp()
    {
        var image = host.Run(w =>
        {
            var scene = new Scene(w);
            TestMeshes.AddCamera(scene, new Vector3(0, 0, -10));
            var box = TestMeshes.Box(Vector3.One);
            TestMeshes.Show(scene, box, new Vector3(-2, 0, 0), Color.Red);
            TestMeshes.Show(scene, box, new Vector3(2, 0, 0), Color.Blue);
            TestMeshes.Show(scene, box, new Vector3(0, 2.5f, 0), new Color(0, 1, 0));
            return Shots.Take(w, scene, "handedness");
        });
        var red = Shots.Where(image, Reddish);
        var blue = Shots.Where(image, Bluish);
        var green = Shots.Where(image, Greenish);
        Assert.True(red.count > 500 && blue.count > 500 && green.count > 500, $"boxes drawn: {red.count} {blue.count} {green.count}");
        Assert.True(red.x < W / 2.0, $"red box at x = −2 must be in the left half (x = {red.x})");
        Assert.True(blue.x > W / 2.0, $"blue box at x = +2 must be in the right half (x = {blue.x})");
        Assert.True(green.y < H / 2.0, $"green box above must be in the top half (y = {green.y})");
        // Red lies at the camera's own height, so it must come out at mid-height, within 10
        // pixels.
        Assert.InRange(red.y, H / 2.0 - 10, H / 2.0 + 10);
    }

    /// <summary>
    /// Both quads are built with each winding in turn, so a renderer that trusted a single winding
    /// would show the blue quad or lose the red one in one of the two cases.
    /// </summary>
    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void FacesTowardsTheCameraShow_AndFacesAwayAreCulled_WhicheverWayMeshesAreWound(bool crossAlongNormal)
    {
        var image = host.Run(w =>
        {
            var scene = new Scene(w);
            TestMeshes.AddCamera(scene, new Vector3(0, 0, -10));
            TestMeshes.Show(scene, TestMeshes.Quad(2, facingMinusZ: true, crossAlongNormal), new Vector3(-2, 0, 0), Color.Red);
            TestMeshes.Show(scene, TestMeshes.Quad(2, facingMinusZ: false, crossAlongNormal), new Vector3(2, 0, 0), Color.Blue);
            return Shots.Take(w, scene, $"culling-{crossAlongNormal}");
        });
        Assert.True(Shots.Where(image, Reddish).count > 1000, "the quad facing the camera is drawn");
        // Exactly zero: a quad that faces away may not leave even an edge pixel.
        Assert.Equal(0, Shots.Where(image, Bluish).count);
    }

    [WindowFact]
    public void ARendererBelowFullOpacity_IsSeeThrough_WhatIsBehindItShows()
    {
        Camera? camera = null;
        var image = host.Run(w =>
        {
            var scene = new Scene(w);
            camera = TestMeshes.AddCamera(scene, new Vector3(0, 0, -10));
            var box = TestMeshes.Box(new Vector3(2, 2, 0.5f));
            // Directly behind the see-through box as the camera sees it. The third box, at x = 3,
            // has nothing blue behind it and serves as the opaque reference.
            TestMeshes.Show(scene, box, new Vector3(0, 0, 4), Color.Blue);
            TestMeshes.Show(scene, box, new Vector3(0, 0, 0), Color.Red).GetComponent<MeshRenderer>()!.Opacity = 0.3f;
            TestMeshes.Show(scene, box, new Vector3(3, 0, 0), Color.Red);
            return Shots.Take(w, scene, "opacity");
        });
        // The boxes are 0.5 deep, so their front faces are at z = -0.25 and a point at -0.3 lies
        // just before them. The camera is set inside the callback, which has finished by now.
        var (x, y) = Shots.PixelOf(camera!, new Vector3(0, 0, -0.3f), W, H);
        var (ox, oy) = Shots.PixelOf(camera!, new Vector3(3, 0, -0.3f), W, H);
        var c = image[x, y];
        Assert.True(c.B > 0.2f && c.R > 0.05f, $"the see-through box shows the blue one behind it, tinted red: {c}");
        Assert.True(Reddish(image[ox, oy]), $"the box at full opacity is drawn as it is: {image[ox, oy]}");
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sky_IsAVerticalGradient_FromTheTintOrTheCamerasGradient(bool gradientMode)
    {
        var tint = Color.FromBytes(208, 109, 140);
        // Expected ends when only the tint counts: the plain tint at the bottom and 45% of the way
        // to white at the top, about (229, 175, 192) in bytes.
        Color bottom = tint, top = Color.Lerp(tint, Color.White, 0.45f);
        var image = host.Run(w =>
        {
            var scene = new Scene(w);
            var sky = new Material("sky", Color.White);
            sky.SetColor("_Tint", tint);
            scene.SkyMaterial = sky;
            var cam = TestMeshes.AddCamera(scene, Vector3.Zero);
            var gs = cam.SceneObject.AddComponent<GradientSky>();
            gs.UseGradient = gradientMode;
            // The component's colours are not set here, so these are the values it must bring
            // itself. The material still carries the tint, which must therefore give way to the
            // gradient.
            if (gradientMode)
            {
                bottom = Color.FromBytes(95, 189, 189);
                top = Color.FromBytes(255, 255, 187);
            }
            return Shots.Take(w, scene, $"sky-{gradientMode}");
        });
        Shots.Near(top, image[W / 2, 0], 6f / 255);
        Shots.Near(bottom, image[W / 2, H - 1], 6f / 255);
        // Halfway up, the colour must be the mean of both ends, about (175, 222, 188) in gradient
        // mode, so a sky with the right ends but a bent ramp fails.
        Shots.Near(Color.Lerp(bottom, top, 0.5f), image[W / 2, H / 2], 6f / 255);
    }

    [WindowFact]
    public void DistantPieces_FadeIntoTheHorizonColour_NearOnesKeepTheirColour()
    {
        Color fog = default;
        Camera? camera = null;
        var image = host.Run(w =>
        {
            var scene = new Scene(w);
            camera = TestMeshes.AddCamera(scene, Vector3.Zero);
            camera.FogStart = 10;
            camera.FogEnd = 30;
            var box = TestMeshes.Box(Vector3.One * 4);
            // Its front face is at z = 6, before the fog starts at 10; the far box's is at z = 43,
            // past the fog's end at 30. The line of sight to the far box passes z = 6 at x = 0.84,
            // clear of this box, which ends at x = 0.5.
            TestMeshes.Show(scene, box, new Vector3(-1.5f, 0, 8), Color.White);
            TestMeshes.Show(scene, box, new Vector3(6, 0, 45), Color.White);
            var shot = Shots.Take(w, scene, "fog");
            // Read after the shot, so it is the colour that frame was drawn with.
            fog = w.Renderer.FogColor;
            return shot;
        });
        var (nx, ny) = Shots.PixelOf(camera!, new Vector3(-1.5f, 0, 6), W, H);
        var (fx, fy) = Shots.PixelOf(camera!, new Vector3(6, 0, 43), W, H);
        Shots.Near(fog, image[fx, fy], 2f / 255);
        // Both boxes are white, so a difference from the fog colour can only come from their
        // distance.
        Assert.True(Shots.Distance(image[nx, ny], fog) > 0.1f, $"near box {image[nx, ny]} vs fog {fog}");
    }

    [WindowFact]
    public void AnObjectWithAFadeIn_ComesOutOfTheFog_FromTheMomentItIsShown()
    {
        Color fog = default;
        Camera? camera = null;
        var shots = new List<ImagePixels>();
        host.Run(w =>
        {
            var scene = new Scene(w);
            camera = TestMeshes.AddCamera(scene, Vector3.Zero);
            camera.FogStart = 12;
            camera.FogEnd = 80;
            var box = TestMeshes.Box(Vector3.One * 2);
            // The two red boxes differ only in x and in the fade, so the second shows what the
            // first should look like without one. Their front faces are at z = 10, nearer than
            // FogStart.
            var fading = TestMeshes.Show(scene, box, new Vector3(-2f, 0, 12), Color.Red);
            fading.GetComponent<MeshRenderer>()!.FadeInSeconds = 1f;
            TestMeshes.Show(scene, box, new Vector3(2f, 0, 12), Color.Red);
            // Shown on the first frame: 2/60 s into its fade, then again once the fade is over. Both lie at the fog's
            // start, where a fade is whole and the fog itself has not begun.
            shots.Add(Shots.Take(w, scene, "fade-in-start"));
            fog = w.Renderer.FogColor;
            var loop = new GameLoop(scene);
            // 70 frames of 1/60 s make 1.17 s, just over the fade's one second. The same scene
            // runs on, so the fade continues instead of starting afresh.
            w.Run(loop, new RaylibRunOptions { Frames = 70, FixedDelta = 1 / 60.0, Throttle = false });
            shots.Add(Shots.Take(w, scene, "fade-in-end"));
            return shots[1];
        });
        var (fx, fy) = Shots.PixelOf(camera!, new Vector3(-2f, 0, 10), W, H);
        var (px, py) = Shots.PixelOf(camera!, new Vector3(2f, 0, 10), W, H);
        // The box must still be almost the fog's colour in the first shot; together with the last
        // check this rules out both a missing fade and one that never ends.
        Assert.True(Shots.Distance(shots[0][fx, fy], fog) < 0.08f, $"the new box {shots[0][fx, fy]} is still in the fog {fog}");
        Assert.True(Reddish(shots[0][px, py]), $"the box without a fade shows at once: {shots[0][px, py]}");
        Assert.True(Reddish(shots[1][fx, fy]), $"after its fade the box shows: {shots[1][fx, fy]}");
    }

    [WindowFact]
    public void ANewSkyTint_IsBlendedInOverAMoment_ANewSceneStartsWithItsOwn()
    {
        var shots = new List<ImagePixels>();
        host.Run(w =>
        {
            var scene = new Scene(w) { SkyMaterial = new Material("Sky", Color.White) };
            scene.SkyMaterial.SetColor("_Tint", new Color(0.8f, 0.1f, 0.1f));
            TestMeshes.AddCamera(scene, Vector3.Zero);
            shots.Add(Shots.Take(w, scene, "sky-red"));
            // The same material object gets the new tint, so the change has to be noticed by its
            // value and not by a swap of materials.
            scene.SkyMaterial.SetColor("_Tint", new Color(0.1f, 0.1f, 0.8f));
            shots.Add(Shots.Take(w, scene, "sky-blending", frames: 28));
            shots.Add(Shots.Take(w, scene, "sky-blue", frames: 60));
            // The same window draws this scene right after the blue one, so a blend carried over
            // from scene to scene would show up as a mix in its first shot.
            var next = new Scene(w) { SkyMaterial = new Material("Sky", Color.White) };
            next.SkyMaterial.SetColor("_Tint", new Color(0.1f, 0.8f, 0.1f));
            TestMeshes.AddCamera(next, Vector3.Zero);
            shots.Add(Shots.Take(w, next, "sky-green"));
            return shots[0];
        });
        var bottom = (x: W / 2, y: H - 2);
        Assert.True(Reddish(shots[0][bottom.x, bottom.y]), $"red at first: {shots[0][bottom.x, bottom.y]}");
        var mid = shots[1][bottom.x, bottom.y];
        // Needs red and blue together, which neither Reddish nor Bluish accepts, so a jump
        // straight to the new tint fails here.
        Assert.True(mid.R > 0.2f && mid.B > 0.2f, $"between red and blue after half a second: {mid}");
        Assert.True(Bluish(shots[2][bottom.x, bottom.y]), $"blue once blended: {shots[2][bottom.x, bottom.y]}");
        Assert.True(Greenish(shots[3][bottom.x, bottom.y]), $"a new scene's own colour at once: {shots[3][bottom.x, bottom.y]}");
    }

    [WindowFact]
    public void ShadowCasters_GetADarkBlobOnTheGroundBelow_OthersDoNot()
    {
        Camera? camera = null;
        var image = host.Run(w =>
        {
            // The height of the slab's top: its centre at -0.1 plus half its thickness of 0.2.
            w.Renderer.ShadowFallbackGround = 0;
            var scene = new Scene(w);
            camera = TestMeshes.AddCamera(scene, new Vector3(0, 4, -4), new Vector3(30, 0, 0));
            // Pushed far beyond the scene, so that fog cannot change the brightness compared
            // below.
            camera.FogStart = 100;
            camera.FogEnd = 200;
            TestMeshes.Show(scene, TestMeshes.Box(new Vector3(20, 0.2f, 40)), new Vector3(0, -0.1f, 10), new Color(0.7f, 0.7f, 0.7f));
            var box = TestMeshes.Box(Vector3.One);
            TestMeshes.Show(scene, box, new Vector3(0, 1, 5), Color.Red).GetComponent<MeshRenderer>()!.CastShadow = true;
            TestMeshes.Show(scene, box, new Vector3(-3, 1, 5), Color.Blue);
            return Shots.Take(w, scene, "shadow");
        });
        // Brightness of the ground at z = 5 for a given x. The spot under a box is visible: the
        // line of sight from (0, 4, -4) is at y = 0.22 when it reaches the box's front at z = 4.5,
        // and the box's underside is at 0.5.
        float Ground(float x) => Shots.Brightness(image[Shots.PixelOf(camera!, new Vector3(x, 0, 5), W, H).x, Shots.PixelOf(camera!, new Vector3(x, 0, 5), W, H).y]);
        // x = 3 and x = -3 mirror each other about the camera, so without a shadow they should
        // match; only the box at x = 0 casts one.
        float open = Ground(3), shaded = Ground(0), unshaded = Ground(-3);
        Assert.True(shaded < open * 0.8f, $"under the caster {shaded} vs open ground {open}");
        Assert.InRange(unshaded, open - 0.02f, open + 0.02f);
    }

    /// <summary>
    /// Supplies two pieces for drawing. A false return means the piece is left out, although the
    /// out values are filled in and would put a red box at x = 2.
    /// </summary>
    sealed class Debris : Component, IRenderFragments
    {
        public Mesh Mesh = TestMeshes.Box(Vector3.One);
        public int FragmentCount => 2;

        public bool GetFragment(int index, out Mesh mesh, out Matrix4x4 world, out Color color)
        {
            mesh = Mesh;
            // Rotation comes before translation, so each piece turns about its own centre and not
            // around the origin.
            world = Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateTranslation(index == 0 ? -2 : 2, 0, 0);
            color = Color.Red;
            return index == 0; // the second one is skipped
        }
    }

    [WindowFact]
    public void FragmentsParticlesAndDebugRays_AreDrawn()
    {
        var image = host.Run(w =>
        {
            var scene = new Scene(w);
            TestMeshes.AddCamera(scene, new Vector3(0, 0, -10));
            scene.CreateObject("debris").AddComponent<Debris>();
            var sparks = scene.CreateObject("sparks");
            sparks.Transform.LocalPosition = new Vector3(0, 2.5f, 0);
            var ps = sparks.AddComponent<ParticleSystem>();
            ps.ScreenSpace = false;
            // Slow, weightless and long-lived, so the particles are still close to y = 2.5 when
            // the shot is taken.
            ps.Speed = 0.5f;
            ps.Gravity = 0;
            ps.Life = 10;
            ps.ParticleSize = 0.6f;
            ps.Palette = [new Color(0, 1, 0)];
            ps.Play();
            // A static switch, so the finally below turns it off even if the shot throws;
            // otherwise lines could show in later tests.
            DebugLines.Enabled = true;
            try
            {
                DebugLines.Add(new Vector3(2, -3, 0), new Vector3(0, 6, 0), Color.Blue, 10f);
                return Shots.Take(w, scene, "extras");
            }
            finally
            {
                DebugLines.Enabled = false;
            }
        });
        var red = Shots.Where(image, Reddish);
        Assert.True(red.count > 500 && red.x < W / 2.0, $"the first fragment is drawn on the left ({red.count} px at {red.x})");
        // The skipped fragment would be the only red thing in the right half, so a single red
        // pixel there means its false return was ignored.
        Assert.Equal(0, Shots.Where(image, (x, _, c) => x > W / 2 && Reddish(c)).count);
        var green = Shots.Where(image, Greenish);
        Assert.True(green.count > 50 && green.y < H / 2.0, $"world-space particles above the centre ({green.count} px)");
        var ray = Shots.Where(image, Bluish);
        Assert.True(ray.count > 100 && ray.x > W / 2.0, $"the debug ray on the right ({ray.count} px)");
    }

    [WindowFact]
    public void UiUnderAnOpaqueCardLaterOnAnotherCanvas_IsLeftOut_WithTheSamePixels()
    {
        // A game over view under an interstitial: a dim, a card with a row, a label and a button, then on a canvas
        // drawn later a second dim and an opaque panel hiding most of them. Leaving out what the panel covers must
        // not change one pixel.
        ImagePixels Shot(RaylibWindow w, bool leaveOut)
        {
            var scene = new Scene(w);
            TestMeshes.AddCamera(scene, new Vector3(0, 0, -10));
            TestMeshes.Show(scene, TestMeshes.Box(new Vector3(3, 6, 1)), new Vector3(-1, 0, 0), Color.Red);
            T Add<T>(string name, UIElement parent, float x, float y, float width, float height) where T : UIElement, new()
            {
                var e = scene.CreateObject(name, parent.Transform).AddComponent<T>();
                e.Place(x, y, width, height);
                return e;
            }
            Image Box(UIElement parent, float x, float y, float width, float height, Color color, float radius, float shadow = 0)
            {
                var img = Add<Image>("box", parent, x, y, width, height);
                (img.Color, img.CornerRadius, img.ShadowDepth) = (color, radius, shadow);
                return img;
            }
            var view = scene.CreateObject("view").AddComponent<UiCanvas>();
            Box(view, 0, 0, 1080, 1920, new Color(0.03f, 0.04f, 0.12f, 0.6f), 0).FillWindow = true;
            var card = Box(view, 90, 400, 900, 860, new Color(0.98f, 0.96f, 0.9f), 64, 26);
            // Placed from the card's corner, this covers y 330 to 480 on the canvas. It sticks out
            // 50 above the panel, which starts at 380, so it has to be drawn.
            Box(card, 110, -70, 680, 150, new Color(0.9f, 0.2f, 0.2f), 75, 10);
            // Covers x 150 to 930 and y 840 to 990, wholly inside the panel, so it may be left
            // out.
            Box(card, 60, 440, 780, 150, new Color(0.85f, 0.88f, 0.95f), 40);
            var label = Add<Label>("score", card, 0, 172, 900, 230);
            (label.Text, label.FontSize, label.Outline) = ("012345", 150, 6);
            // Ends at y = 1564 while the panel ends at 1540; a strip of 24 stays in view, so the
            // button must not be dropped.
            var button = Add<Button>("retry", view, 190, 1340, 700, 224);
            button.Caption = "RETRY";
            var ad = scene.CreateObject("ad").AddComponent<UiCanvas>();
            // At alpha 0.9 what lies below still shines through, so this dim covers the whole
            // window without hiding anything.
            Box(ad, 0, 0, 1080, 1920, new Color(0.1f, 0.12f, 0.3f, 0.9f), 0).FillWindow = true;
            Box(ad, 90, 380, 900, 1160, new Color(0.98f, 0.96f, 0.9f), 60, 18);
            RaylibUiRenderer.LeaveOutCovered = leaveOut;
            try
            {
                w.DrawOverlay = RaylibUiRenderer.Draw;
                return Shots.Take(w, scene, $"ui-covered-{leaveOut}");
            }
            finally
            {
                // Goes back to true whichever value was tested, so that later tests draw with
                // leaving out switched on.
                RaylibUiRenderer.LeaveOutCovered = true;
            }
        }
        // Tuple elements are evaluated from left to right, so LeftOut is read after the lean shot
        // and tells of that one. Keep this order.
        var (all, lean, leftOut) = host.Run(w => (Shot(w, false), Shot(w, true), RaylibUiRenderer.LeftOut));
        Assert.True(leftOut >= 2, $"the row and the label lie wholly under the panel ({leftOut} left out)");
        int differ = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                if (all[x, y] != lean[x, y]) differ++;
        // Compared without tolerance, as the same window draws the same scene twice. The count
        // above guards against passing merely because nothing was left out.
        Assert.Equal(0, differ);
    }
}
