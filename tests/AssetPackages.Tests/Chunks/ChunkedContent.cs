using AssetPackages.Tests.Runtime;
using PackageBuilder;

namespace AssetPackages.Tests.Chunks;

/// <summary>A content folder built by the package builder, with chunks, into a test tree and signed with its key.</summary>
internal sealed class ChunkedContent : IDisposable
{
    private readonly TestTree _tree;

    public ChunkedContent(TestTree tree)
    {
        _tree = tree;
        Folder = Path.Combine(Path.GetTempPath(), "chunked-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    /// <summary>A big bundle (random bytes, and enough JSON-like text to train the store's dictionary on) and a small one, from a seed.</summary>
    public static ChunkedContent Game(TestTree tree)
    {
        var content = new ChunkedContent(tree);
        content.Write("big/blob.bytes", Random(600_000, 1));
        content.Write("big/levels.bytes", System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 60_000).Select(i => $"{{\"id\":{i},\"hp\":{i * 7 % 900},\"name\":\"unit{i % 97}\"}},"))));
        content.Write("small/hello.bytes", "hello"u8.ToArray());
        return content;
    }

    public static byte[] Random(int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public byte[] Read(string relative) => File.ReadAllBytes(Path.Combine(Folder, relative));

    public void Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Inserts <paramref name="insert"/> bytes at <paramref name="at"/> and rewrites 4 KiB further on.</summary>
    public void Edit(string relative, int at, int insert, int seed)
    {
        var bytes = new List<byte>(Read(relative));
        bytes.InsertRange(at, Random(insert, seed));
        var edited = bytes.ToArray();
        Random(4096, seed + 1).CopyTo(edited, Math.Min(edited.Length - 4096, at + 200_000));
        Write(relative, edited);
    }

    /// <summary>Builds the folder as version <paramref name="resVer"/> and makes it the newest in every version folder.</summary>
    private static readonly Microsoft.Extensions.Time.Testing.FakeTimeProvider s_buildTime = new(new DateTimeOffset(2027, 1, 1, 0, 0, 0, TimeSpan.Zero));

    public PackageBuildResult Build(string resVer, int? parallelism = null, string? tree = null)
    {
        var result = PackageBuild.Run(new PackageBuildOptions
        {
            ContentFolder = Folder,
            OutputTree = tree ?? _tree.Root,
            Parallelism = parallelism,
            Platform = "PC",
            ResVer = resVer,
            PackageVersion = resVer,
            CodingKey = TestTree.CodingKey,
            SigningKey = _tree.SigningKey,
            // A fixed build time: the same content gives the same bytes, the root's expiry included.
            Time = s_buildTime,
        });
        if (tree is null) _tree.SetNewest(resVer);
        return result;
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
