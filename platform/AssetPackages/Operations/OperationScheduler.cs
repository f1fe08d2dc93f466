using System.Diagnostics;

namespace AssetPackages;

/// <summary>
/// Runs the manager's operations on the main thread: each frame every running operation gets steps in turn until
/// the time slice is used up (each gets at least one step per frame); completions are announced after stepping.
/// One per player, owned by its package runtime.
/// </summary>
internal sealed class OperationScheduler(PackageRuntime runtime)
{
    readonly List<PackageOperation> Running = new();
    readonly List<PackageOperation> Done = new();
    readonly List<PackageOperation> Snapshot = new();
    readonly Stopwatch Clock = new();

    public int RunningCount => Running.Count;

    public void Add(PackageOperation operation) => Running.Add(operation);

    public void Finished(PackageOperation operation) => Done.Add(operation);

    public void Update(int timeSliceMs)
    {
        Clock.Restart();
        Snapshot.Clear();
        Snapshot.AddRange(Running);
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
        AnnounceCompletions();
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
                operation.NotifyCompleted();
            }
        }
    }

    public void AbortAll()
    {
        foreach (var operation in Running.ToArray())
            if (!operation.IsDone) operation.Abort();
        AnnounceCompletions();
        Running.Clear();
    }
}
