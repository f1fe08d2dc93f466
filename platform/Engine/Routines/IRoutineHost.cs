namespace Engine;

/// <summary>What routines run for (a component, a routine runner): told when one ends, and where their failures go.</summary>
internal interface IRoutineHost
{
    public void RoutineEnded(RoutineHandle routine);

    public void ReportFailure(RoutineHandle routine, Exception failure);

    /// <summary>A routine's clean-up (its finally blocks, run when it is stopped) failed.</summary>
    public void ReportCleanupFailure(RoutineHandle routine, Exception failure);
}
