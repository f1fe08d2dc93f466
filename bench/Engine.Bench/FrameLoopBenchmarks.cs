/*
 * Compares one EnginePlayer step over 10,000 Ticker components with a bare loop over 10,000
 * delegates. Each side adds one to a counter per item, so the difference shows what the engine
 * adds per frame. Setup builds both sides once, and they live until Cleanup.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Engine.Bench;

/// <summary>
/// One frame of 10,000 scene objects that each carry one per-frame component, against a plain loop
/// calling 10,000 delegates that do the same work.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private const int Count = 10_000;
    private EnginePlayer _player = null!;
    private Action[] _delegates = null!;
    private Counter[] _targets = null!;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogger.Enabled = false;
        _player = new EnginePlayer(new PlayerOptions(), HeadlessBackend.Unpaced());
        var root = new SceneObject("root");
        for (int i = 0; i < Count; i++) new SceneObject("o" + i, root).Attach<Ticker>();
        // Two frames run here, so that one-time work for new components stays out of the
        // measurement.
        _player.Step();
        _player.Step();

        _targets = new Counter[Count];
        _delegates = new Action[Count];
        for (int i = 0; i < Count; i++)
        {
            var target = _targets[i] = new Counter();
            // Each delegate is bound to a Counter of its own, so the loop touches 10,000 separate
            // objects as the components do.
            _delegates[i] = target.Tick;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _player.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop of 10,000 delegate calls")]
    public void PlainDelegateLoop()
    {
        // The local copy saves reading the field again on each turn.
        var delegates = _delegates;
        for (int i = 0; i < delegates.Length; i++) delegates[i]();
    }

    [Benchmark(Description = "frame with 10,000 per-frame components")]
    public void Frame() => _player.Step();

    public sealed class Ticker : Component
    {
        public int Ticks;
        protected override void OnUpdate() => Ticks++;
    }

    public sealed class Counter
    {
        public int Ticks;
        public void Tick() => Ticks++;
    }
}
