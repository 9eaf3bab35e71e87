/*
 * Checks how the sky changes colour, in two modes chosen by Parameters.IS_GRADITENT_SKY. In tint
 * mode ChangeColor writes the next theme colour to the sky material's _Tint; in gradient mode it
 * moves the two keys of the GradientSky a tenth of the way to the next table entry. The position
 * in the sequence outlives a scene, so the constructor resets shared state to let a test count
 * from the start. The last test calls ColorData directly to follow the blend through a full cycle.
 */
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Presentation;

public class SkyColorTests
{
    public SkyColorTests() => GameTestReset.All();

    sealed record Sky(Scene Scene, SkyBoxControl Control, GradientSky? Gradient, Material Material);

    /// <summary>
    /// The camera gets its GradientSky before the SkyBoxControl that refers to it is added. No
    /// frame is run, so the mode flag has to be set before this call.
    /// </summary>
    static Sky Build(bool withGradientSky = true)
    {
        var scene = new Scene();
        var material = new Material("Sky", Color.White);
        scene.SkyMaterial = material;
        var camObj = scene.CreateObject("Main Camera");
        camObj.AddComponent<Camera>();
        var gs = withGradientSky ? camObj.AddComponent<GradientSky>() : null;
        var control = scene.CreateObject("Sky").AddComponent(new SkyBoxControl { mainCamera = camObj });
        return new Sky(scene, control, gs, material);
    }

    /// <summary>
    /// Expected channels are on the 0 to 255 scale and may be fractions, as blended colours are.
    /// Alpha must be exactly 1.
    /// </summary>
    static void AssertColor(float r, float g, float b, Color actual)
    {
        // Table values are bytes n stored as n / 255.
        Assert.Equal(r / 255f, actual.R, 5);
        Assert.Equal(g / 255f, actual.G, 5);
        Assert.Equal(b / 255f, actual.B, 5);
        Assert.Equal(1f, actual.A);
    }

    [Fact]
    public void TintMode_StepsThroughTheThemes_FromEntryOne_BackToEntryZeroAtTheTwelfth()
    {
        var sky = Build();
        Assert.False(sky.Gradient!.UseGradient);
        sky.Control.ChangeColor();
        AssertColor(208, 109, 140, sky.Material.GetColor("_Tint"));
        // Eleven more calls make twelve, which lands on entry zero; the thirteenth shows entry one
        // again.
        for (int i = 2; i <= 12; i++) sky.Control.ChangeColor();
        AssertColor(222, 150, 16, sky.Material.GetColor("_Tint"));
        sky.Control.ChangeColor();
        AssertColor(208, 109, 140, sky.Material.GetColor("_Tint"));
    }

    [Fact]
    public void WithoutAGradientSky_NothingChanges_AndTheSequenceCarriesOnAcrossScenes()
    {
        var bare = Build(withGradientSky: false);
        // This call must not use up a colour: the next scene still gets the first one, 208, 109,
        // 140.
        bare.Control.ChangeColor();
        Assert.False(bare.Material.HasColor("_Tint"));

        // A new scene (a return to the title, a restart) keeps the class-level cursors.
        var first = Build();
        first.Control.ChangeColor();
        AssertColor(208, 109, 140, first.Material.GetColor("_Tint"));
        var second = Build();
        second.Control.ChangeColor();
        AssertColor(101, 172, 228, second.Material.GetColor("_Tint"));
    }

    [Fact]
    public void GradientMode_LogsTheOldKeys_SetsATenthOfTheWay_AndClearsTheCache()
    {
        Parameters.IS_GRADITENT_SKY = true;
        using var log = new LogCapture(level: 1);
        var sky = Build();
        var gs = sky.Gradient!;
        Assert.True(gs.UseGradient);
        // Fills the cache first, so that finding it null after ChangeColor proves that it was
        // cleared.
        gs.Sampled();
        Assert.NotNull(gs.Cache);
        var old = gs.Gradient.ColorKeys;

        sky.Control.ChangeColor();

        Assert.True(log.Has("vorlane.SkyBoxControl : key num 2"));
        Assert.True(log.Has("vorlane.SkyBoxControl : key1 " + old[0].Color + " key2 " + old[1].Color));
        Assert.True(log.Has("vorlane.SkyBoxControl : time1 0 time2 1"));
        Assert.Null(gs.Cache);
        var keys = gs.Gradient.ColorKeys;
        // One tenth of the way from entry 0 to entry 1. Red goes from 95 to 170, so 95 + 7.5 =
        // 102.5; green from 189 to 221 gives 192.2; blue from 189 to 170 gives 187.1.
        AssertColor(102.5f, 192.2f, 187.1f, keys[0].Color);
        AssertColor(255f, 255f - 3.4f, 187f + 5.1f, keys[1].Color);
        Assert.Equal([0f, 1f], keys.Select(k => k.Time));
        Assert.Equal([(1f, 0f), (1f, 1f)], gs.Gradient.AlphaKeys.Select(k => (k.Alpha, k.Time)));
        Assert.Equal(sky.Material.GetColor("_Tint"), Color.White);
    }

    [Fact]
    public void GradientStepper_ReachesEachEntryEveryTenthCall_AndWrapsAfterEntryTen()
    {
        var data = ColorData.GetInstance();
        var calls = new List<ColorDataStruct>();
        for (int i = 0; i < 110; i++) calls.Add(data.GetBackNext());

        // Counts calls from 1, so Call(10) is the tenth and shows entry 1 in full.
        ColorDataStruct Call(int n) => calls[n - 1];
        AssertColor(170, 221, 170, Call(10).cKeys[0].Color);
        AssertColor(255, 221, 238, Call(10).cKeys[1].Color);
        AssertColor(153, 221, 255, Call(80).cKeys[0].Color);
        // Entries 10 and 11 are the same colours, so the last cycle stands still.
        for (int n = 100; n <= 109; n++)
        {
            AssertColor(10, 221, 221, Call(n).cKeys[0].Color);
            AssertColor(170, 253, 221, Call(n).cKeys[1].Color);
        }
        // Call 110 shows entry 0 at once, with no blend from the colours of call 109.
        AssertColor(95, 189, 189, Call(110).cKeys[0].Color);
        AssertColor(255, 255, 187, Call(110).cKeys[1].Color);
        // Halfway from entry 4 to entry 5.
        AssertColor(170, 237, 117, Call(45).cKeys[0].Color);
    }
}
