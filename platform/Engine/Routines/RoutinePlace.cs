namespace Engine;

/// <summary>Where a waiting routine is checked.</summary>
internal enum RoutinePlace : byte
{
    Update,
    EndOfFrame,
    Timer,
}
