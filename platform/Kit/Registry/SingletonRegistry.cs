using System.Collections;
using Engine;

namespace Kit;

/// <summary>
/// The singleton registry: creates singletons with a priority, ticks them once per frame in priority order and
/// runs frame routines for them. Each player has its own; these calls work on the current player's.
/// </summary>
public static class SingletonRegistry
{
    private sealed class Registry
    {
        public readonly SingletonTable Table = new();
        public EnginePlayer? Player;
        public RegistryFrameSystem FrameSystem => _frameSystem ??= new RegistryFrameSystem(Table);
        private RegistryFrameSystem? _frameSystem;
    }

    private static readonly PlayerLocal<Registry> s_registry = new(() => new Registry());

    public static SingletonTable Shared => s_registry.Value.Table;

    /// <summary>True once the registry ticks with the running player.</summary>
    public static bool IsInitialized =>
        s_registry.Value.Player is { } player && ReferenceEquals(player, EnginePlayer.Current);

    /// <summary>
    /// Starts ticking the registry once per frame with the running player. Calling it again does nothing.
    /// Each player starts from an empty registry; its singletons are destroyed when it quits.
    /// </summary>
    public static void Initialize()
    {
        var player = EnginePlayer.Current
            ?? throw new InvalidOperationException("The singleton registry needs a running player to tick with.");
        var registry = s_registry.Of(player);
        if (ReferenceEquals(player, registry.Player)) return;
        player.AddFrameSystem(registry.FrameSystem);
        player.Quitting += registry.Table.DestroyAll;
        registry.Player = player;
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
