using Engine;

namespace AssetPackages.Operations;

/// <summary>
/// An operation of the asset-package manager. It completes once, on the main thread during the manager's
/// frame update, with <see cref="OperationStatus.Succeeded"/> or <see cref="OperationStatus.Failed"/> and an error text.
/// </summary>
public abstract class PackageOperation : IAnnouncedOperation
{
    private Action<PackageOperation>? _completed;
    private List<Action>? _continuations;

    public OperationStatus Status { get; private set; }

    /// <summary>Why the operation failed; empty otherwise.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The kind of its failure; <see cref="PackageFailure.None"/> until it fails.</summary>
    public PackageFailure Failure { get; private protected set; }

    public bool IsDone => Status is OperationStatus.Succeeded or OperationStatus.Failed;

    /// <summary>0 to 1.</summary>
    public float Progress { get; protected set; }

    /// <summary>Called once when the operation completes; a handler added afterwards is called at once.</summary>
    public event Action<PackageOperation>? Completed
    {
        add
        {
            if (value is null) return;
            if (IsDone) Invoke(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    public OperationAwaiter GetAwaiter() => new(this);

    /// <summary>Runs <paramref name="continuation"/> after the completion handlers when the operation completes; at once when it is done.</summary>
    public void WhenDone(Action continuation) => AddContinuation(continuation);

    internal void AddContinuation(Action continuation)
    {
        if (IsDone) { continuation(); return; }
        (_continuations ??= new List<Action>()).Add(continuation);
    }

    private bool _detached;
    private OperationScheduler? _scheduler;

    /// <summary>The manager of the player this operation runs in, once started through it.</summary>
    internal PlayerPackages? Packages { get; private set; }

    /// <summary>Enters the running operations of the manager of the package's player.</summary>
    internal void Start(PlayerPackages runtime)
    {
        if (Status != OperationStatus.None) return;
        Status = OperationStatus.Processing;
        Packages = runtime;
        _scheduler = runtime.Scheduler;
        _scheduler.Add(this);
        OnStart();
    }

    /// <summary>Starts without the scheduler: the caller steps it to the end and announces it (synchronous loads).</summary>
    internal void StartDetached()
    {
        if (Status != OperationStatus.None) return;
        _detached = true;
        Status = OperationStatus.Processing;
        OnStart();
    }

    /// <summary>Loads with a higher priority are stepped first.</summary>
    internal virtual int SchedulingPriority => 0;

    /// <summary>Called once when started (on the main thread).</summary>
    private protected virtual void OnStart() { }

    /// <summary>One step of work; called each frame while processing, as the time slice allows.</summary>
    internal abstract void Step();

    /// <summary>
    /// Throws <see cref="OperationCanceledException"/> when the operation was cut short by its manager's shut-down
    /// (<see cref="PackageFailure.ShutDown"/>): whoever waited for it stops as a cancelled wait does, instead of taking
    /// it for a failure and going on without its result while the player quits.
    /// </summary>
    public void ThrowIfShutDown()
    {
        if (Failure == PackageFailure.ShutDown) throw new OperationCanceledException(Error);
    }

    /// <summary>
    /// Ends the operation before its work is done: when the manager shuts down (<see cref="PackageFailure.ShutDown"/>)
    /// or when a step failed unexpectedly. Overrides stop their work first.
    /// </summary>
    internal virtual void Abort(string error, PackageFailure failure) => Fail(error, failure);

    /// <summary>Whether the operation still needs the time slice (false when it only waits on background work).</summary>
    internal virtual bool IsBusy => true;

    private protected void Succeed()
    {
        if (IsDone) return;
        Progress = 1f;
        Status = OperationStatus.Succeeded;
        if (!_detached) _scheduler?.Finished(this);
    }

    private protected void Fail(string error, PackageFailure failure = PackageFailure.Other)
    {
        if (IsDone) return;
        Error = error ?? string.Empty;
        Failure = failure == PackageFailure.None ? PackageFailure.Other : failure;
        Status = OperationStatus.Failed;
        if (!_detached) _scheduler?.Finished(this);
    }

    /// <summary>Releases what the operation holds for its background work (a time-out's source); called once it completes.</summary>
    private protected virtual void ReleaseBackgroundWork() { }

    /// <summary>Runs the completion handlers and awaiting continuations (the scheduler calls this after stepping).</summary>
    internal void NotifyCompleted()
    {
        ReleaseBackgroundWork();
        var handlers = _completed;
        _completed = null;
        if (handlers is not null)
            foreach (Action<PackageOperation> handler in handlers.GetInvocationList()) Invoke(handler);
        var continuations = _continuations;
        _continuations = null;
        if (continuations is not null)
            foreach (var continuation in continuations) continuation();
    }

    private void Invoke(Action<PackageOperation> handler)
    {
        try { handler(this); }
        catch (Exception e) { (Packages?.Log ?? AssetPackageManager.Log).Error("package operation completion callback failed: " + e); }
    }
}
