/*
 * Opens a real window with the patch window scene, lets it settle, then steps the player through a
 * fixed number of frames without a frame rate cap. After each step it reads the allocation counter
 * of this thread and the backend's figures for the frame just drawn, and at the end prints
 * averages. It returns 2 when no display can be used, else 0.
 */
using System.Diagnostics;
using Engine;
using Engine.Window;

namespace Window.Bench;

/// <summary>An idle patch window in a real window: managed bytes allocated per frame, draw calls, and the player's CPU per frame outside drawing.</summary>
internal static class IdleWindowRun
{
    public static int Run()
    {
        if (WindowBackend.DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        var backend = new WindowBackend(new WindowOptions { FramesPerSecond = 0, Title = "idle patch window" });
        using var player = new EnginePlayer(new PlayerOptions(), backend);
        PatchWindowScene.Build(0.3f);
        // Warm-up frames keep first-use costs, such as JIT compilation, out of the counters
        // started below.
        for (int i = 0; i < 120; i++) player.Step();

        const int frames = 1200;
        double drawMs = 0, collectMs = 0;
        int drawCalls = 0;
        int gcBefore = GC.CollectionCount(0);
        var total = Stopwatch.StartNew();
        // Read after the stopwatch is created, so that object isn't counted as a frame's
        // allocation.
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        int framesThatAllocated = 0;
        for (int i = 0; i < frames; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            player.Step();
            if (GC.GetAllocatedBytesForCurrentThread() != b0) framesThatAllocated++;
            // The backend's figures describe the latest frame, so they are added up before the
            // next step replaces them.
            drawMs += backend.LastDrawMilliseconds;
            collectMs += backend.LastFrame.CollectMilliseconds;
            drawCalls = backend.LastFrame.DrawCalls;
        }
        total.Stop();
        // Taken before the report is formatted, because the strings below allocate too.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        double frameMs = total.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine($"idle patch window, {frames} frames at 375x667, unpaced");
        Console.WriteLine($"  managed allocations per frame: {bytes / (double)frames:0.##} B ({bytes} B in all, gen0 collections {GC.CollectionCount(0) - gcBefore}, frames that allocated: {framesThatAllocated})");
        Console.WriteLine($"  draw calls per frame:          {drawCalls} (UI items {backend.LastFrame.UIItems})");
        Console.WriteLine($"  frame time:                    {frameMs:0.000} ms");
        // What remains of a frame once drawing is subtracted: a 0.5 ms frame with 0.3 ms of
        // drawing leaves 0.2 ms.
        Console.WriteLine($"  player CPU outside drawing:    {frameMs - drawMs / frames:0.000} ms per frame (input, time, update, routines, systems)");
        Console.WriteLine($"  draw-list collection:          {collectMs / frames:0.000} ms per frame");
        Console.WriteLine($"  glyph atlas rebuilds:          {backend.GlyphAtlasRebuilds} (all before measuring)");
        return 0;
    }
}
