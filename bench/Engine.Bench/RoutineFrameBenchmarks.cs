/*
 * Measures a frame in which 10,000 routines are all waiting and none resumes, which shows the cost
 * of keeping them waiting. Setup starts them on one component and steps once, so their start is
 * not measured.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Engine.Bench;

/// <summary>One frame while 10,000 frame routines wait on seconds of scaled time.</summary>
[MemoryDiagnoser]
public class RoutineFrameBenchmarks
{
    private const int Count = 10_000;
    private EnginePlayer _player = null!;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogger.Enabled = false;
        _player = new EnginePlayer(new PlayerOptions(), HeadlessBackend.Unpaced());
        var host = new SceneObject("host").Attach<Host>();
        // Each call to Waits makes a separate enumerator, so the routines share no state.
        for (int i = 0; i < Count; i++) host.StartRoutine(Waits());
        _player.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _player.Dispose();

    [Benchmark(Description = "frame with 10,000 routines waiting on seconds")]
    public void FrameWhileWaiting() => _player.Step();

    private static IEnumerator Waits()
    {
        // A billion seconds is over 31 years, so no wait ends during a run.
        yield return Wait.Seconds(1e9f);
    }

    public sealed class Host : Component
    {
    }
}
