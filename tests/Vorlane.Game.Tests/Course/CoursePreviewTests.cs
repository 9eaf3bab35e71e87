/*
 * Builds the preview course, checks that it contains each solid piece type used by the map rules,
 * then lets the bot run it past the last rule without a death.
 */
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Course;

public sealed class CoursePreviewTests
{
    public CoursePreviewTests() => GameTestReset.All();

    [Fact]
    public void Preview_LaysEveryGeneratedPieceType_AndTheBotRunsItToTheEndWithoutDying()
    {
        var scene = new Scene();
        var loop = new GameLoop(scene);
        CoursePreview preview = null!;
        loop.Run(() => preview = CoursePreview.Build(scene));
        try
        {
            var types = preview.Generator!.blockMQueue.Select(b => (WallType)b.Id).ToHashSet();
            var generated = MapRule.Rules.SelectMany(r => r).Where(t => !MapGenerator.IsHoleModel(t)).ToHashSet();
            // The first argument is the superset: the course may hold extra types, but no
            // generated one may be missing.
            Assert.Subset(types, generated);

            float end = preview.RuleStarts[^1] + 20;
            // The limit of 12000 frames, 200 s of game time, ends the loop if the runner gets
            // stuck; the position check below then fails.
            int frames = 0;
            while (frames++ < 60 * 200 && (preview.Generator.playerM?.Transform.LocalPosition.Z ?? 0) < end) loop.RunFrame(1 / 60.0);
            Assert.Equal(0, preview.Deaths);
            Assert.True(preview.Generator.playerM!.Transform.LocalPosition.Z >= end);
        }
        finally { loop.Run(scene.Dispose); }
    }
}
