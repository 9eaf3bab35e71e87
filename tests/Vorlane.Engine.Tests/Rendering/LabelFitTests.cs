using System.Numerics;
using vorlane.engine;
using Vorlane.Engine.Tests.Window;

namespace Vorlane.Engine.Tests.Rendering;

/// <summary>
/// Text from outside on a label: 24 wide letters shrink into their box instead of running over the next column, and
/// letters the font lacks are drawn as outlined boxes, one each, not as question marks.
/// </summary>
[Collection(WindowCollection.Name)]
public class LabelFitTests(WindowHost host)
{
    const int W = WindowHost.Width, H = WindowHost.Height;
    // The 1080×1920 canvas on the 540×960 window.
    const float K = W / 1080f;

    static bool Ink(Color c) => c.R > 0.6f && c.G > 0.6f && c.B > 0.6f;

    ImagePixels Draw(params (string text, float x, float y, float w, bool fit)[] labels)
    {
        return host.Run(w =>
        {
            var scene = new Scene(w);
            TestMeshes.AddCamera(scene, new Vector3(0, 0, -10));
            var view = scene.CreateObject("view").AddComponent<UiCanvas>();
            var dim = scene.CreateObject("dim", view.Transform).AddComponent<Image>();
            dim.Place(0, 0, 1080, 1920);
            (dim.Color, dim.FillWindow) = (new Color(0.05f, 0.05f, 0.1f), true);
            foreach (var (text, x, y, width, fit) in labels)
            {
                var label = scene.CreateObject("label", view.Transform).AddComponent<Label>();
                label.Place(x, y, width, 80);
                (label.Text, label.FontSize, label.Align, label.Shadow, label.Color, label.ShrinkToFit) = (text, 60, TextAlign.Left, false, Color.White, fit);
            }
            w.DrawOverlay = RaylibUiRenderer.Draw;
            return Shots.Take(w, scene, "label-fit");
        });
    }

    /// <summary>The rightmost inked column in the band of rows of a label at canvas y, or -1.</summary>
    static int RightmostInk(ImagePixels image, float y)
    {
        int top = (int)(y * K), bottom = (int)((y + 80) * K), right = -1;
        for (int py = top; py < bottom && py < H; py++)
            for (int px = 0; px < W; px++)
                if (Ink(image[px, py]) && px > right) right = px;
        return right;
    }

    /// <summary>The longest vertical run of inked pixels in the band (a box's side is one; a '?' has none so long).</summary>
    static int LongestVerticalRun(ImagePixels image, float y)
    {
        int top = (int)(y * K), bottom = (int)((y + 80) * K), best = 0;
        for (int px = 0; px < W; px++)
        {
            int run = 0;
            for (int py = top; py < bottom && py < H; py++)
            {
                run = Ink(image[px, py]) ? run + 1 : 0;
                best = Math.Max(best, run);
            }
        }
        return best;
    }

    [WindowFact]
    public void TwentyFourWideLetters_ShrinkIntoTheirBox_AndOnlyWhenTheyMustFit()
    {
        var wide = new string('W', 24);
        var image = Draw((wide, 100, 200, 420, true), (wide, 100, 400, 420, false), ("Ann", 100, 600, 420, true));
        int edge = (int)((100 + 420) * K);
        int fitted = RightmostInk(image, 200), unfitted = RightmostInk(image, 400), shortName = RightmostInk(image, 600);
        Assert.True(fitted > edge - 40 && fitted <= edge + 1, $"the fitted name ends at {fitted}, its box at {edge}");
        Assert.True(unfitted > edge + 50, $"without fitting the name runs on to {unfitted}");
        // A name that fits keeps its size: "Ann" at 60 is far narrower than the box.
        Assert.InRange(shortName, (int)(100 * K) + 20, edge - 100);
    }

    [WindowFact]
    public void LettersTheFontLacks_AreDrawnAsBoxes_NotAsQuestionMarks()
    {
        var image = Draw(("\u4E2D\u6587\u540D\u5B57", 100, 200, 900, false), ("????", 100, 400, 900, false));
        int boxSide = LongestVerticalRun(image, 200), question = LongestVerticalRun(image, 400);
        // A box's side is 0.7 of the letter's height (60 × 0.5 × 0.7 = 21 px).
        Assert.True(boxSide >= 16, $"no box side: the longest vertical stroke is {boxSide} px");
        Assert.True(question < boxSide, $"'?' ({question} px) looks like the boxes ({boxSide} px)");
    }
}
