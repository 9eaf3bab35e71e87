using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using vorlane.engine;
using Xunit.Abstractions;

namespace Vorlane.Engine.Tests.Storage;

/// <summary>
/// A writer process saves an ever better best score as fast as it can and is SIGKILLed at random points, hundreds
/// of times. After every kill the file must be whole JSON holding the last best the writer reported as saved, or
/// the one after it (a save that finished just before the report), and the next writer must open it cleanly.
/// </summary>
public class KillDuringSaveTests(ITestOutputHelper output)
{
    const int Lanes = 4;
    const int KillsPerLane = 75;

    static string WriterDll => Path.Combine(AppContext.BaseDirectory, "Vorlane.StoreWriter.dll");

    [Fact]
    public void KilledWriters_NeverLeaveABrokenFile_NorLoseASavedBest()
    {
        if (OperatingSystem.IsWindows()) return; // Process.Kill is not SIGKILL there
        using var dir = new StorageDir();
        var results = new LaneResult[Lanes];
        var sw = Stopwatch.StartNew();
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes },
            lane => results[lane] = RunLane(Path.Combine(dir.Path, "lane" + lane, "prefs.json"), new Random(1000 + lane)));

        int kills = results.Sum(r => r.Kills);
        int lost = results.Sum(r => r.Lost);
        var problems = results.SelectMany(r => r.Problems).ToList();
        output.WriteLine($"{kills} kills in {sw.Elapsed.TotalSeconds:0.0} s, {results.Sum(r => r.Saves)} saves reported, " +
            $"{results.Sum(r => r.MidSave)} kills after a save had begun, {lost} values lost, {problems.Count} problems");
        Assert.Empty(problems);
        Assert.Equal(0, lost);
        Assert.Equal(Lanes * KillsPerLane, kills);
        // Every lane's temporary files were cleaned up by the writer after the kill that left them.
        foreach (var lane in Directory.GetDirectories(dir.Path))
            Assert.True(Directory.GetFiles(lane, "*.tmp", SearchOption.AllDirectories).Length <= 1);
    }

    sealed class LaneResult
    {
        public int Kills, Saves, MidSave, Lost;
        public readonly List<string> Problems = new();
    }

    static LaneResult RunLane(string path, Random random)
    {
        var r = new LaneResult();
        // The last best any writer of this lane reported as saved, and the best found on disk after the last kill.
        float reported = 0, lastOnDisk = 0;
        for (int i = 0; i < KillsPerLane && r.Problems.Count == 0; i++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(WriterDll);
            psi.ArgumentList.Add(path);
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            // Most kills land in the save loop; a few while the writer is still starting or opening the file.
            bool early = random.Next(10) == 0;
            int savesSeen = 0, wanted = early ? 0 : random.Next(1, 40);
            string? line;
            if (!early)
            {
                while ((line = p.StandardOutput.ReadLine()) != null)
                {
                    if (line.StartsWith("error", StringComparison.Ordinal)) { r.Problems.Add($"kill {i}: the writer said {line}"); break; }
                    if (!line.StartsWith("saved ", StringComparison.Ordinal)) continue;
                    reported = float.Parse(line[6..], CultureInfo.InvariantCulture);
                    if (++savesSeen >= wanted) break;
                }
                Thread.SpinWait(random.Next(0, 20000));
            }
            else Thread.Sleep(random.Next(0, 80));
            p.Kill();
            p.WaitForExit();
            // Lines the writer flushed before it died count as reported too.
            while ((line = p.StandardOutput.ReadLine()) != null)
                if (line.StartsWith("saved ", StringComparison.Ordinal)) reported = float.Parse(line[6..], CultureInfo.InvariantCulture);
            r.Kills++;
            if (savesSeen > 0) r.MidSave++;
            r.Saves += savesSeen;

            if (!File.Exists(path))
            {
                if (reported > 0) { r.Problems.Add($"kill {i}: no file after best {reported} was saved"); r.Lost++; }
                continue;
            }
            float onDisk;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                onDisk = doc.RootElement.GetProperty("key_hiscore").GetSingle();
                if (doc.RootElement.GetProperty("key_cleared_level").GetInt32() < (int)reported) r.Lost++;
            }
            catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                r.Problems.Add($"kill {i}: the file is broken: {ex.Message}");
                continue;
            }
            if (onDisk < reported) { r.Lost++; r.Problems.Add($"kill {i}: best {onDisk} on disk, {reported} was saved"); }
            if (onDisk > Math.Max(reported, lastOnDisk) + 1) r.Problems.Add($"kill {i}: best {onDisk} on disk, more than one save after {reported}");
            lastOnDisk = onDisk;
        }
        // The last writer's leftovers do not stop a clean open.
        var store = new KeyValueStore(path);
        if (store.LoadError != null) r.Problems.Add("the final open failed: " + store.LoadError);
        return r;
    }
}
