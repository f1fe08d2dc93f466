namespace Engine;

/// <summary>
/// Makes scene objects from template nodes: objects, components and field values first, with the new
/// roots held inactive; then the roots are shown so the life cycle runs on finished objects, in tree order.
/// </summary>
internal static class TemplateBuilder
{
    internal static List<SceneObject> Build(EnginePlayer player, IReadOnlyList<TemplateNode> roots, SceneObject? parent, bool pathsFromRootName, string origin)
    {
        var made = new List<SceneObject>(roots.Count);
        var pending = new List<(Component, TemplateNode.ComponentData)>();
        foreach (var node in roots)
        {
            var obj = parent is null ? new SceneObject(player, node.Name) : new SceneObject(node.Name, parent);
            obj.SetShown(false);
            made.Add(obj);
            Populate(obj, node, pending, origin, isRoot: true);
        }
        var ctx = new TemplateContext(player, made, pathsFromRootName);
        foreach (var (component, data) in pending)
            FieldValues.Fill(component, data.Fields!.Value, ctx, component);
        for (int i = 0; i < made.Count; i++)
            if (!made[i].IsDestroyed) made[i].SetShown(roots[i].Active);
        return made;
    }

    private static void Populate(SceneObject obj, TemplateNode node, List<(Component, TemplateNode.ComponentData)> pending, string origin, bool isRoot)
    {
        if (!isRoot) obj.SetShown(node.Active);
        var t = obj.Transform;
        if (node.Position is { } p) t.LocalPosition = p;
        if (node.Rotation is { } r) t.LocalRotation = r;
        if (node.Scale is { } s) t.LocalScale = s;
        foreach (var data in node.Components)
        {
            var type = ComponentTypes.Resolve(data.TypeName);
            if (type is null)
            {
                obj.Player.Log.Error($"{origin} {PathOf(obj)}: component type \"{data.TypeName}\" not found; component skipped.");
                continue;
            }
            Component component;
            try { component = obj.Attach(type); }
            catch (Exception e) when (e is MissingMethodException or ArgumentException or System.Reflection.TargetInvocationException)
            {
                obj.Player.Log.Error($"{origin} {PathOf(obj)}: cannot make {data.TypeName}: {e.Message}");
                continue;
            }
            if (!data.Enabled) component.Enabled = false;
            if (data.Fields is not null) pending.Add((component, data));
        }
        foreach (var child in node.Children)
            Populate(new SceneObject(child.Name, obj), child, pending, origin, isRoot: false);
    }

    private static string PathOf(SceneObject obj) => obj.Parent is null ? obj.Name : $"{PathOf(obj.Parent)}/{obj.Name}";
}
