/*
 * Writes a RunReport to a temporary file and checks frameMs both in the raw JSON and as
 * RunReport.Read returns it, once with a frame summary and once without.
 */
using System.Text.Json;
using vorlane.app;
using vorlane.engine;

namespace Vorlane.Game.Tests.App;

public class RunReportTests
{
    [Fact]
    public void FrameMs_IsWrittenAsMedianP99AndMaxRoundedToMicroseconds_AndReadBack()
    {
        var path = Path.Combine(Path.GetTempPath(), "vorlane-report-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            // Three decimals of a millisecond are kept: 3.2500004 becomes 3.25 and 7.9612345
            // becomes 7.961, while 14.3 stays as it is.
            new RunReport { Frames = 60, FrameMs = new FrameTimeSummary(60, 3.2500004, 7.9612345, 14.3) }.Write(path);
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var frameMs = doc.RootElement.GetProperty("frameMs");
            // Compares names and order, so an added or moved property fails too.
            Assert.Equal(["p50", "p99", "max"], frameMs.EnumerateObject().Select(p => p.Name));
            Assert.Equal(3.25, frameMs.GetProperty("p50").GetDouble());
            Assert.Equal(7.961, frameMs.GetProperty("p99").GetDouble());
            Assert.Equal(14.3, frameMs.GetProperty("max").GetDouble());

            var back = RunReport.Read(path).FrameMs;
            Assert.NotNull(back);
            Assert.Equal((3.25, 7.961, 14.3), (back.Value.P50, back.Value.P99, back.Value.Max));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void FrameMs_IsLeftOutOfAHeadlessReport()
    {
        var path = Path.Combine(Path.GetTempPath(), "vorlane-report-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            new RunReport { Frames = 10 }.Write(path);
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            // The property must be absent: one written as null would still be found here, though
            // it could read back the same.
            Assert.False(doc.RootElement.TryGetProperty("frameMs", out _));
            Assert.Null(RunReport.Read(path).FrameMs);
        }
        finally { File.Delete(path); }
    }
}
