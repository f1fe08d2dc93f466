using System.Diagnostics;

namespace AssetPackages.Operations;

/// <summary>
/// Runs the manager's operations on the main thread: each frame every running operation gets steps in turn until
/// the time slice is used up (each gets at least one step per frame); completions are announced after stepping.
/// Operations started by a completion (a load awaited after the other, the next patch step's request started by a
/// routine that waited for the one before) get their turn in the same frame while time is left, so a chain of
/// operations does not take a frame per link.
/// One per player, owned by its package runtime.
/// </summary>
internal sealed class OperationScheduler(PlayerPackages runtime)
{
    private readonly List<PackageOperation> _running = new();
    private readonly List<PackageOperation> _done = new();
    private readonly List<PackageOperation> _snapshot = new();
    private readonly List<PackageOperation> _started = new();
    private readonly Stopwatch _clock = new();
    private bool _announcing;

    /// <summary>Rounds a frame gives to operations started by completions, so that one that starts another for ever cannot hold the frame.</summary>
    private const int MaxChainedRounds = 64;

    public int RunningCount => _running.Count;

    public void Add(PackageOperation operation)
    {
        _running.Add(operation);
        if (_announcing) _started.Add(operation);
    }

    public void Finished(PackageOperation operation) => _done.Add(operation);

    public void Update(int timeSliceMs)
    {
        _clock.Restart();
        _started.Clear();
        try
        {
            StepRound(_running, timeSliceMs);
            AnnounceCompletions();
            for (int round = 0; round < MaxChainedRounds && _started.Count > 0 && _clock.ElapsedMilliseconds < timeSliceMs; round++)
            {
                var started = _started.ToArray();
                _started.Clear();
                StepRound(started, timeSliceMs);
                AnnounceCompletions();
            }
        }
        finally
        {
            _started.Clear();
        }
    }

    /// <summary>Steps each of <paramref name="operations"/> once, then again those with work of their own while time is left.</summary>
    private void StepRound(IReadOnlyList<PackageOperation> operations, int timeSliceMs)
    {
        _snapshot.Clear();
        _snapshot.AddRange(operations);
        SortByPriority(_snapshot);
        // First pass: every running operation steps once, so none starves.
        foreach (var operation in _snapshot) StepOne(operation);
        // Further passes while time is left, for operations that have work of their own to do.
        bool anyBusy = true;
        while (anyBusy && _clock.ElapsedMilliseconds < timeSliceMs)
        {
            anyBusy = false;
            foreach (var operation in _snapshot)
            {
                if (operation.IsDone || !operation.IsBusy) continue;
                anyBusy = true;
                StepOne(operation);
                if (_clock.ElapsedMilliseconds >= timeSliceMs) break;
            }
        }
        _snapshot.Clear();
    }

    /// <summary>Stable insertion sort, highest priority first; free when every priority is the same.</summary>
    private static void SortByPriority(List<PackageOperation> operations)
    {
        for (int i = 1; i < operations.Count; i++)
        {
            var item = operations[i];
            int priority = item.SchedulingPriority;
            int j = i - 1;
            while (j >= 0 && operations[j].SchedulingPriority < priority)
            {
                operations[j + 1] = operations[j];
                j--;
            }
            operations[j + 1] = item;
        }
    }

    private void StepOne(PackageOperation operation)
    {
        if (operation.IsDone) return;
        try { operation.Step(); }
        catch (Exception e)
        {
            runtime.Log.Error("package operation failed unexpectedly: " + e);
            operation.Abort("the operation failed unexpectedly: " + e.Message, PackageFailure.Other);
        }
    }

    public void AnnounceCompletions()
    {
        // Handlers may start or finish other operations; keep going until nothing is left to announce.
        while (_done.Count > 0)
        {
            var finished = _done.ToArray();
            _done.Clear();
            foreach (var operation in finished)
            {
                _running.Remove(operation);
                bool outer = _announcing;
                _announcing = true;
                try { operation.NotifyCompleted(); }
                finally { _announcing = outer; }
            }
        }
    }

    /// <summary>
    /// Cuts every running operation short (<see cref="PackageFailure.ShutDown"/>) and announces it; those that its
    /// handlers start meanwhile are cut short too, so none is left running with no frames to finish it.
    /// </summary>
    public void AbortAll()
    {
        for (int round = 0; round < MaxChainedRounds && _running.Count > 0; round++)
        {
            foreach (var operation in _running.ToArray())
                if (!operation.IsDone) operation.Abort("the asset-package manager was shut down", PackageFailure.ShutDown);
            AnnounceCompletions();
        }
        _running.Clear();
    }
}
