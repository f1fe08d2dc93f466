using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Drawing;
using Engine.Rendering;
using Engine.UI;

namespace Window.Bench;

/// <summary>The player's own work for an idle patch window, without a window: one whole frame, and the draw-list collection alone.</summary>
/// <remarks>In process: the player's project builds the sample game on the way, which a generated benchmark project cannot.</remarks>
[MemoryDiagnoser]
[InProcess]
public class IdleFrameBenchmarks
{
    private EnginePlayer _player = null!;
    private readonly SceneDrawCollector _collector = new();

    [GlobalSetup]
    public void Setup()
    {
        var backend = HeadlessBackend.Unpaced();
        backend.ScreenWidth = 375;
        backend.ScreenHeight = 667;
        _player = new EnginePlayer(new PlayerOptions(), backend);
        PatchWindowScene.Build(0.3f);
        for (int i = 0; i < 10; i++) _player.Step();
        _collector.Collect(_player.Roots, 375, 667);
    }

    [GlobalCleanup]
    public void Cleanup() => _player.Dispose();

    [Benchmark(Description = "headless frame (update + pointer + draw hook)")]
    public void Frame() => _player.Step();

    [Benchmark(Description = "draw-list collection")]
    public int Collect() => _collector.Collect(_player.Roots, 375, 667).UI.Count;
}
