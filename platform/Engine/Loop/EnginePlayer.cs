using Engine.Animation;
using Engine.Audio;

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
    private readonly FrameClock _clock;
    private readonly PlayerFrameTasks _frameTasks;
    private readonly PlayerScreen _screen;
    private readonly PlayerEnvironment _environment;
    private readonly PlayerRandom _random = new();
    private readonly PlayerLog _log;
    private readonly PlayerSettings _settings;
    private BuiltinResourceFolder _builtinResources;
    private readonly PlayerScenes _scenes;
    private readonly PlayerClips _clips;
    private IAssetResolver? _assetResolver;

    public EnginePlayer(PlayerOptions options, IPlayerBackend backend)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Time = options.Time ?? throw new ArgumentException("The player needs a clock.", nameof(options));
        _startTimestamp = Time.GetTimestamp();
        _clock = new FrameClock();
        Context = new MainThreadContext();
        World = new SceneWorld(this);
        _frameTasks = new PlayerFrameTasks(this);
        _log = new PlayerLog(options.LogSinks);
        _screen = new PlayerScreen(backend);
        _environment = new PlayerEnvironment(options);
        _settings = new PlayerSettings(options.SettingsFolder, _environment, _log);
        _builtinResources = new BuiltinResourceFolder(options.BuiltinResourcesFolder ?? BuiltinResourceFolder.ShippedRoot, _log);
        _scenes = new PlayerScenes(this);
        _clips = new PlayerClips(this);
        if (Current is not null)
            throw new InvalidOperationException("A player is already live in this execution flow: dispose it before creating another.");
        s_current.Value = this;
    }

    /// <summary>
    /// The player of the calling code: the one whose frame is running, else the live one created in this execution
    /// flow, that is by this code or code that started it (threads, tasks and awaits started from there carry it).
    /// A player created inside an async method is not its caller's: the flow reverts when the method returns.
    /// This is the one ambient lookup, and only static facades for game code use it: GameTime, FrameTasks,
    /// ScreenInfo, GameAudio, AppEnvironment, SharedRandom, ConsoleLogger, StoredSettings.Shared, BuiltinResources,
    /// DeviceInfo, HttpRequest's default clock, root objects and template copies made without a player,
    /// PlayerValue (the static fields of the game services), and the facades of the layers above (listed in
    /// platform/Engine/README.md). Everything else reaches its player through what it belongs to.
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
    public int FrameCount => _clock.FrameCount;
    public int ExitCode { get; private set; }
    /// <summary>The scene's root objects in order.</summary>
    public IReadOnlyList<SceneObject> Roots => World.Roots;

    /// <summary>Raised once when the player begins to quit, before the scene is torn down.</summary>
    public event Action? Quitting;

    internal SceneWorld World { get; }

    // The player's services. Code that belongs to a player (its scene objects, components, packages, SDK) reaches
    // them here; the static facades (GameTime, FrameTasks, ScreenInfo, GameAudio, AppEnvironment, SharedRandom,
    // ConsoleLogger, StoredSettings.Shared, BuiltinResources) reach the calling code's player's through Current.
    // A disposed player's services are gone; its log alone stays writable.

    /// <summary>This player's log: its switch and sinks. It stays writable after the player is disposed, so a late line is never lost.</summary>
    public PlayerLog Log => _log;
    /// <summary>This player's shared stored settings.</summary>
    public PlayerSettings Settings => Live(_settings);

    /// <summary>This player's frame times and time scale.</summary>
    public FrameClock Clock => Live(_clock);
    /// <summary>Awaitable waits on this player's frames.</summary>
    public PlayerFrameTasks FrameTasks => Live(_frameTasks);
    /// <summary>The screen this player draws on.</summary>
    public PlayerScreen Screen => Live(_screen);
    /// <summary>Where this player's sounds go: its backend's audio device, or nowhere.</summary>
    public IAudioOutput Audio => Live((_backend as IAudioBackend)?.AudioOutput ?? SilentAudio.Instance);
    /// <summary>The facts of the application as this player runs it: platform, folders, running in the background.</summary>
    public PlayerEnvironment Environment => Live(_environment);
    /// <summary>This player's random generator for game-facing choices.</summary>
    public PlayerRandom Random => Live(_random);

    /// <summary>The built-in resources this player reads (<see cref="PlayerOptions.BuiltinResourcesFolder"/>, else the shipped ones).</summary>
    public BuiltinResourceFolder BuiltinResources
    {
        get => Live(_builtinResources);
        internal set => _builtinResources = Live(value);
    }
    /// <summary>This player's scenes: its scene sources, the active scene, loading.</summary>
    public PlayerScenes Scenes => Live(_scenes);
    /// <summary>This player's clips by asset key.</summary>
    public PlayerClips Clips => Live(_clips);
    /// <summary>Where this player's templates look up the assets their fields name by key; the asset-package layer plugs in here.</summary>
    public IAssetResolver? AssetResolver
    {
        get => Live(_assetResolver);
        set => _assetResolver = Live(value);
    }

    private T Live<T>(T service)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return service;
    }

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

    /// <summary>Runs one frame (none when the backend reports the window closed). Returns false once quitting was requested.</summary>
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
        // A closed window ends the run before this frame: nothing more is updated, begun or drawn once the user left.
        if (!_backend.PollInput(Input))
        {
            Quit(0);
            return;
        }
        _clock.Advance(_backend.NextFrameStep());
        long frameStart = Diagnostics.StartupTimeline.IsEnabled ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;

        World.RunFirstFrameCalls();

        World.RunUpdate();
        Context.Drain();
        _frameTasks.RunUpdatePhase();
        World.Routines.RunUpdatePhase();
        // Systems added or removed during the ticks take effect next frame.
        foreach (var system in _systemsInOrder)
        {
            try { system.Tick(); }
            catch (Exception e) { _log.Error($"Frame system {system.GetType().Name} failed: {e}"); }
        }

        World.RunLateUpdate();
        _backend.Draw(World.Roots);
        Diagnostics.StartupTimeline.End("first frame");
        World.Routines.RunEndOfFrame();
        if (frameStart != 0) Diagnostics.StartupTimeline.Frame(_clock.FrameCount, frameStart, System.Diagnostics.Stopwatch.GetTimestamp());

        if (_options.MaxFrames is int max && _clock.FrameCount >= max) Quit(0);
        if (_options.TimeoutSeconds is double limit && !IsQuitRequested && SecondsSinceStart >= limit)
        {
            _log.Error($"The player is still running after {limit} s: quitting with exit code {_options.TimeoutExitCode}.");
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
            catch (Exception e) { _log.Error($"A quit handler failed: {e}"); }
            _settings.SaveIfChanged();
            World.DestroyAll();
            _frameTasks.CancelAll();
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
