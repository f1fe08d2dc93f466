using System.Diagnostics;

namespace AssetPackages;

/// <summary>
/// Runs the manager's operations on the main thread: each frame every running operation gets steps in turn until
/// the time slice is used up (each gets at least one step per frame); completions are announced after stepping.
/// Loads started by the completion of a load (one awaited after the other) get their turn in the same frame while
/// time is left, so a chain of loads does not take a frame per link; a chain begins doing so in the frame after
/// its first load was started, so the frame that starts the first load ends with its follower waiting.
/// One per player, owned by its package runtime.
/// </summary>
internal sealed class OperationScheduler(PackageRuntime runtime)
{
    readonly List<PackageOperation> Running = new();
    readonly List<PackageOperation> Done = new();
    readonly List<PackageOperation> Snapshot = new();
    readonly List<PackageOperation> Started = new();
    readonly HashSet<PackageOperation> Fresh = new();
    readonly Stopwatch Clock = new();
    bool _announcingLoad;

    /// <summary>Rounds a frame gives to loads started during it, so that a load that starts another for ever cannot hold the frame.</summary>
    const int MaxChainedRounds = 16;

    public int RunningCount => Running.Count;

    public void Add(PackageOperation operation)
    {
        Running.Add(operation);
        if (_announcingLoad) Started.Add(operation);
        else Fresh.Add(operation);
    }

    public void Finished(PackageOperation operation) => Done.Add(operation);

    public void Update(int timeSliceMs)
    {
        Clock.Restart();
        Started.Clear();
        try
        {
            StepRound(Running, timeSliceMs);
            AnnounceCompletions();
            for (int round = 0; round < MaxChainedRounds && Started.Count > 0 && Clock.ElapsedMilliseconds < timeSliceMs; round++)
            {
                var started = Started.ToArray();
                Started.Clear();
                StepRound(started, timeSliceMs);
                AnnounceCompletions();
            }
        }
        finally
        {
            Started.Clear();
            Fresh.Clear();
        }
    }

    /// <summary>Steps each of <paramref name="operations"/> once, then again those with work of their own while time is left.</summary>
    void StepRound(IReadOnlyList<PackageOperation> operations, int timeSliceMs)
    {
        Snapshot.Clear();
        Snapshot.AddRange(operations);
        SortByPriority(Snapshot);
        // First pass: every running operation steps once, so none starves.
        foreach (var operation in Snapshot) StepOne(operation);
        // Further passes while time is left, for operations that have work of their own to do.
        bool anyBusy = true;
        while (anyBusy && Clock.ElapsedMilliseconds < timeSliceMs)
        {
            anyBusy = false;
            foreach (var operation in Snapshot)
            {
                if (operation.IsDone || !operation.IsBusy) continue;
                anyBusy = true;
                StepOne(operation);
                if (Clock.ElapsedMilliseconds >= timeSliceMs) break;
            }
        }
        Snapshot.Clear();
    }

    /// <summary>Stable insertion sort, highest priority first; free when every priority is the same.</summary>
    static void SortByPriority(List<PackageOperation> operations)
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

    void StepOne(PackageOperation operation)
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
        while (Done.Count > 0)
        {
            var finished = Done.ToArray();
            Done.Clear();
            foreach (var operation in finished)
            {
                Running.Remove(operation);
                bool outer = _announcingLoad;
                _announcingLoad = operation is AssetHandle && !Fresh.Contains(operation);
                try { operation.NotifyCompleted(); }
                finally { _announcingLoad = outer; }
            }
        }
    }

    public void AbortAll()
    {
        foreach (var operation in Running.ToArray())
            if (!operation.IsDone) operation.Abort();
        AnnounceCompletions();
        Running.Clear();
        Fresh.Clear();
    }
}
