using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;

namespace PackageBuilder.Checks;

/// <summary>
/// The game's assembly read as the player will load it, without running any of it: its image must be a .NET
/// assembly whose types all load against the player's assemblies and the framework. Then component types are
/// looked up by name as the player finds them: "Namespace.Type", "Type" alone, or "Namespace.Type, Assembly".
/// </summary>
internal sealed class GameAssembly : IDisposable
{
    private const string EngineAssemblyName = "Engine";
    private const string ComponentTypeName = "Engine.Component";

    private readonly MetadataLoadContext _context;
    private readonly List<Assembly> _componentAssemblies;
    private readonly Type _component;

    private GameAssembly(MetadataLoadContext context, List<Assembly> componentAssemblies, Type component)
    {
        _context = context;
        _componentAssemblies = componentAssemblies;
        _component = component;
    }

    /// <summary>Loads the image at <paramref name="path"/> beside the assemblies of <paramref name="playerFolder"/>; null with the reason when it does not load.</summary>
    public static GameAssembly? Load(string path, string playerFolder, out string? problem)
    {
        problem = ImageProblem(path);
        if (problem is not null) return null;

        string runtime = RuntimeEnvironment.GetRuntimeDirectory();
        var candidates = Directory.GetFiles(runtime, "*.dll").Concat(Directory.GetFiles(playerFolder, "*.dll"));
        var context = new MetadataLoadContext(new PathAssemblyResolver(candidates));
        try
        {
            var game = context.LoadFromAssemblyPath(path);
            game.GetTypes();
            var engine = context.LoadFromAssemblyName(EngineAssemblyName);
            var component = engine.GetType(ComponentTypeName, throwOnError: true)!;
            var holders = new List<Assembly> { game };
            foreach (string file in Directory.GetFiles(playerFolder, "*.dll"))
            {
                var assembly = TryLoad(context, file);
                if (assembly is not null && (assembly == engine || assembly.GetReferencedAssemblies().Any(r => r.Name == EngineAssemblyName))) holders.Add(assembly);
            }
            return new GameAssembly(context, holders, component);
        }
        catch (ReflectionTypeLoadException e)
        {
            context.Dispose();
            problem = "its types do not load: " + (e.LoaderExceptions.FirstOrDefault(x => x is not null)?.Message ?? e.Message);
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException or TypeLoadException)
        {
            context.Dispose();
            problem = "it does not load: " + e.Message;
        }
        return null;
    }

    /// <summary>Whether a component type of that name is in the game assembly or the player's assemblies.</summary>
    public bool HasComponent(string name)
    {
        int comma = name.IndexOf(',');
        if (comma >= 0)
        {
            string typeName = name[..comma].Trim(), assemblyName = name[(comma + 1)..].Split(',')[0].Trim();
            return _componentAssemblies.Any(a => a.GetName().Name == assemblyName && IsComponent(a.GetType(typeName)));
        }
        foreach (var assembly in _componentAssemblies)
        {
            if (IsComponent(assembly.GetType(name))) return true;
            if (!name.Contains('.', StringComparison.Ordinal) && TypesOf(assembly).Any(t => t.Name == name && IsComponent(t))) return true;
        }
        return false;
    }

    public void Dispose() => _context.Dispose();

    private bool IsComponent(Type? type) => type is not null && !type.IsAbstract && _component.IsAssignableFrom(type);

    private static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return [.. e.Types.OfType<Type>()];
        }
    }

    private static Assembly? TryLoad(MetadataLoadContext context, string file)
    {
        if (ImageProblem(file) is not null) return null;
        try
        {
            return context.LoadFromAssemblyPath(file);
        }
        catch (Exception e) when (e is FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>Why the file is not a .NET assembly image, or null when it is one.</summary>
    private static string? ImageProblem(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            using var pe = new PEReader(stream);
            if (!pe.HasMetadata) return "it is not a .NET assembly (no metadata)";
            if (!pe.GetMetadataReader().IsAssembly) return "it is a module, not an assembly";
            return null;
        }
        catch (BadImageFormatException e)
        {
            return "it is not a .NET assembly: " + e.Message;
        }
    }
}
