/*
 * Lays out a content root with a large, a small and a JSON file, plus one file beside the root
 * that a server must not hand out.
 */
namespace AssetPackages_Tests;

/// <summary>A temporary folder of known files for the content-server tests, removed on dispose.</summary>
internal sealed class ServerFixtureTree : IDisposable
{
    public ServerFixtureTree()
    {
        Root = Path.Combine(Path.GetTempPath(), "cs-tree-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "CDN", "PC", "v1"));
        Big = new byte[256 * 1024];
        // The fixed seed gives the same bytes on each run.
        new Random(7).NextBytes(Big);
        File.WriteAllBytes(Path.Combine(Root, "CDN", "PC", "v1", "big.bundle"), Big);
        File.WriteAllText(Path.Combine(Root, "CDN", "PC", "v1", "small.txt"), "hello");
        File.WriteAllText(Path.Combine(Root, "version.json"), "{\"v\":1}");
        // The name contains the root's unique folder name, so trees do not collide and both
        // Dispose and ServerTests can rebuild it.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "cs-outside-" + Path.GetFileName(Root) + ".txt"), "secret");
    }

    public string Root { get; }
    public byte[] Big { get; }

    public void Dispose()
    {
        File.Delete(Path.Combine(Path.GetTempPath(), "cs-outside-" + Path.GetFileName(Root) + ".txt"));
        Directory.Delete(Root, recursive: true);
    }
}
