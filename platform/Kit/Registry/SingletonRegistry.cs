using System.Collections;

namespace Kit;

/// <summary>
/// The process-wide singleton registry: creates singletons with a priority, ticks them once per frame in
/// priority order and runs frame routines for them.
/// </summary>
public static class SingletonRegistry
{
    public static SingletonTable Shared { get; } = new();

    public static bool IsInitialized { get; private set; }

    /// <summary>Starts ticking the registry once per frame. Calling it again does nothing.</summary>
    public static void Initialize()
    {
        IsInitialized = true;
    }

    public static T CreateSingleton<T>(int priority = 0, object? createParam = null) where T : class, ISingleton, new()
        => Shared.CreateSingleton<T>(priority, createParam);

    public static T GetSingleton<T>() where T : class, ISingleton => Shared.GetSingleton<T>();

    public static bool TryGetSingleton<T>(out T instance) where T : class, ISingleton => Shared.TryGetSingleton(out instance);

    public static bool Contains<T>() where T : class, ISingleton => Shared.Contains<T>();

    public static void DestroySingleton<T>() where T : class, ISingleton => Shared.DestroySingleton<T>();

    public static void DestroyAll() => Shared.DestroyAll();

    /// <summary>Starts a frame routine on the registry's runner; it runs at once up to its first yield.</summary>
    public static RunningRoutine StartRoutine(IEnumerator routine) => Shared.Routines.Start(routine);

    public static void StopRoutine(RunningRoutine? routine) => Shared.Routines.Stop(routine);

    public static void StopRoutine(IEnumerator? routine) => Shared.Routines.Stop(routine);

    public static void StopAllRoutines() => Shared.Routines.StopAll();
}
