using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Engine.Diagnostics;

/// <summary>
/// Where the start-up's time goes: phases with their start and end in milliseconds since the process started,
/// the JIT time and compiled methods and the assemblies loaded while each ran (all threads: phases that overlap
/// share them). Off unless <see cref="Enable"/> was called; a phase of a disabled timeline costs one check.
/// Phases may begin and end on any thread; a phase that ran twice keeps its first run.
/// </summary>
public static class StartupTimeline
{
    private static readonly object s_lock = new();
    private static readonly List<Entry> s_entries = new();
    private static long s_origin;
    private static int s_assemblies;
    private static volatile bool s_enabled;
    /// <summary>The start and end of the first frames, in timestamps; a frame not run yet holds zeros.</summary>
    private static readonly (long Start, long End)[] s_frames = new (long, long)[FramesKept];
    private const int FramesKept = 40;

    public static bool IsEnabled => s_enabled;

    /// <summary>Starts recording; the phase "runtime start" covers the process's start up to this call.</summary>
    public static void Enable()
    {
        if (s_enabled) return;
        long now = Stopwatch.GetTimestamp();
        double sinceProcessStart;
        using (var process = Process.GetCurrentProcess())
            sinceProcessStart = (DateTime.Now - process.StartTime).TotalMilliseconds;
        s_origin = now - (long)(Math.Max(sinceProcessStart, 0) * Stopwatch.Frequency / 1000);
        s_assemblies = AppDomain.CurrentDomain.GetAssemblies().Length;
        AppDomain.CurrentDomain.AssemblyLoad += static (_, _) => Interlocked.Increment(ref s_assemblies);
        var start = new Entry("runtime start", s_origin, TimeSpan.Zero, 0, 0) { End = now };
        (start.EndJit, start.EndMethods, start.EndAssemblies) = (System.Runtime.JitInfo.GetCompilationTime(), System.Runtime.JitInfo.GetCompiledMethodCount(), s_assemblies);
        s_entries.Add(start);
        s_enabled = true;
    }

    /// <summary>Marks the start of a phase.</summary>
    public static void Begin(string phase)
    {
        if (!s_enabled) return;
        var entry = new Entry(phase, Stopwatch.GetTimestamp(), System.Runtime.JitInfo.GetCompilationTime(), System.Runtime.JitInfo.GetCompiledMethodCount(), Volatile.Read(ref s_assemblies))
        {
            StartFrame = GameTime.FrameCount,
        };
        lock (s_lock)
            if (Find(phase) is null) s_entries.Add(entry);
    }

    /// <summary>Marks the end of a phase begun before (a phase never begun is ignored).</summary>
    public static void End(string phase)
    {
        if (!s_enabled) return;
        long now = Stopwatch.GetTimestamp();
        lock (s_lock)
        {
            var entry = Find(phase);
            if (entry is null || entry.End != 0) return;
            entry.End = now;
            entry.EndJit = System.Runtime.JitInfo.GetCompilationTime();
            entry.EndMethods = System.Runtime.JitInfo.GetCompiledMethodCount();
            entry.EndAssemblies = Volatile.Read(ref s_assemblies);
            entry.EndFrame = GameTime.FrameCount;
        }
    }

    /// <summary>Records when frame <paramref name="frame"/> (1 for the first) began its work and when it ended.</summary>
    public static void Frame(int frame, long startTimestamp, long endTimestamp)
    {
        if (!s_enabled || frame < 1 || frame > FramesKept) return;
        s_frames[frame - 1] = (startTimestamp, endTimestamp);
    }

    /// <summary>A phase from here to the end of the using block.</summary>
    public static PhaseScope Phase(string phase)
    {
        Begin(phase);
        return new PhaseScope(phase);
    }

    /// <summary>The phases so far, one line each in the order they began; phases still running say so.</summary>
    public static string Report()
    {
        var text = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        text.AppendLine("Start-up timeline (ms since the process started; JIT and assemblies of all threads while the phase ran):");
        text.AppendLine(string.Format(c, "  {0,-18} {1,8} {2,8} {3,8} {4,8} {5,8} {6,6} {7,7}", "phase", "start", "end", "took", "JIT ms", "methods", "loads", "frames"));
        lock (s_lock)
        {
            foreach (var e in s_entries.OrderBy(e => e.Start))
            {
                if (e.End == 0)
                {
                    text.AppendLine(string.Format(c, "  {0,-18} {1,8:F1} {2,8}", e.Phase, Ms(e.Start), "(running)"));
                    continue;
                }
                text.AppendLine(string.Format(c, "  {0,-18} {1,8:F1} {2,8:F1} {3,8:F1} {4,8:F1} {5,8} {6,6} {7,7}", e.Phase, Ms(e.Start), Ms(e.End),
                    Ms(e.End) - Ms(e.Start), (e.EndJit - e.StartJit).TotalMilliseconds, e.EndMethods - e.StartMethods, e.EndAssemblies - e.StartAssemblies,
                    e.StartFrame + "-" + e.EndFrame));
            }
        }
        text.Append("  frames (start+work ms):");
        for (int i = 0; i < FramesKept && s_frames[i].Start != 0; i++)
            text.Append(string.Format(c, " {0}:{1:F0}+{2:F1}", i + 1, Ms(s_frames[i].Start), (s_frames[i].End - s_frames[i].Start) * 1000.0 / Stopwatch.Frequency));
        text.AppendLine();
        text.Append(string.Format(c, "  total JIT {0:F1} ms, {1} methods, {2} assemblies loaded",
            System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds, System.Runtime.JitInfo.GetCompiledMethodCount(), Volatile.Read(ref s_assemblies)));
        return text.ToString();
    }

    private static Entry? Find(string phase)
    {
        foreach (var entry in s_entries)
            if (entry.Phase == phase) return entry;
        return null;
    }

    private static double Ms(long timestamp) => (timestamp - s_origin) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Ends its phase when disposed.</summary>
    public readonly struct PhaseScope(string phase) : IDisposable
    {
        public void Dispose() => End(phase);
    }

    private sealed class Entry(string phase, long start, TimeSpan startJit, long startMethods, int startAssemblies)
    {
        public string Phase { get; } = phase;
        public long Start { get; } = start;
        public TimeSpan StartJit { get; } = startJit;
        public long StartMethods { get; } = startMethods;
        public int StartAssemblies { get; } = startAssemblies;
        public long End;
        public TimeSpan EndJit;
        public long EndMethods;
        public int EndAssemblies;
        public int StartFrame;
        public int EndFrame;
    }
}
