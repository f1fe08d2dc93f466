/*
 * Checks how HotUpdateRuntime accepts or refuses assembly images, both as supplementary metadata
 * for assemblies of the application and as new code to load. The images come from the real
 * assembly that holds MessageBus, from damaged copies of it, or from ImageBuilder, which writes
 * other builds with chosen names and types. Metadata answers with a MetadataLoadResult, while a
 * refused LoadAssembly throws HotUpdateLoadException. Loaded assemblies stay in the process, so
 * tests that load code use a fresh name each time.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using HotUpdate;
using Kit;

namespace Kit_Tests;

public sealed class HotUpdateRuntimeTests
{
    private static readonly Assembly Compiled = typeof(MessageBus).Assembly;
    private static byte[] CompiledBytes() => File.ReadAllBytes(Compiled.Location);
    private static string CompiledName => Compiled.GetName().Name!;

    /// <summary>
    /// Damages a copy read from disk, so the loaded assembly is untouched. An unknown name throws,
    /// which also catches a misspelled case in the table, because Image sends names it does not
    /// know here.
    /// </summary>
    private static byte[] Corrupt(string how)
    {
        var bytes = CompiledBytes();
        switch (how)
        {
            case "truncated":
                return bytes[..(bytes.Length / 3)];
            case "no PE signature":
                // Overwrites the first byte of the file, the M of the MZ header.
                bytes[0] = (byte)'X';
                return bytes;
            case "metadata signature":
                // BSJB marks the start of the CLI metadata. Clearing its first byte leaves the
                // outer file headers intact, so the refusal must come from reading the metadata
                // itself.
                int at = IndexOf(bytes, "BSJB"u8);
                bytes[at] = 0;
                return bytes;
            default:
                throw new ArgumentException(how);
        }
    }

    private static int IndexOf(byte[] haystack, ReadOnlySpan<byte> needle) => haystack.AsSpan().IndexOf(needle);

    /// <summary>
    /// Rows carry names instead of bytes, which keeps test names readable; Image turns a name into
    /// bytes when the test runs. The same image with one added type passes as Superset and fails as
    /// Consistent, which is the difference between the two modes.
    /// </summary>
    public static TheoryData<string, MetadataMode, MetadataLoadResult> Cases => new()
    {
        { "compiled assembly", MetadataMode.Consistent, MetadataLoadResult.Success },
        { "compiled assembly", MetadataMode.Superset, MetadataLoadResult.Success },
        { "empty", MetadataMode.Superset, MetadataLoadResult.NotAssemblyImage },
        { "text", MetadataMode.Superset, MetadataLoadResult.NotAssemblyImage },
        { "truncated", MetadataMode.Superset, MetadataLoadResult.NotAssemblyImage },
        { "no PE signature", MetadataMode.Consistent, MetadataLoadResult.NotAssemblyImage },
        { "metadata signature", MetadataMode.Superset, MetadataLoadResult.NotAssemblyImage },
        { "name not in the application", MetadataMode.Superset, MetadataLoadResult.AssemblyNotCompiledIn },
        { "framework assembly not loaded yet", MetadataMode.Consistent, MetadataLoadResult.Success },
        { "other build, same types and more", MetadataMode.Superset, MetadataLoadResult.Success },
        { "other build, same types and more", MetadataMode.Consistent, MetadataLoadResult.Mismatch },
        { "other build, one type missing", MetadataMode.Superset, MetadataLoadResult.Mismatch },
        { "other build, one nested type missing", MetadataMode.Superset, MetadataLoadResult.Mismatch },
    };

    private static byte[] Image(string name)
    {
        var types = ImageBuilder.TypeNamesOf(Compiled.Location);
        // The "other build" images keep the compiled name but get a new module version id. Their
        // type list is the real one with an entry added, MessageBus left out, or the names
        // containing a slash, the nested types, left out.
        return name switch
        {
            "compiled assembly" => CompiledBytes(),
            "empty" => [],
            "text" => "not an assembly"u8.ToArray(),
            "name not in the application" => ImageBuilder.Build("NoSuchAssemblyInTheApplication", Guid.NewGuid(), ["A.B"]),
            "framework assembly not loaded yet" => File.ReadAllBytes(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "System.Formats.Tar.dll")),
            "other build, same types and more" => ImageBuilder.Build(CompiledName, Guid.NewGuid(), types.Append("Kit.AddedLater")),
            "other build, one type missing" => ImageBuilder.Build(CompiledName, Guid.NewGuid(), types.Where(t => t != typeof(MessageBus).FullName)),
            "other build, one nested type missing" => ImageBuilder.Build(CompiledName, Guid.NewGuid(), types.Where(t => !t.Contains('/'))),
            _ => Corrupt(name),
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void SupplementaryMetadataIsCheckedAgainstTheCompiledAssembly(string image, MetadataMode mode, MetadataLoadResult expected)
    {
        // A new runtime for each row, because a runtime remembers the names it has loaded and
        // would answer AlreadyLoaded.
        var runtime = new HotUpdateRuntime();
        Assert.Equal(expected, runtime.LoadSupplementaryMetadata(Image(image), mode));
    }

    [Fact]
    public void MetadataForTheSameAssemblyIsLoadedOnce()
    {
        var runtime = new HotUpdateRuntime();
        // Has the right assembly name but lacks the real types, so it is a mismatch even as
        // Superset.
        var other = ImageBuilder.Build(CompiledName, Guid.NewGuid(), ["Kit.Only"]);

        Assert.Equal(MetadataLoadResult.Mismatch, runtime.LoadSupplementaryMetadata(other, MetadataMode.Superset));
        // A refused image leaves no record, so the correct one can still be loaded afterwards.
        Assert.False(runtime.IsMetadataLoaded(CompiledName));
        Assert.Equal(MetadataLoadResult.Success, runtime.LoadSupplementaryMetadata(CompiledBytes(), MetadataMode.Superset));
        Assert.Equal(MetadataLoadResult.AlreadyLoaded, runtime.LoadSupplementaryMetadata(CompiledBytes(), MetadataMode.Consistent));
        // Once a name is loaded it is checked first: even the image that was a mismatch before now
        // gives AlreadyLoaded.
        Assert.Equal(MetadataLoadResult.AlreadyLoaded, runtime.LoadSupplementaryMetadata(other, MetadataMode.Superset));
        Assert.True(runtime.IsMetadataLoaded(CompiledName));
    }

    [Fact]
    public void ResultAndModeNamesAreWhatTheLogPrints()
    {
        Assert.Equal("Superset", MetadataMode.Superset.ToString());
        // The numbers are pinned as well as the names, so reordering the members of either enum
        // can break this test.
        Assert.Equal(1, (int)MetadataMode.Superset);
        Assert.Equal("Success", MetadataLoadResult.Success.ToString());
        Assert.Equal(0, (int)MetadataLoadResult.Success);
    }

    [Fact]
    public void LoadedAssemblyResolvesByNameAndBindsToTheApplicationsAssemblies()
    {
        var runtime = new HotUpdateRuntime();
        // A random name keeps this probe apart from those loaded by other tests in the same
        // process.
        string name = "HotProbe" + Guid.NewGuid().ToString("N");
        var image = ImageBuilder.Build(name, Guid.NewGuid(), ["Probe.Message", "Probe.Plain"], ("Probe.Message", typeof(IEventMessage)));

        var assembly = runtime.LoadAssembly(image);

        var type = Type.GetType("Probe.Message, " + name, throwOnError: true)!;
        Assert.Same(assembly, type.Assembly);
        // True only if the image's reference to IEventMessage was bound to the copy already in
        // use; a second copy of that assembly would give a different interface type.
        Assert.True(typeof(IEventMessage).IsAssignableFrom(type));
        Assert.Contains(assembly, AppDomain.CurrentDomain.GetAssemblies());
        // Being loaded in the process is not enough for metadata: an assembly that came in through
        // LoadAssembly does not count as compiled in.
        Assert.Equal(MetadataLoadResult.AssemblyNotCompiledIn, runtime.LoadSupplementaryMetadata(image, MetadataMode.Superset));

        // Loading identical bytes again is harmless and returns the first assembly.
        Assert.Same(assembly, runtime.LoadAssembly(image));
    }

    [Fact]
    public void ImageWhoseNameIsTakenIsRejectedInsteadOfSilentlyIgnored()
    {
        var runtime = new HotUpdateRuntime();
        string name = "HotProbe" + Guid.NewGuid().ToString("N");
        runtime.LoadAssembly(ImageBuilder.Build(name, Guid.NewGuid(), ["Probe.First"]));

        // Same name but a new module version id and other types. Returning the first assembly here
        // would hide that the new code is not running, so it must throw.
        var otherBuild = Assert.Throws<HotUpdateLoadException>(
            () => runtime.LoadAssembly(ImageBuilder.Build(name, Guid.NewGuid(), ["Probe.Second"])));
        Assert.Contains(name, otherBuild.Message);
        // Without throwOnError a missing type gives null, which shows that nothing of the refused
        // image became visible.
        Assert.Null(Type.GetType("Probe.Second, " + name));

        var compiled = Assert.Throws<HotUpdateLoadException>(
            () => runtime.LoadAssembly(ImageBuilder.Build(CompiledName, Guid.NewGuid(), ["Kit.Replacement"])));
        Assert.Contains("compiled into the application", compiled.Message);
    }

    [Theory]
    [InlineData("text")]
    [InlineData("truncated")]
    [InlineData("metadata signature")]
    public void RejectedImageFailsWithTheRuntimesMessage(string image)
    {
        var runtime = new HotUpdateRuntime();
        var failure = Assert.Throws<HotUpdateLoadException>(() => runtime.LoadAssembly(Image(image)));
        Assert.NotNull(failure.InnerException);
        // The outer exception repeats the text of the inner one, so a log that prints just the
        // message still shows the cause.
        Assert.Equal(failure.InnerException.Message, failure.Message);
        Assert.False(string.IsNullOrWhiteSpace(failure.Message));
    }
}
