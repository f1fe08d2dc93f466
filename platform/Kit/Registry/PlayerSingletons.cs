using System.Collections;
using Engine;

namespace Kit;

/// <summary>
/// One player's singleton registry (<c>player.Singletons</c>): creates singletons with a priority, ticks them once per
/// frame of that player in priority order and runs frame routines for them on that player's times.
/// </summary>
public sealed class PlayerSingletons
{
    private readonly EnginePlayer _player;
    private RegistryFrameSystem? _frameSystem;

    internal PlayerSingletons(EnginePlayer player)
    {
        _player = player;
        Table = new SingletonTable(player);
    }

    public SingletonTable Table { get; }

    /// <summary>True once the registry ticks with its player.</summary>
    public bool IsInitialized => _frameSystem is not null;

    /// <summary>
    /// Starts ticking the registry once per frame of its player. Calling it again does nothing. Its singletons are
    /// destroyed when the player quits.
    /// </summary>
    public void Initialize()
    {
        if (_frameSystem is not null) return;
        _frameSystem = new RegistryFrameSystem(Table);
        _player.AddFrameSystem(_frameSystem);
        _player.Quitting += Table.DestroyAll;
    }

    public T CreateSingleton<T>(int priority = 0, object? createParam = null) where T : class, ISingleton, new()
        => Table.CreateSingleton<T>(priority, createParam);

    public T GetSingleton<T>() where T : class, ISingleton => Table.GetSingleton<T>();

    public bool TryGetSingleton<T>(out T instance) where T : class, ISingleton => Table.TryGetSingleton(out instance);

    public bool Contains<T>() where T : class, ISingleton => Table.Contains<T>();

    public void DestroySingleton<T>() where T : class, ISingleton => Table.DestroySingleton<T>();

    public void DestroyAll() => Table.DestroyAll();

    /// <summary>Starts a frame routine on the registry's runner; it runs at once up to its first yield.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Table.Routines.Start(routine);

    public void StopRoutine(RoutineHandle? routine) => Table.Routines.Stop(routine);

    public void StopRoutine(IEnumerator? routine) => Table.Routines.Stop(routine);

    public void StopAllRoutines() => Table.Routines.StopAll();
}
