namespace Kit;

/// <summary>
/// A flat state machine: named nodes, one current at a time. A node's name is its type's full name.
/// Changing to a node exits the current one and enters the named one, also when the named one is current,
/// and a node may change the machine from inside its own enter.
/// </summary>
public sealed class StateMachine
{
    private readonly Dictionary<string, IStateNode> _nodes = new(StringComparer.Ordinal);

    public StateMachine(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Owner = owner;
    }

    /// <summary>The object the machine works for (the nodes reach it through here).</summary>
    public object Owner { get; }

    public IStateNode? CurrentNode { get; private set; }

    public IStateNode? PreviousNode { get; private set; }

    public string CurrentNodeName => CurrentNode is null ? string.Empty : NameOf(CurrentNode.GetType());

    public string PreviousNodeName => PreviousNode is null ? string.Empty : NameOf(PreviousNode.GetType());

    /// <summary>The number of nodes added.</summary>
    public int NodeCount => _nodes.Count;

    public static string NameOf(Type nodeType) => nodeType.FullName ?? nodeType.Name;

    /// <summary>Creates a node of <typeparamref name="TNode"/>, adds it and calls its create with this machine.</summary>
    public TNode AddNode<TNode>() where TNode : IStateNode, new()
    {
        var node = new TNode();
        AddNode(node);
        return node;
    }

    /// <summary>Adds <paramref name="node"/> and calls its create with this machine.</summary>
    public void AddNode(IStateNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        string name = NameOf(node.GetType());
        if (!_nodes.TryAdd(name, node))
            throw new InvalidOperationException($"State node {name} is already added.");
        node.OnCreate(this);
    }

    public TNode? GetNode<TNode>() where TNode : class, IStateNode
        => _nodes.TryGetValue(NameOf(typeof(TNode)), out var node) ? (TNode)node : null;

    /// <summary>Makes the named node current and enters it (the start of the machine).</summary>
    public void Run<TNode>() where TNode : IStateNode => ChangeState(NameOf(typeof(TNode)));

    public void Run(string nodeName) => ChangeState(nodeName);

    /// <summary>Exits the current node (if any), makes the named node current and enters it.</summary>
    public void ChangeState<TNode>() where TNode : IStateNode => ChangeState(NameOf(typeof(TNode)));

    public void ChangeState(string nodeName)
    {
        ArgumentNullException.ThrowIfNull(nodeName);
        if (!_nodes.TryGetValue(nodeName, out var next))
            throw new InvalidOperationException($"State node {nodeName} is not added to the machine.");

        var current = CurrentNode;
        current?.OnExit();
        PreviousNode = current;
        CurrentNode = next;
        next.OnEnter();
    }

    /// <summary>Ticks the current node; call once per frame.</summary>
    public void Update() => CurrentNode?.OnUpdate();
}
