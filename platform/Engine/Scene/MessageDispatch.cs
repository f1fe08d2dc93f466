/*
 * Walks a scene subtree depth first and calls, on each live component, one method picked by name
 * and argument. SendTree does the walk and hands components to Deliver, which takes the candidates
 * from a shared cache, filled by Lookup, and invokes the one that fits. Handlers run inside the
 * walk, so they can change the lists being walked.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Delivers named messages to components by reflection; the methods found are cached per type and name.</summary>
internal static class MessageDispatch
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> s_methods = new();
    private static readonly object?[] s_noArgs = [];

    internal static void SendTree(SceneObject node, string name, object? arg)
    {
        if (!node.IsShownInTree) return;
        var components = node.Components;
        // Count is read again on each pass, so a component that a handler attaches to this node
        // also gets the message.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsDestroyed) Deliver(c, name, arg);
        }
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            SendTree(child, name, arg);
            // A handler may have removed children: do not skip the next one.
            if (i < children.Count && children[i] != child) i--;
        }
    }

    private static void Deliver(Component target, string name, object? arg)
    {
        // An empty result is cached too, so a type without such a method skips the reflection next
        // time.
        var candidates = s_methods.GetOrAdd((target.GetType(), name), static key => Lookup(key.Item1, key.Item2));
        MethodInfo? chosen = null;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 1 && Accepts(ps[0].ParameterType, arg)) { chosen = m; break; }
        }
        // Methods without parameters are the fallback: with an int and a parameterless overload,
        // sending a string calls the latter.
        if (chosen is null)
            foreach (var m in candidates)
                if (m.GetParameters().Length == 0) { chosen = m; break; }
        if (chosen is null) return;
        try
        {
            chosen.Invoke(target, chosen.GetParameters().Length == 0 ? s_noArgs : [arg]);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            target.Player.Log.Error($"Message \"{name}\" to {target.GetType().Name} on \"{target.Owner.Name}\" failed: {e.InnerException}", target);
        }
    }

    /// <summary>
    /// Null fits string or int? but not int.
    /// </summary>
    private static bool Accepts(Type parameter, object? arg) =>
        arg is null ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) is not null : parameter.IsInstanceOfType(arg);

    private static MethodInfo[] Lookup(Type type, string name)
    {
        var found = new List<MethodInfo>();
        // Climbs from the derived type because private base methods are listed only on their
        // declaring type; an override is found first and keeps its base version out.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition && !found.Exists(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                    found.Add(m);
        return found.ToArray();
    }
}
