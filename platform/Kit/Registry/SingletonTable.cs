using Engine;

namespace Kit;

/// <summary>
/// Singletons by type, each created once with a priority. <see cref="Tick"/> updates them once, the highest
/// priority first and equal priorities in creation order, then resumes the routines of <see cref="Routines"/>.
/// </summary>
public sealed class SingletonTable
{
    private sealed class Entry(ISingleton instance, int priority, long order)
    {
        public ISingleton Instance { get; } = instance;
        public int Priority { get; } = priority;
        public long Order { get; } = order;
        public bool Destroyed { get; set; }
    }

    private static readonly Comparison<Entry> s_byPriority = static (a, b) =>
        a.Priority != b.Priority ? b.Priority.CompareTo(a.Priority) : a.Order.CompareTo(b.Order);

    private readonly Dictionary<Type, Entry> _byType = new();
    private readonly List<Entry> _ordered = new();
    private Entry[] _tickList = [];
    private bool _tickListStale;
    private long _created;

    /// <summary>A table whose routines run on the times of <paramref name="player"/> (the calling code's player's when none is given).</summary>
    public SingletonTable(EnginePlayer? player = null) => Routines = new RoutineRunner(player);

    public RoutineRunner Routines { get; }

    public int Count => _byType.Count;

    /// <summary>Creates the singleton of <typeparamref name="T"/> and calls its create with <paramref name="createParam"/>.</summary>
    public T CreateSingleton<T>(int priority = 0, object? createParam = null) where T : class, ISingleton, new()
    {
        if (_byType.ContainsKey(typeof(T)))
            throw new InvalidOperationException($"Singleton {typeof(T).FullName} is already created.");

        var instance = new T();
        var entry = new Entry(instance, priority, _created++);
        _byType.Add(typeof(T), entry);
        _ordered.Add(entry);
        _ordered.Sort(s_byPriority);
        _tickListStale = true;
        try
        {
            instance.OnCreate(createParam);
        }
        catch
        {
            Remove(typeof(T), entry);
            throw;
        }
        return instance;
    }

    public bool Contains<T>() where T : class, ISingleton => _byType.ContainsKey(typeof(T));

    /// <summary>The singleton of <typeparamref name="T"/>; a clear failure when none was created.</summary>
    public T GetSingleton<T>() where T : class, ISingleton
        => TryGetSingleton<T>(out var instance)
            ? instance
            : throw new InvalidOperationException($"Singleton {typeof(T).FullName} is not created.");

    public bool TryGetSingleton<T>(out T instance) where T : class, ISingleton
    {
        if (_byType.TryGetValue(typeof(T), out var entry))
        {
            instance = (T)entry.Instance;
            return true;
        }
        instance = null!;
        return false;
    }

    /// <summary>Removes the singleton of <typeparamref name="T"/> and tells it; nothing when there is none.</summary>
    public void DestroySingleton<T>() where T : class, ISingleton
    {
        if (!_byType.TryGetValue(typeof(T), out var entry)) return;
        Remove(typeof(T), entry);
        entry.Instance.OnRemoved();
    }

    /// <summary>Removes every singleton, the lowest priority first, and stops every routine.</summary>
    public void DestroyAll()
    {
        Routines.StopAll();
        var entries = _ordered.ToArray();
        _byType.Clear();
        _ordered.Clear();
        _tickListStale = true;
        for (int i = entries.Length - 1; i >= 0; i--)
        {
            entries[i].Destroyed = true;
            entries[i].Instance.OnRemoved();
        }
    }

    /// <summary>One frame: updates the singletons in priority order, then resumes the routines. A failing update is reported and the others still run.</summary>
    public void Tick()
    {
        if (_tickListStale)
        {
            _tickList = _ordered.ToArray();
            _tickListStale = false;
        }
        var list = _tickList;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i].Destroyed) continue;
            try
            {
                list[i].Instance.OnUpdate();
            }
            catch (Exception e)
            {
                Routines.FailureReport(e);
            }
        }
        Routines.Tick();
    }

    private void Remove(Type type, Entry entry)
    {
        entry.Destroyed = true;
        _byType.Remove(type);
        _ordered.Remove(entry);
        _tickListStale = true;
    }
}
