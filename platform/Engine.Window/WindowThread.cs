namespace Engine.Window;

/// <summary>
/// A window opened at once on a thread of its own, which then runs the player's frame loop: opening the window (the
/// display connection, the GL context, its shaders) overlaps what the caller does meanwhile (reading the settings,
/// loading the first scene), and every call into the window library comes from this one thread. The window is
/// closed on it when the loop ends, or when the caller gives up without running one.
/// </summary>
public sealed class WindowThread : IDisposable
{
    private readonly WindowBackend _backend;
    private readonly Thread _thread;
    private readonly TaskCompletionSource<Func<int>?> _loop = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<int> _result = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private WindowThread(WindowBackend backend)
    {
        _backend = backend;
        _thread = new Thread(Main) { Name = "Window", IsBackground = true };
    }

    /// <summary>Starts opening <paramref name="backend"/>'s window; a failure to open is raised when its player starts, in <see cref="Run"/>.</summary>
    public static WindowThread Open(WindowBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        var thread = new WindowThread(backend);
        thread._thread.Start();
        return thread;
    }

    /// <summary>Runs <paramref name="loop"/> (the frame loop of the window's player) on the window's thread, in the caller's execution context; gives its result or raises its failure.</summary>
    public int Run(Func<int> loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var context = ExecutionContext.Capture();
        if (!_loop.TrySetResult(context is null ? loop : () => RunIn(context, loop)))
            throw new InvalidOperationException("The window thread runs one loop.");
        return _result.Task.GetAwaiter().GetResult();
    }

    private static int RunIn(ExecutionContext context, Func<int> loop)
    {
        int result = 0;
        ExecutionContext.Run(context, _ => result = loop(), null);
        return result;
    }

    private void Main()
    {
        try
        {
            using (Diagnostics.StartupTimeline.Phase("window"))
                _backend.Open();
        }
        catch (Exception)
        {
            // Kept by the backend and raised when the player starts it.
        }
        var loop = _loop.Task.GetAwaiter().GetResult();
        int result = 0;
        Exception? failure = null;
        try
        {
            if (loop is not null) result = loop();
        }
        catch (Exception e)
        {
            failure = e;
        }
        // Closed here, and before the caller hears of the end, so nothing else touches the window library meanwhile.
        _backend.Stop();
        if (failure is null) _result.SetResult(result);
        else _result.SetException(failure);
    }

    /// <summary>Closes the window without a loop when none was run, and waits for the thread to end.</summary>
    public void Dispose()
    {
        _loop.TrySetResult(null);
        if (_thread.IsAlive && Thread.CurrentThread != _thread) _thread.Join();
    }
}
