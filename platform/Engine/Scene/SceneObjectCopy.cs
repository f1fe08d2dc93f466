using System.Collections;

namespace Engine;

/// <summary>
/// Copies a live object tree: names, active flags, local transforms, components and their public field values.
/// Fields that point at objects or components inside the copied tree point into the copy; lists are copied the
/// same way. State a component builds at run time (non-public fields, registered actions) starts fresh.
/// </summary>
public static class SceneObjectCopy
{
    /// <summary>A copy of <paramref name="source"/> and everything below it, placed last under <paramref name="parent"/> (null: the scene's root level).</summary>
    public static SceneObject CopyUnder(this SceneObject source, SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.IsDestroyed) throw new InvalidOperationException($"\"{source.Name}\" is destroyed and cannot be copied.");

        var objects = new Dictionary<SceneObject, SceneObject>();
        var components = new List<(Component Source, Component Copy)>();
        var copy = new SceneObject(source.Name, parent);
        // Held inactive until filled, so the life cycle runs on finished objects.
        copy.SetShown(false);
        CopyNode(source, copy, objects, components, isRoot: true);

        foreach (var (from, to) in components)
        {
            foreach (var field in FieldValues.FieldsOf(from.GetType()).Values)
                field.SetValue(to, Remap(field.GetValue(from), objects, components));
            to.Enabled = from.Enabled;
        }
        copy.SetShown(source.IsShown);
        return copy;
    }

    private static void CopyNode(SceneObject from, SceneObject to, Dictionary<SceneObject, SceneObject> objects,
        List<(Component, Component)> components, bool isRoot)
    {
        objects[from] = to;
        if (!isRoot) to.SetShown(from.IsShown);
        to.Transform.LocalPosition = from.Transform.LocalPosition;
        to.Transform.LocalRotation = from.Transform.LocalRotation;
        to.Transform.LocalScale = from.Transform.LocalScale;
        foreach (var component in from.Components)
        {
            if (component.IsDestroyed) continue;
            components.Add((component, to.Attach(component.GetType())));
        }
        foreach (var child in from.Children)
        {
            if (child.IsDestroyed) continue;
            CopyNode(child, new SceneObject(child.Name, to), objects, components, isRoot: false);
        }
    }

    private static object? Remap(object? value, Dictionary<SceneObject, SceneObject> objects, List<(Component Source, Component Copy)> components)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject obj:
                return objects.TryGetValue(obj, out var mapped) ? mapped : obj;
            case Component component:
                foreach (var (from, to) in components)
                    if (ReferenceEquals(from, component)) return to;
                return component;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item, objects, components));
                return copy;
            }
            case Array array:
            {
                var copy = (Array)array.Clone();
                for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), objects, components), i);
                return copy;
            }
            default:
                return value;
        }
    }
}
