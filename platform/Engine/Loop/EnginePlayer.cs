namespace Engine;

/// <summary>
/// The frame loop. One frame, in this order: poll input, advance time, first-frame calls of new components,
/// update phase (components, then posted continuations and frame tasks, then routines, then frame systems by
/// Order), late phase, draw, end-of-frame routines. Everything runs on the thread that steps the player.
/// The player owns the platform's state (its scene world, clock, and the <see cref="PlayerLocal{T}"/> state of the
/// other layers) and starts from its <see cref="Options"/>, nothing else. Scene objects and components reach it
/// through what they belong to; <see cref="Current"/> is for the static facades that have nothing to belong to.
/// One execution flow has at most one live player.
/// </summary>
public sealed class EnginePlayer : IDisposable
{
    private readonly IPlayerBackend _backend;
    private readonly PlayerOptions _options;
    private static readonly AsyncLocal<EnginePlayer?> s_current = new();

    private readonly List<IFrameSystem> _systems = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<object, object> _locals = new();
    private IFrameSystem[] _systemsInOrder = [];
    private bool _started;
    private bool _inFrame;
    private bool _quitting;
    private readonly Lock _quitLock = new();
    private bool _quitRequested;
    private bool _disposed;
    private readonly long _startTimestamp;

    public EnginePlayer(PlayerOptions options, IPlayerBackend backend)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Time = options.Time ?? throw new ArgumentException("The player needs a clock.", nameof(options));
        _startTimestamp = Time.GetTimestamp();
        Clock = new FrameClock();
        Context = new MainThreadContext();
        World = new SceneWorld(this);
        FrameTasks = new FrameTaskWaiters(this);
        if (Current is not null)
            throw new InvalidOperationException("A player is already live in this execution flow: dispose it before creating another.");
        s_current.Value = this;
    }

    /// <summary>
    /// The player of the calling code: the one whose frame is running, else the live one created in this execution
    /// flow, that is by this code or code that started it (threads, tasks and awaits started from there carry it).
    /// A player created inside an async method is not its caller's: the flow reverts when the method returns.
    /// </summary>
    public static EnginePlayer? Current => s_current.Value is { _disposed: false } player ? player : null;

    /// <summary><see cref="Current"/>, or a clear failure where the calling code has no live player.</summary>
    public static EnginePlayer RequireCurrent() => Current ?? throw NoPlayer();

    internal static InvalidOperationException NoPlayer() => new(
        "No live player in this execution flow: create an EnginePlayer here (one created inside an async method is not "
        + "its caller's), or reach the player through the object that belongs to it.");

    /// <summary>What this player was started from.</summary>
    public PlayerOptions Options => _options;

    /// <summary>This player's value of per-player state, created on first use.</summary>
    internal T Local<T>(PlayerLocal<T> slot, Func<EnginePlayer, T> create) where T : class
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return (T)_locals.GetOrAdd(slot, static (_, state) => state.create(state.player), (create, player: this));
    }

    /// <summary>The running player's clock, or the system's when no player runs.</summary>
    public static TimeProvider CurrentTime => Current?.Time ?? TimeProvider.System;

    public IPlayerBackend Backend => _backend;
    /// <summary>The player's clock (<see cref="PlayerOptions.Time"/>).</summary>
    public TimeProvider Time { get; }
    /// <summary>Seconds of <see cref="Time"/> since this player was created.</summary>
    public double SecondsSinceStart => Time.GetElapsedTime(_startTimestamp).TotalSeconds;
    public InputState Input { get; } = new();
    public MainThreadContext Context { get; }
    /// <summary>Whether <see cref="Quit"/> was called; readable from any thread.</summary>
    public bool IsQuitRequested => Volatile.Read(ref _quitRequested);
    /// <summary>Frames begun so far (1 during the first frame).</summary>
    public int FrameCount => Clock.FrameCount;
    public int ExitCode { get; private set; }
    /// <summary>The scene's root objects in order.</summary>
    public IReadOnlyList<SceneObject> Roots => World.Roots;

    /// <summary>Raised once when the player begins to quit, before the scene is torn down.</summary>
    public event Action? Quitting;

    internal FrameClock Clock { get; }
    internal SceneWorld World { get; }
    internal FrameTaskWaiters FrameTasks { get; }

    public void AddFrameSystem(IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (_systems.Contains(system)) return;
        int at = _systems.Count;
        while (at > 0 && _systems[at - 1].Order > system.Order) at--;
        _systems.Insert(at, system);
        _systemsInOrder = _systems.ToArray();
    }

    public bool RemoveFrameSystem(IFrameSystem system)
    {
        if (!_systems.Remove(system)) return false;
        _systemsInOrder = _systems.ToArray();
        return true;
    }

    /// <summary>
    /// Asks the loop to end after the current frame with this exit code; the first request's code holds. Callable from
    /// any thread (a signal handler asks from its own).
    /// </summary>
    public void Quit(int exitCode = 0)
    {
        lock (_quitLock)
        {
            if (_quitRequested) return;
            ExitCode = exitCode;
            Volatile.Write(ref _quitRequested, true);
        }
    }

    /// <summary>Runs one frame. Returns false once quitting was requested.</summary>
    public bool Step()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_inFrame) throw new InvalidOperationException("Step cannot be called from inside a frame.");
        _inFrame = true;
        var previous = SynchronizationContext.Current;
        var outer = s_current.Value;
        SynchronizationContext.SetSynchronizationContext(Context);
        s_current.Value = this;
        try
        {
            RunFrame();
        }
        finally
        {
            s_current.Value = outer;
            SynchronizationContext.SetSynchronizationContext(previous);
            _inFrame = false;
        }
        return !IsQuitRequested;
    }

    /// <summary>Runs frames until quit is requested, then shuts down; returns the exit code.</summary>
    public int Run()
    {
        while (!IsQuitRequested) Step();
        Shutdown();
        return ExitCode;
    }

    private void RunFrame()
    {
        if (!_started)
        {
            _started = true;
            Diagnostics.StartupTimeline.Begin("first frame");
            using (Diagnostics.StartupTimeline.Phase("window"))
                _backend.Start(this);
        }
        // Whichever thread steps the player is its main thread.
        Context.BindToCurrentThread();
        if (!_backend.PollInput(Input)) Quit(0);
        Clock.Advance(_backend.NextFrameStep());

        World.RunFirstFrameCalls();

        World.RunUpdate();
        Context.Drain();
        FrameTasks.RunUpdatePhase();
        World.Routines.RunUpdatePhase();
        // Systems added or removed during the ticks take effect next frame.
        foreach (var system in _systemsInOrder)
        {
            try { system.Tick(); }
            catch (Exception e) { ConsoleLogger.Error($"Frame system {system.GetType().Name} failed: {e}"); }
        }

        World.RunLateUpdate();
        _backend.Draw(World.Roots);
        Diagnostics.StartupTimeline.End("first frame");
        World.Routines.RunEndOfFrame();

        if (_options.MaxFrames is int max && Clock.FrameCount >= max) Quit(0);
        if (_options.TimeoutSeconds is double limit && !IsQuitRequested && SecondsSinceStart >= limit)
        {
            ConsoleLogger.Error($"The player is still running after {limit} s: quitting with exit code {_options.TimeoutExitCode}.");
            Quit(_options.TimeoutExitCode);
        }
    }

    /// <summary>Raises <see cref="Quitting"/> once and destroys every scene object.</summary>
    public void Shutdown()
    {
        if (_quitting) return;
        _quitting = true;
        var previous = SynchronizationContext.Current;
        var outer = s_current.Value;
        SynchronizationContext.SetSynchronizationContext(Context);
        s_current.Value = this;
        try
        {
            try { Quitting?.Invoke(); }
            catch (Exception e) { ConsoleLogger.Error($"A quit handler failed: {e}"); }
            StoredSettings.SaveSharedIfChanged(this);
            World.DestroyAll();
            FrameTasks.CancelAll();
            if (_started) _backend.Stop();
        }
        finally
        {
            s_current.Value = outer;
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        Shutdown();
        _disposed = true;
        _locals.Clear();
        if (ReferenceEquals(s_current.Value, this)) s_current.Value = null;
    }
}
