using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace HotUpdate;

/// <summary>What the runtime compares of an assembly: its name, its module version id and its type names.</summary>
internal sealed class AssemblyImage
{
    private AssemblyImage(string name, Guid moduleVersionId, HashSet<string> typeNames)
    {
        Name = name;
        ModuleVersionId = moduleVersionId;
        TypeNames = typeNames;
    }

    public string Name { get; }

    public Guid ModuleVersionId { get; }

    /// <summary>Full names of every type defined, nested types as "Outer/Inner".</summary>
    public HashSet<string> TypeNames { get; }

    /// <summary>Reads an image from bytes; null when the bytes are not an assembly image.</summary>
    public static AssemblyImage? TryRead(byte[] image)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            return Read(pe);
        }
        catch (BadImageFormatException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Reads the assembly file on disk; null when it cannot be read as an assembly image.</summary>
    public static AssemblyImage? TryReadFile(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            using var pe = new PEReader(stream);
            return Read(pe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidOperationException)
        {
            return null;
        }
    }

    private static AssemblyImage? Read(PEReader pe)
    {
        if (!pe.HasMetadata) return null;
        var reader = pe.GetMetadataReader();
        if (!reader.IsAssembly) return null;

        string name = reader.GetString(reader.GetAssemblyDefinition().Name);
        Guid mvid = reader.GetGuid(reader.GetModuleDefinition().Mvid);
        var types = new HashSet<string>(StringComparer.Ordinal);
        foreach (var handle in reader.TypeDefinitions)
            types.Add(FullName(reader, handle));
        return new AssemblyImage(name, mvid, types);
    }

    private static string FullName(MetadataReader reader, TypeDefinitionHandle handle)
    {
        var type = reader.GetTypeDefinition(handle);
        string name = reader.GetString(type.Name);
        var declaring = type.GetDeclaringType();
        if (!declaring.IsNil) return FullName(reader, declaring) + "/" + name;
        string ns = reader.GetString(type.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }
}
