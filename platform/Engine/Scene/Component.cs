using System.Collections;

namespace Engine;

/// <summary>
/// Behaviour attached to a scene object. Life cycle, in tree order: created (when its object is first active),
/// enabled, first frame (before its first update), per frame, late per frame, disabled, destroyed.
/// Public fields are the values a template sets.
/// </summary>
public abstract class Component : IRoutineHost
{
    private bool _enabled = true;
    private bool _created;
    private bool _enabledCalled;
    private bool _firstFrameDone;
    private bool _firstFrameQueued;
    internal List<RoutineHandle>? Routines;

    public SceneObject Owner { get; internal set; } = null!;
    public Transform Transform => Owner.Transform;
    /// <summary>The player of the object this component is attached to.</summary>
    public EnginePlayer Player => Owner.Player;
    public bool IsDestroyed { get; private set; }

    /// <summary>True while the component is enabled and its object is active: it then gets its per-frame calls.</summary>
    public bool IsActiveAndEnabled => _enabledCalled;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            if (!Owner.IsShownInTree) return;
            if (value) CallEnable(); else CallDisable();
            Owner.World.MarkDirty();
        }
    }

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }

    /// <summary>
    /// Starts a frame routine hosted by this component: its first step runs now. It ends when it finishes,
    /// fails (logged) or is stopped, and with its host: when the component is destroyed or its object is
    /// hidden. Disabling only the component leaves its routines running.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new RoutineHandle(this, routine);
        if (IsDestroyed || !Owner.IsShownInTree)
        {
            Player.Log.Error($"Cannot start a routine on \"{Owner?.Name}\": its object is inactive or destroyed.", this);
            handle.MarkDone();
            return handle;
        }
        (Routines ??= new List<RoutineHandle>()).Add(handle);
        Owner.World.Routines.Start(handle);
        return handle;
    }

    /// <summary>Stops a routine started on this component; it runs no further step.</summary>
    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle is null || handle.Host != this) return;
        handle.Stop();
    }

    /// <summary>Stops the routine started on this component from <paramref name="routine"/>.</summary>
    public void StopRoutine(IEnumerator? routine)
    {
        if (routine is null || Routines is null) return;
        for (int i = Routines.Count - 1; i >= 0; i--)
            if (i < Routines.Count && Routines[i].Root == routine) Routines[i].Stop();
    }

    public void StopAllRoutines()
    {
        if (Routines is null) return;
        for (int i = Routines.Count - 1; i >= 0; i--)
            if (i < Routines.Count) Routines[i].Stop();
    }

    void IRoutineHost.RoutineEnded(RoutineHandle routine) => Routines?.Remove(routine);

    void IRoutineHost.ReportFailure(RoutineHandle routine, Exception failure)
        => Player.Log.Error($"Routine on \"{Owner?.Name}\" ({GetType().Name}) failed: {failure}", this);

    void IRoutineHost.ReportCleanupFailure(RoutineHandle routine, Exception failure)
        => Player.Log.Error($"Routine clean-up failed: {failure}", this);

    internal bool FirstFrameDone => _firstFrameDone;
    internal static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    internal void InvokeUpdate() => OnUpdate();
    internal void InvokeLateUpdate() => OnLateUpdate();

    internal void OnAttached()
    {
        if (Owner.IsShownInTree) OnOwnerActivated();
    }

    internal void OnOwnerActivated()
    {
        if (IsDestroyed) return;
        if (!_created)
        {
            _created = true;
            Guard(static c => c.OnCreated());
            if (IsDestroyed || !Owner.IsShownInTree) return;
        }
        if (_enabled) CallEnable();
    }

    internal void OnOwnerDeactivated()
    {
        // Routines end with their host's activity: hiding the object stops them.
        StopAllRoutines();
        if (_enabledCalled) CallDisable();
    }

    internal void RunFirstFrame()
    {
        _firstFrameQueued = false;
        if (_firstFrameDone || !_enabledCalled) return;
        _firstFrameDone = true;
        Owner.World.MarkDirty();
        Guard(static c => c.OnFirstFrame());
    }

    internal void Destroy()
    {
        if (IsDestroyed) return;
        StopAllRoutines();
        if (_enabledCalled) CallDisable();
        IsDestroyed = true;
        if (_created) Guard(static c => c.OnDestroyed());
        Owner.World.MarkDirty();
    }

    private void CallEnable()
    {
        if (_enabledCalled) return;
        _enabledCalled = true;
        if (!_firstFrameDone && !_firstFrameQueued)
        {
            _firstFrameQueued = true;
            Owner.World.FirstFrameQueue.Add(this);
        }
        Guard(static c => c.OnEnabled());
    }

    private void CallDisable()
    {
        if (!_enabledCalled) return;
        _enabledCalled = false;
        Guard(static c => c.OnDisabled());
    }

    private void Guard(Action<Component> call)
    {
        try { call(this); }
        catch (Exception e) { Player.Log.Error($"{GetType().Name} on \"{Owner.Name}\" failed: {e}", this); }
    }
}
