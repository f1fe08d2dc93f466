using System.Collections;
using Engine;

namespace Kit;

/// <summary>
/// The singleton registry of the calling code's player (<see cref="EnginePlayer.Current"/>'s <c>Singletons</c>), for
/// game code with nothing to reach its player through; see <see cref="PlayerSingletons"/>.
/// </summary>
public static class SingletonRegistry
{
    private static PlayerSingletons Current => EnginePlayer.RequireCurrent().Singletons;

    public static SingletonTable Shared => Current.Table;

    /// <summary>True once the registry ticks with the running player.</summary>
    public static bool IsInitialized => Current.IsInitialized;

    /// <summary><see cref="PlayerSingletons.Initialize"/> on the calling code's player.</summary>
    public static void Initialize() => Current.Initialize();

    public static T CreateSingleton<T>(int priority = 0, object? createParam = null) where T : class, ISingleton, new()
        => Current.CreateSingleton<T>(priority, createParam);

    public static T GetSingleton<T>() where T : class, ISingleton => Current.GetSingleton<T>();

    public static bool TryGetSingleton<T>(out T instance) where T : class, ISingleton => Current.TryGetSingleton(out instance);

    public static bool Contains<T>() where T : class, ISingleton => Current.Contains<T>();

    public static void DestroySingleton<T>() where T : class, ISingleton => Current.DestroySingleton<T>();

    public static void DestroyAll() => Current.DestroyAll();

    /// <summary>Starts a frame routine on the registry's runner; it runs at once up to its first yield.</summary>
    public static RoutineHandle StartRoutine(IEnumerator routine) => Current.StartRoutine(routine);

    public static void StopRoutine(RoutineHandle? routine) => Current.StopRoutine(routine);

    public static void StopRoutine(IEnumerator? routine) => Current.StopRoutine(routine);

    public static void StopAllRoutines() => Current.StopAllRoutines();
}
