/*
 * Gives tests assembly images that differ in exactly the chosen respects, without running a
 * compiler. Build writes the metadata tables row by row, in an order the format requires, and
 * wraps them in a library file held in memory. TypeNamesOf reads names back from an assembly on
 * disk, so a test can take a real type list, change it and pass it to Build.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Kit_Tests;

/// <summary>
/// Writes small real assembly images with a chosen name, module version id and types ("Ns.Outer/Inner" for
/// nested ones), a type optionally implementing an interface of the application.
/// </summary>
internal static class ImageBuilder
{
    public static byte[] Build(string assemblyName, Guid mvid, IEnumerable<string> typeNames, (string TypeName, Type Interface)? implementation = null)
    {
        var md = new MetadataBuilder();
        md.AddModule(0, md.GetOrAddString(assemblyName + ".dll"), md.GetOrAddGuid(mvid), default, default);
        md.AddAssembly(md.GetOrAddString(assemblyName), new Version(1, 0, 0, 0), default, default, default, AssemblyHashAlgorithm.Sha1);

        var coreLib = typeof(object).Assembly.GetName();
        // The blob holds the short public key token, not the full key; the default flags at the
        // end of the call say so.
        var coreRef = md.AddAssemblyReference(md.GetOrAddString(coreLib.Name!), coreLib.Version!, default,
            md.GetOrAddBlob(coreLib.GetPublicKeyToken()!), default, default);
        var objectRef = md.AddTypeReference(coreRef, md.GetOrAddString("System"), md.GetOrAddString("Object"));

        // Types name the first row of their fields and methods. Both tables stay empty, so row 1
        // gives each type an empty range.
        var noFields = MetadataTokens.FieldDefinitionHandle(1);
        var noMethods = MetadataTokens.MethodDefinitionHandle(1);
        // The format reserves the first type row for <Module>, so it is written before the loop,
        // and the loop skips that name when a list from TypeNamesOf contains it.
        md.AddTypeDefinition(default, default, md.GetOrAddString("<Module>"), default, noFields, noMethods);

        var defined = new Dictionary<string, TypeDefinitionHandle>(StringComparer.Ordinal);
        // Ordinal order puts "A.Outer" before "A.Outer/Inner", so the enclosing type is already in
        // the dictionary when the nested one looks it up. A nested name without its outer type in
        // the list fails at that lookup.
        foreach (var fullName in typeNames.Where(n => n != "<Module>").Order(StringComparer.Ordinal))
        {
            // Cutting at the last slash handles deeper nesting: "A.Outer/Mid/Inner" gives the name
            // "Inner" and the parent "A.Outer/Mid". A nested type has an empty namespace;
            // "Kit.UI.Panel" splits into "Kit.UI" and "Panel".
            int slash = fullName.LastIndexOf('/');
            bool nested = slash >= 0;
            string ns = "", name = fullName;
            if (nested) name = fullName[(slash + 1)..];
            else if (fullName.LastIndexOf('.') is var dot and >= 0) (ns, name) = (fullName[..dot], fullName[(dot + 1)..]);

            // Sealed and abstract together is how a static class is stored, which suits types that
            // have no constructor.
            var attributes = TypeAttributes.Class | TypeAttributes.Sealed | TypeAttributes.Abstract
                | (nested ? TypeAttributes.NestedPublic : TypeAttributes.Public);
            var handle = md.AddTypeDefinition(attributes, md.GetOrAddString(ns), md.GetOrAddString(name), objectRef, noFields, noMethods);
            defined[fullName] = handle;
            if (nested) md.AddNestedType(handle, defined[fullName[..slash]]);

            // If the requested type is not in the list, no interface is written and no error is
            // raised.
            if (implementation is { } impl && impl.TypeName == fullName)
            {
                var owner = impl.Interface.Assembly.GetName();
                var asmRef = md.AddAssemblyReference(md.GetOrAddString(owner.Name!), owner.Version!, default, default, default, default);
                var ifaceRef = md.AddTypeReference(asmRef, md.GetOrAddString(impl.Interface.Namespace!), md.GetOrAddString(impl.Interface.Name));
                md.AddInterfaceImplementation(handle, ifaceRef);
            }
        }

        var pe = new ManagedPEBuilder(PEHeaderBuilder.CreateLibraryHeader(), new MetadataRootBuilder(md), new BlobBuilder());
        var blob = new BlobBuilder();
        pe.Serialize(blob);
        return blob.ToArray();
    }

    /// <summary>The full names of the types an assembly file defines, in the form <see cref="Build"/> takes.</summary>
    public static List<string> TypeNamesOf(string path)
    {
        using var pe = new PEReader(File.OpenRead(path));
        var reader = pe.GetMetadataReader();
        var names = new List<string>();
        foreach (var handle in reader.TypeDefinitions) names.Add(Name(reader, handle));
        return names;

        // Walks outward through the declaring types and joins the names with slashes; only the
        // outermost type contributes its namespace.
        static string Name(MetadataReader r, TypeDefinitionHandle h)
        {
            var t = r.GetTypeDefinition(h);
            var declaring = t.GetDeclaringType();
            if (!declaring.IsNil) return Name(r, declaring) + "/" + r.GetString(t.Name);
            string ns = r.GetString(t.Namespace);
            return ns.Length == 0 ? r.GetString(t.Name) : ns + "." + r.GetString(t.Name);
        }
    }
}
