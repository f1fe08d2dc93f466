/*
 * Selects how the scheduler tests a parked routine, or its timer queue.
 */
namespace Engine;

internal enum RoutineWaitKind : byte
{
    NextFrame,
    EndOfFrame,
    ScaledTime,
    UnscaledTime,
    Condition,
    Operation,
    Task,
}
