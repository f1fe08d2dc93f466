using System.Reflection;
using System.Runtime.Loader;

namespace HotUpdate;

/// <summary>
/// Runs code delivered after the application was built. Supplementary metadata images are checked against the
/// assemblies compiled into the application; assembly images are loaded into the running process, where their
/// types resolve by name and their references bind to the application's own assemblies. Main thread only.
/// </summary>
public sealed class HotUpdateRuntime
{
    private readonly HashSet<string> _metadataLoaded = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<Assembly> _loadedImages = new();

    /// <summary>The process-wide runtime: the images it loads become part of the process, whichever player loads them.</summary>
    public static HotUpdateRuntime Shared { get; } = new();

    /// <summary>
    /// Checks the image against the compiled assembly of the same name: in <see cref="MetadataMode.Consistent"/>
    /// mode it must be the same build, in <see cref="MetadataMode.Superset"/> mode it must describe every compiled
    /// type. The image is not kept.
    /// </summary>
    public MetadataLoadResult LoadSupplementaryMetadata(byte[] image, MetadataMode mode)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (mode is not (MetadataMode.Consistent or MetadataMode.Superset))
            throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown metadata mode.");

        var supplied = AssemblyImage.TryRead(image);
        if (supplied is null) return MetadataLoadResult.NotAssemblyImage;

        var compiled = FindCompiled(supplied.Name);
        if (compiled is null) return MetadataLoadResult.AssemblyNotCompiledIn;
        if (_metadataLoaded.Contains(supplied.Name)) return MetadataLoadResult.AlreadyLoaded;

        bool matches = mode == MetadataMode.Consistent
            ? supplied.ModuleVersionId == compiled.ManifestModule.ModuleVersionId
            : DescribesEveryType(supplied, compiled);
        if (!matches) return MetadataLoadResult.Mismatch;

        _metadataLoaded.Add(supplied.Name);
        return MetadataLoadResult.Success;
    }

    /// <summary>True once metadata for the assembly of this simple name has been loaded.</summary>
    public bool IsMetadataLoaded(string assemblyName) => _metadataLoaded.Contains(assemblyName);

    /// <summary>
    /// Loads an assembly image into the running process. Loading the same build again gives the assembly already
    /// loaded. An image the runtime rejects, or one whose name is taken by another assembly of the process (a
    /// compiled one or another build), raises <see cref="HotUpdateLoadException"/>.
    /// </summary>
    public Assembly LoadAssembly(byte[] image, byte[]? symbols = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        var read = AssemblyImage.TryRead(image);
        if (read is not null && Loaded(read.Name) is { } existing)
        {
            if (_loadedImages.Contains(existing) && existing.ManifestModule.ModuleVersionId == read.ModuleVersionId)
                return existing;
            string which = _loadedImages.Contains(existing) ? "another build of it was loaded before" : "it is compiled into the application";
            throw new HotUpdateLoadException($"Cannot load assembly {read.Name}: {which}, and a loaded assembly cannot be replaced.");
        }

        try
        {
            using var imageStream = new MemoryStream(image, writable: false);
            using var symbolStream = symbols is null ? null : new MemoryStream(symbols, writable: false);
            var assembly = AssemblyLoadContext.Default.LoadFromStream(imageStream, symbolStream);
            _loadedImages.Add(assembly);
            return assembly;
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException)
        {
            throw new HotUpdateLoadException(e.Message, e);
        }
    }

    private static Assembly? Loaded(string name)
    {
        foreach (var assembly in AssemblyLoadContext.Default.Assemblies)
            if (!assembly.IsDynamic && string.Equals(assembly.GetName().Name, name, StringComparison.OrdinalIgnoreCase))
                return assembly;
        return null;
    }

    /// <summary>The assembly of this simple name that the application runs, loading it from the application if needed.</summary>
    private Assembly? FindCompiled(string name)
    {
        foreach (var assembly in AssemblyLoadContext.Default.Assemblies)
            if (IsCompiled(assembly) && string.Equals(assembly.GetName().Name, name, StringComparison.OrdinalIgnoreCase))
                return assembly;
        try
        {
            var loaded = AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(name));
            return IsCompiled(loaded) ? loaded : null;
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException or ArgumentException)
        {
            return null;
        }
    }

    private bool IsCompiled(Assembly assembly)
    {
        if (assembly.IsDynamic) return false;
        return !_loadedImages.Contains(assembly);
    }

    private static bool DescribesEveryType(AssemblyImage supplied, Assembly compiled)
    {
        // The very same build describes itself.
        if (supplied.ModuleVersionId == compiled.ManifestModule.ModuleVersionId) return true;

        var onDisk = string.IsNullOrEmpty(compiled.Location) ? null : AssemblyImage.TryReadFile(compiled.Location);
        if (onDisk is not null)
        {
            foreach (var typeName in onDisk.TypeNames)
                if (!supplied.TypeNames.Contains(typeName)) return false;
            return true;
        }

        // No file to read (a single-file application): compare with the types reflection sees.
        Type?[] types;
        try
        {
            types = compiled.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        foreach (var type in types)
        {
            if (type?.FullName is not { } fullName) continue;
            if (!supplied.TypeNames.Contains(fullName.Replace('+', '/'))) return false;
        }
        return true;
    }
}
