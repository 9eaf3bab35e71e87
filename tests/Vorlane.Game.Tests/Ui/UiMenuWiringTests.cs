/*
 * Hands the UI graph's picture, sprites and ready text to a menu controller in the same scene,
 * then checks through those shared elements that a click and a ready call reach both sides.
 */
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Ui;

/// <summary>The flow graph wired to the real menu controller, as the game scene wires them.</summary>
public class UiMenuWiringTests
{
    [Fact]
    public void SoundButton_TogglesThePictureTheMenuControllerSets_AndTheReadyMessageShowsOnTheHud()
    {
        GameTestReset.All();
        var scene = new Scene(new FixedDisplay(540, 960));
        var loop = new GameLoop(scene);
        UiFlowGraph g = null!;
        MenuControl menu = null!;
        loop.Run(() =>
        {
            g = UiFlowGraph.Build(scene);
            var obj = scene.CreateObject("MenuControl");
            // Kept inactive until the four references below are assigned, so the controller never
            // becomes active with them unset.
            obj.SetActive(false);
            menu = obj.AddComponent<MenuControl>();
            menu.volumeButtonImage = g.VolumeButtonImage;
            menu.volumeOn = g.VolumeOnSprite;
            menu.volumeOff = g.VolumeOffSprite;
            menu.readyText = g.ReadyText;
            obj.SetActive(true);
        });
        loop.RunFrame(1 / 60.0);
        Assert.Same(g.VolumeOnSprite, g.VolumeButtonImage.Sprite);

        loop.Run(() => g.VolumeButton.Click());
        Assert.Same(g.VolumeOffSprite, g.VolumeButtonImage.Sprite);
        // The fallback is true, so false can only come from a value the click stored.
        Assert.False(Prefs.Store.Load(Parameters.KEY_VOLUME, true));

        // GameStarted is sent before ShowReady, and a frame runs before the label is checked.
        loop.Run(() => { scene.UI.Send("GameStarted"); menu.ShowReady(); });
        loop.RunFrame(1 / 60.0);
        Assert.Equal("READY", g.ReadyLabel.Text);
        Assert.True(g.ReadyLabel.Visible);
    }
}
