using BenchmarkDotNet.Attributes;

namespace Kit.Bench;

/// <summary>One send on the event bus with 1 or 10 listeners: time, and bytes allocated besides the message.</summary>
[MemoryDiagnoser]
public class EventBusSendBenchmark
{
    private sealed record Progress(int Current, int Total) : IEventMessage;

    private readonly MessageBus _bus = new();
    private readonly Progress _message = new(1, 10);
    private int _sum;

    [Params(1, 10)]
    public int Listeners { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var group = new EventGroup(_bus);
        for (int i = 0; i < Listeners; i++)
            group.AddListener<Progress>(OnProgress);
    }

    private void OnProgress(IEventMessage message) => _sum += ((Progress)message).Current;

    /// <summary>The message is built once, so any allocation shown is the bus's own.</summary>
    [Benchmark(Baseline = true)]
    public int SendPrebuilt()
    {
        _bus.Send(_message);
        return _sum;
    }

    /// <summary>A new message per send, as the patch flow sends them: only the message itself is allocated.</summary>
    [Benchmark]
    public int SendNew()
    {
        _bus.Send(new Progress(2, 10));
        return _sum;
    }
}
