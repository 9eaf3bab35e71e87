using BenchmarkDotNet.Attributes;
using vorlane.engine;

namespace vorlane.bench;

/// <summary>
/// The UI's share of a window frame (540×960; run under xvfb-run with LIBGL_ALWAYS_SOFTWARE=1): a frame that
/// clears and swaps, against the same frame with the game's UI drawn, once on the play HUD and once on the full
/// screen of the first game over (its view and the interstitial card) — the frames behind the slowest 1%.
/// </summary>
[MemoryDiagnoser]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "the [GlobalCleanup] disposes it")]
public class UiDrawBench
{
    RaylibWindow window = null!;
    Scene scene = null!;

    [Params("Hud", "GameOver")]
    public string View { get; set; } = "Hud";

    [GlobalSetup]
    public void Setup()
    {
        window = new RaylibWindow(new RaylibWindowOptions { Width = 540, Height = 960, VSync = false, Resizable = false });
        scene = new Scene(window, new SilentAudioDevice { Record = false });
        var loop = new GameLoop(scene);
        var refs = BenchGame.Build(scene, loop);
        // The bot plays headless frames (nothing drawn) until the view is up and its motion has settled.
        bool Reached() => View == "Hud"
            ? refs.GameControl.gameState == GameState.Playing && refs.Ui.IsOpen(UiFlowData.Hud)
            : refs.Ui.IsOpen(UiFlowData.GameOver);
        var clock = scene.Clock;
        while (!Reached())
        {
            if (clock.FrameTime > 4 * 3600) throw new InvalidOperationException($"the bot never reached {View} in four hours of game time");
            loop.RunFrame(HeadlessBackend.DefaultFrameDelta);
        }
        // Nobody presses on: the view stays as it is while it is drawn.
        if (refs.Bot != null) refs.Bot.Think = float.MaxValue;
        for (int i = 0; i < 180; i++) loop.RunFrame(HeadlessBackend.DefaultFrameDelta);
        if (!Reached()) throw new InvalidOperationException($"{View} closed while it settled");
        Console.WriteLine($"// UiDrawBench {View}: at {clock.FrameTime:0.0} s of game time, {refs.LevelScore.score:0} m, ad card showing: {refs.AdService.IsShowing}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        new GameLoop(scene).Run(scene.Dispose);
        RaylibUiRenderer.Unload();
        window.Dispose();
    }

    /// <summary>Clear and swap only.</summary>
    [Benchmark(Baseline = true)]
    public void EmptyFrame() => RaylibUiFrame.Draw(scene, ui: false);

    [Benchmark]
    public void UiFrame() => RaylibUiFrame.Draw(scene, ui: true);
}
