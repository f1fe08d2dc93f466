using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Finds component types by name ("Namespace.Type", "Type" or "Namespace.Type, Assembly") in every loaded assembly, including ones
/// loaded later (from bytes, too). Newer assemblies win over older ones with the same name. No lock is held while
/// assemblies are searched: a search can make the runtime load an assembly while another thread's load waits to
/// report itself here, so the names found are kept in a table that a load replaces instead of clearing under a lock.
/// </summary>
public static class ComponentTypes
{
    private static ConcurrentDictionary<string, Type?> s_cache = new(StringComparer.Ordinal);
    private static readonly string s_engine = typeof(Component).Assembly.GetName().Name!;
    private static readonly ConditionalWeakTable<Assembly, object> s_holdsComponents = new();
    private static readonly object s_yes = true, s_no = false;

    static ComponentTypes()
    {
        // Only an assembly that can hold components can change what a name resolves to; the framework's and other
        // libraries' assemblies, loaded all through the start-up, leave the names found so far as they are.
        AppDomain.CurrentDomain.AssemblyLoad += static (_, e) =>
        {
            if (CanHoldComponents(e.LoadedAssembly)) Volatile.Write(ref s_cache, new ConcurrentDictionary<string, Type?>(StringComparer.Ordinal));
        };
    }

    /// <summary>The component type of that name, or null.</summary>
    public static Type? Resolve(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // The table is taken before the search: an assembly loaded meanwhile replaces it, so a result that may
        // miss that assembly goes into the table it replaced and is not kept.
        var cache = Volatile.Read(ref s_cache);
        if (cache.TryGetValue(name, out var cached)) return cached;
        var found = Search(name);
        cache[name] = found;
        return found;
    }

    private static Type? Search(string name)
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        int comma = name.IndexOf(',');
        if (comma >= 0)
        {
            // "Namespace.Type, AssemblyName": only that assembly (the newest loaded of that name).
            var typeName = name[..comma].Trim();
            var assemblyName = name[(comma + 1)..].Split(',')[0].Trim();
            for (int i = assemblies.Length - 1; i >= 0; i--)
            {
                if (assemblies[i].GetName().Name != assemblyName) continue;
                var t = assemblies[i].GetType(typeName, throwOnError: false);
                if (IsComponent(t)) return t;
            }
            return null;
        }
        // A short-name match is only a fallback. The loop goes on after finding one, because a
        // full-name match in an older assembly still wins; a name with a dot never gets a
        // short-name match.
        Type? byShortName = null;
        for (int i = assemblies.Length - 1; i >= 0; i--)
        {
            var asm = assemblies[i];
            if (!CanHoldComponents(asm)) continue;
            var exact = asm.GetType(name, throwOnError: false);
            if (IsComponent(exact)) return exact;
            if (byShortName is null && !name.Contains('.'))
                foreach (var t in TypesOf(asm))
                    if (t.Name == name && IsComponent(t)) { byShortName = t; break; }
        }
        return byShortName;
    }

    private static bool IsComponent(Type? t) => t is not null && !t.IsAbstract && typeof(Component).IsAssignableFrom(t);

    /// <summary>Whether the assembly is the engine or references it; found once per assembly.</summary>
    private static bool CanHoldComponents(Assembly asm) => (bool)s_holdsComponents.GetValue(asm, static a => ReferencesEngine(a) ? s_yes : s_no);

    private static bool ReferencesEngine(Assembly asm)
    {
        if (asm.GetName().Name == s_engine) return true;
        try
        {
            foreach (var r in asm.GetReferencedAssemblies())
                if (r.Name == s_engine) return true;
        }
        catch (Exception) { }
        return false;
    }

    private static Type[] TypesOf(Assembly asm)
    {
        // When some types fail to load, the exception still carries the others, with null in the
        // failed places; those nulls are filtered out.
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return Array.FindAll(e.Types, static t => t is not null)!; }
    }
}
