namespace Engine;

/// <summary>
/// An object of the scene: a node of the scene tree with a name, an active flag, a transform,
/// ordered children and components. A child belongs to its parent's player; a root object to the calling code's.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    internal readonly List<Component> Components = new();
    private readonly SceneWorld _world;
    private SceneObject? _parent;
    private bool _shown = true;
    private bool _shownInTree;
    private string _name;

    public SceneObject(string name, SceneObject? parent = null) : this(parent?._world ?? SceneWorld.Current, name, parent)
    {
    }

    /// <summary>A new root object of <paramref name="player"/>'s scene.</summary>
    public SceneObject(EnginePlayer player, string name) : this((player ?? throw new ArgumentNullException(nameof(player))).World, name, null)
    {
    }

    private SceneObject(SceneWorld world, string name, SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (parent is not null) CheckAlive(parent);
        _world = world;
        _name = name;
        Transform = new Transform(this);
        if (parent is null)
        {
            _world.Roots.Add(this);
            _shownInTree = true;
        }
        else
        {
            _parent = parent;
            parent._children.Add(this);
            _shownInTree = parent._shownInTree;
        }
        _world.MarkDirty();
    }

    /// <summary>The player whose scene this object is in.</summary>
    public EnginePlayer Player => _world.Player;

    public string Name
    {
        get => _name;
        set => _name = value ?? throw new ArgumentNullException(nameof(value));
    }
    public Transform Transform { get; }
    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public bool IsShown => _shown;
    public bool IsShownInTree => _shownInTree;
    public bool IsDestroyed { get; private set; }
    /// <summary>True when single-mode scene loads leave this object in place.</summary>
    public bool IsKeptAcrossSceneLoads { get; private set; }

    /// <summary>The index of this object among its siblings (or among the scene's root objects).</summary>
    public int SiblingIndex => Siblings().IndexOf(this);

    /// <summary>Shows or hides the object and everything below it.</summary>
    public void SetShown(bool active)
    {
        if (IsDestroyed || _shown == active) return;
        _shown = active;
        RefreshActive();
    }

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (null: to the scene's root level), as its last child.
    /// The local transform is kept unless <paramref name="keepWorldTransform"/> asks to keep the world one.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldTransform = false)
    {
        CheckAlive(this);
        if (parent == _parent) return;
        if (parent is not null)
        {
            CheckAlive(parent);
            if (parent._world != _world) throw new ArgumentException("The parent belongs to another player.", nameof(parent));
            for (var p = parent; p is not null; p = p._parent)
                if (p == this) throw new ArgumentException($"Cannot put \"{Name}\" below itself.", nameof(parent));
        }
        System.Numerics.Matrix4x4 world = keepWorldTransform ? Transform.LocalToWorld : default;
        Siblings().Remove(this);
        _parent = parent;
        if (parent is null) _world.Roots.Add(this); else parent._children.Add(this);
        if (keepWorldTransform) Transform.SetWorldMatrix(world);
        _world.MarkDirty();
        RefreshActive();
    }

    /// <summary>Moves the object to the last place among its siblings (drawn last, so on top).</summary>
    public void MoveToLast()
    {
        if (IsDestroyed) return;
        var list = Siblings();
        if (list.Count > 0 && list[^1] == this) return;
        list.Remove(this);
        list.Add(this);
        _world.MarkDirty();
    }

    /// <summary>Moves the object to the first place among its siblings.</summary>
    public void MoveToFirst()
    {
        if (IsDestroyed) return;
        var list = Siblings();
        if (list.Count > 0 && list[0] == this) return;
        list.Remove(this);
        list.Insert(0, this);
        _world.MarkDirty();
    }

    /// <summary>Finds an object below this one by a path of child names ("UIWindow/Slider/txt_tips"); inactive ones included.</summary>
    public SceneObject? FindChild(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        SceneObject? current = this;
        int start = 0;
        while (current is not null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            if (end > start)
            {
                var segment = path.AsSpan(start, end - start);
                SceneObject? next = null;
                foreach (var child in current._children)
                    if (segment.SequenceEqual(child.Name)) { next = child; break; }
                current = next;
            }
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    /// <summary>
    /// Finds an active object of the scene by name, in tree order. A name with '/' is a path from a root object.
    /// </summary>
    public static SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var world = SceneWorld.Current;
        if (name.Contains('/'))
        {
            var trimmed = name.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var root in world.Roots)
            {
                if (root.Name != rootName || !root._shownInTree) continue;
                var found = slash < 0 ? root : root.FindChild(trimmed[(slash + 1)..]);
                if (found is not null && found._shownInTree) return found;
            }
            return null;
        }
        foreach (var root in world.Roots)
        {
            var found = FindActive(root, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindActive(SceneObject node, string name)
    {
        if (!node._shownInTree) return null;
        if (node.Name == name) return node;
        foreach (var child in node._children)
        {
            var found = FindActive(child, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Keeps this object (moved to the root level if needed) when a single-mode scene load replaces the scene.</summary>
    public void KeepAcrossSceneLoads()
    {
        CheckAlive(this);
        if (_parent is not null) SetParent(null, keepWorldTransform: true);
        IsKeptAcrossSceneLoads = true;
    }

    public T Attach<T>() where T : Component, new() => (T)Attach(new T());

    public Component Attach(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        return Attach((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    /// <summary>Returns the object's component of type <typeparamref name="T"/>, adding one when it has none.</summary>
    public T GetOrAttach<T>() where T : Component, new() => Get<T>() ?? Attach<T>();

    /// <summary>The first component assignable to <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var c in Components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? Get(Type type)
    {
        foreach (var c in Components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>Every component of the object, in the order they were added.</summary>
    public IReadOnlyList<Component> GetAll() => Components.FindAll(static c => !c.IsDestroyed);

    /// <summary>Components of type <typeparamref name="T"/> on this object and below it, in tree order.</summary>
    public List<T> GetAllInTree<T>(bool includeHidden = false) where T : class
    {
        var result = new List<T>();
        CollectComponents(this, result, includeHidden);
        return result;
    }

    private static void CollectComponents<T>(SceneObject node, List<T> into, bool includeHidden) where T : class
    {
        if (!includeHidden && !node._shownInTree) return;
        foreach (var c in node.Components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in node._children) CollectComponents(child, into, includeHidden);
    }

    /// <summary>
    /// Destroys the object, its components and everything below it, at once: components are disabled,
    /// their routines stopped, then they get their destroyed call; the object leaves the scene.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        DestroyTree(this);
        Siblings().Remove(this);
        _world.MarkDirty();
    }

    private static void DestroyTree(SceneObject node)
    {
        node.IsDestroyed = true;
        node._shownInTree = false;
        for (int i = 0; i < node.Components.Count; i++) node.Components[i].Destroy();
        for (int i = 0; i < node._children.Count; i++) DestroyTree(node._children[i]);
    }

    /// <summary>
    /// Calls the method named <paramref name="methodName"/> (with <paramref name="arg"/>, or without arguments)
    /// on every component of this object and of every object below it. Components without it are skipped; inactive
    /// objects (and everything below them) get nothing. A failing handler is logged and the others still run.
    /// </summary>
    public void DeliverMessage(string methodName, object? arg = null)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (IsDestroyed) return;
        MessageDispatch.SendTree(this, methodName, arg);
    }

    public override string ToString() => Name;

    internal SceneWorld World => _world;
    internal List<SceneObject> ChildList => _children;

    private List<SceneObject> Siblings() => _parent is null ? _world.Roots : _parent._children;

    private void RefreshActive()
    {
        bool now = !IsDestroyed && _shown && (_parent is null || _parent._shownInTree);
        if (now == _shownInTree) return;
        _shownInTree = now;
        _world.MarkDirty();
        for (int i = 0; i < Components.Count; i++)
        {
            if (now) Components[i].OnOwnerActivated(); else Components[i].OnOwnerDeactivated();
            // A handler showed or hid this object again: that nested change has done the rest.
            if (_shownInTree != now) return;
        }
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].RefreshActive();
            if (_shownInTree != now) return;
        }
    }

    private Component Attach(Component component)
    {
        CheckAlive(this);
        component.Owner = this;
        Components.Add(component);
        _world.MarkDirty();
        component.OnAttached();
        return component;
    }

    private static void CheckAlive(SceneObject obj)
    {
        if (obj.IsDestroyed) throw new InvalidOperationException($"The scene object \"{obj.Name}\" has been destroyed.");
    }
}
