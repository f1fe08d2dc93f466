using System.Diagnostics;

namespace AssetPackages;

/// <summary>
/// Runs the manager's operations on the main thread: each frame every running operation gets steps in turn until
/// the time slice is used up (each gets at least one step per frame); completions are announced after stepping.
/// One per player, owned by its package runtime.
/// </summary>
internal sealed class OperationScheduler(PackageRuntime runtime)
{
    private readonly List<PackageOperation> _running = new();
    private readonly List<PackageOperation> _done = new();
    private readonly List<PackageOperation> _snapshot = new();
    private readonly Stopwatch _clock = new();

    public int RunningCount => _running.Count;

    public void Add(PackageOperation operation) => _running.Add(operation);

    public void Finished(PackageOperation operation) => _done.Add(operation);

    public void Update(int timeSliceMs)
    {
        _clock.Restart();
        _snapshot.Clear();
        _snapshot.AddRange(_running);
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
        AnnounceCompletions();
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
            operation.Abort();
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
                operation.NotifyCompleted();
            }
        }
    }

    public void AbortAll()
    {
        foreach (var operation in _running.ToArray())
            if (!operation.IsDone) operation.Abort();
        AnnounceCompletions();
        _running.Clear();
    }
}
