using Engine;

namespace Main_Tests.Runtime;

/// <summary>
/// The delay and the web post called outside a frame, from the stepping thread or from a worker thread: what follows
/// their wait always runs on the main thread, inside a frame.
/// </summary>
public sealed class MainThreadContinuationTests : IDisposable
{
    private readonly ServicePlayer _run = new();
    private readonly RecordingHttpServer _server = new();
    private int _mainThread;

    public void Dispose()
    {
        _run.Dispose();
        _server.Dispose();
    }

    /// <summary>Whether the calling code runs inside a frame of the player: its main-thread context is set only while it steps.</summary>
    private bool InStep => ReferenceEquals(SynchronizationContext.Current, _run.Player.Context);

    /// <summary>Where a line was written: on which thread, and whether a frame was running.</summary>
    private sealed class WhereSink : ILogSink
    {
        private readonly MainThreadContinuationTests _test;
        public WhereSink(MainThreadContinuationTests test) => _test = test;
        public readonly List<(string Text, int Thread, bool InStep)> Lines = new();

        public void Write(LogLevel level, string text, object? context)
        {
            lock (Lines) Lines.Add((text, Environment.CurrentManagedThreadId, _test.InStep));
        }
    }

    private static void Call(bool fromWorker, Action call)
    {
        if (fromWorker) Task.Run(call).Wait();
        else call();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UniDelayMsCalledOutsideAFrameRunsItsCallableOnTheMainThreadInAFrame(bool fromWorker)
    {
        _mainThread = Environment.CurrentManagedThreadId;
        _run.Step();
        int thread = -1;
        bool inStep = false;
        Call(fromWorker, () => CoDelegator.UniDelayMs(20, () => { thread = Environment.CurrentManagedThreadId; inStep = InStep; }));
        _run.StepUntil(() => thread != -1);

        Assert.Equal(_mainThread, thread);
        Assert.True(inStep);
        Assert.Empty(_run.Failures);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PostCalledOutsideAFrameLogsItsAnswerOnTheMainThreadInAFrame(bool fromWorker)
    {
        _mainThread = Environment.CurrentManagedThreadId;
        _run.Step();
        var sink = new WhereSink(this);
        ConsoleLogger.AddSink(sink);
        try
        {
            Call(fromWorker, () => HttpRequestHelper.Post(_server.BaseAddress + "report", "{}"));
            _run.StepUntil(() => { lock (sink.Lines) return sink.Lines.Exists(l => l.Text == "ok"); });
        }
        finally
        {
            ConsoleLogger.RemoveSink(sink);
        }

        var (_, lineThread, lineInStep) = sink.Lines.Single(l => l.Text == "ok");
        Assert.Equal(_mainThread, lineThread);
        Assert.True(lineInStep);
        Assert.Single(_server.Requests);
    }
}
