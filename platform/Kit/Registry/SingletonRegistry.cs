using System.Collections;
using Engine;

namespace Kit;

/// <summary>
/// The process-wide singleton registry: creates singletons with a priority, ticks them once per frame in
/// priority order and runs frame routines for them.
/// </summary>
public static class SingletonRegistry
{
    public static SingletonTable Shared { get; } = new();

    static readonly RegistryFrameSystem s_frameSystem = new(Shared);
    static EnginePlayer? s_player;

    /// <summary>True once the registry ticks with the running player.</summary>
    public static bool IsInitialized => s_player is not null && ReferenceEquals(s_player, EnginePlayer.Current);

    /// <summary>
    /// Starts ticking the registry once per frame with the running player. Calling it again does nothing.
    /// When the player that ticked it before has been replaced (a new run in the same process), the singletons
    /// and routines of that earlier run are destroyed first, so the new run starts from an empty registry.
    /// </summary>
    public static void Initialize()
    {
        var player = EnginePlayer.Current
            ?? throw new InvalidOperationException("The singleton registry needs a running player to tick with.");
        if (ReferenceEquals(player, s_player)) return;
        if (s_player is not null)
        {
            s_player.RemoveFrameSystem(s_frameSystem);
            Shared.DestroyAll();
        }
        player.AddFrameSystem(s_frameSystem);
        s_player = player;
    }

    public static T CreateSingleton<T>(int priority = 0, object? createParam = null) where T : class, ISingleton, new()
        => Shared.CreateSingleton<T>(priority, createParam);

    public static T GetSingleton<T>() where T : class, ISingleton => Shared.GetSingleton<T>();

    public static bool TryGetSingleton<T>(out T instance) where T : class, ISingleton => Shared.TryGetSingleton(out instance);

    public static bool Contains<T>() where T : class, ISingleton => Shared.Contains<T>();

    public static void DestroySingleton<T>() where T : class, ISingleton => Shared.DestroySingleton<T>();

    public static void DestroyAll() => Shared.DestroyAll();

    /// <summary>Starts a frame routine on the registry's runner; it runs at once up to its first yield.</summary>
    public static RoutineHandle StartRoutine(IEnumerator routine) => Shared.Routines.Start(routine);

    public static void StopRoutine(RoutineHandle? routine) => Shared.Routines.Stop(routine);

    public static void StopRoutine(IEnumerator? routine) => Shared.Routines.Stop(routine);

    public static void StopAllRoutines() => Shared.Routines.StopAll();
}
