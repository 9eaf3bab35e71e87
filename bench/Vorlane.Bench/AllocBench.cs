using System.Diagnostics.Tracing;
using System.Globalization;
using vorlane.engine;

namespace vorlane.bench;

/// <summary>
/// Managed allocation of the loop thread in headless autoplay, frame by frame after a 10 s warm-up. A frame is
/// "steady running" when the play runs before and after it and no UI game event was sent in it; the rest (deaths,
/// game over, retries, ads, menus) is counted apart. The types allocated come from the runtime's allocation ticks
/// (one per ~100 KB); for call stacks use dotnet-trace with --profile gc-verbose.
/// </summary>
internal static class AllocBench
{
    const double WarmUp = 10, LateFrom = 120;
    // VORLANE_ALLOC_DETAIL=N prints the first N steady frames that allocated.
    static readonly int Detail = int.TryParse(Environment.GetEnvironmentVariable("VORLANE_ALLOC_DETAIL"), out var n) ? n : 0;

    public static int Run(string[] args)
    {
        double seconds = Program.Arg(args, 0, 600);
        // As the executable runs headless: the silent device records nothing.
        var host = new HeadlessBackend(new FixedDisplay(HeadlessBackend.DefaultWidth, HeadlessBackend.DefaultHeight), new SilentAudioDevice { Record = false });
        var scene = host.Scene;
        var loop = host.Loop;
        var refs = BenchGame.Build(scene, loop);
        var history = scene.UI.History;
        using var ticks = new AllocationTicks();

        long steadyBytes = 0, steadySteps = 0, steadyFrames = 0, steadyAllocFrames = 0;
        long otherBytes = 0, otherSteps = 0, otherFrames = 0;
        // Steady running once every score number up to a typical run has been shown once (their strings are kept).
        long lateBytes = 0, lateSteps = 0, lateFrames = 0, lateAllocFrames = 0;
        var clock = scene.Clock;
        while (clock.FrameTime < seconds)
        {
            bool measured = clock.FrameTime >= WarmUp;
            if (measured && !ticks.On) ticks.On = true;
            bool playingBefore = refs.GameControl.gameState == GameState.Playing;
            int events = history.Count;
            long steps = clock.PhysicsSteps;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!measured) continue;
            steps = clock.PhysicsSteps - steps;
            if (playingBefore && refs.GameControl.gameState == GameState.Playing && history.Count == events)
            {
                steadyBytes += bytes; steadySteps += steps; steadyFrames++;
                if (clock.FrameTime >= LateFrom)
                {
                    lateBytes += bytes; lateSteps += steps; lateFrames++;
                    if (bytes > 0) lateAllocFrames++;
                }
                if (bytes > 0 && ++steadyAllocFrames <= Detail)
                    Console.WriteLine($"  frame {clock.Frames}: {bytes} B, {steps} steps, runner {refs.MapGenerator.playerM?.CurrentState.GetStateName()}, score {refs.LevelScore.score:0}, pieces {refs.MapGenerator.blockMQueue.Count}");
            }
            else { otherBytes += bytes; otherSteps += steps; otherFrames++; }
        }
        ticks.On = false;

        long allBytes = steadyBytes + otherBytes, allSteps = steadySteps + otherSteps, allFrames = steadyFrames + otherFrames;
        Console.WriteLine($"alloc: {seconds:0} s of headless autoplay, seed 1, measured after {WarmUp:0} s");
        Console.WriteLine($"  steady running : {steadyFrames} frames, {steadySteps} steps, {steadyBytes} B -> {Per(steadyBytes, steadySteps)} B/step, {Per(steadyBytes, steadyFrames)} B/frame ({steadyAllocFrames} frames allocated)");
        Console.WriteLine($"  ... from {LateFrom:0} s : {lateFrames} frames, {lateSteps} steps, {lateBytes} B -> {Per(lateBytes, lateSteps)} B/step, {Per(lateBytes, lateFrames)} B/frame ({lateAllocFrames} frames allocated)");
        Console.WriteLine($"  events/menus   : {otherFrames} frames, {otherSteps} steps, {otherBytes} B");
        Console.WriteLine($"  overall        : {Per(allBytes, allSteps)} B/step, {Per(allBytes, allFrames)} B/frame (the report's allocatedBytesPerStep)");
        Console.WriteLine("  allocation ticks by type (all threads, ~100 KB each):");
        foreach (var (type, n) in ticks.Top(12)) Console.WriteLine($"    {n,4}  {type}");
        loop.Run(scene.Dispose);
        return 0;
    }

    static string Per(long bytes, long n) => n > 0 ? (bytes / (double)n).ToString("0.00", CultureInfo.InvariantCulture) : "-";

    /// <summary>Counts the runtime's GC allocation-tick events by type name while <see cref="On"/>.</summary>
    sealed class AllocationTicks : EventListener
    {
        readonly Dictionary<string, int> counts = new();
        public volatile bool On;

        protected override void OnEventSourceCreated(EventSource source)
        {
            // Keyword 0x1 (GC) at verbose level carries AllocationTick.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
            int i = e.PayloadNames.IndexOf("TypeName");
            if (i < 0 || e.Payload?[i] is not string type) return;
            lock (counts) counts[type] = counts.GetValueOrDefault(type) + 1;
        }

        public List<(string, int)> Top(int n)
        {
            lock (counts) return counts.OrderByDescending(k => k.Value).Take(n).Select(k => (k.Key, k.Value)).ToList();
        }
    }
}
