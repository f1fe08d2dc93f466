/*
 * Lays out a throwaway content folder for package builds and removes it afterwards. The
 * constructor picks a new root under the temp folder and derives the content, tree and key paths
 * from it, but creates only the content, through Write and WriteBytes. The tree and key folders
 * stay absent until a build makes them, which lets a test check that a build made none. Tests call
 * the same write methods later to change, spoil or add content between builds.
 */
namespace AssetPackages_Tests;

/// <summary>
/// A small content folder with one bundle per load method, and temp folders for the tree and the
/// development key; all removed on dispose.
/// </summary>
public sealed class BuilderFixtureContent : IDisposable
{
    public const string OnePixelPng = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==";

    public BuilderFixtureContent()
    {
        // The random name keeps fixtures apart when tests run in parallel or an earlier run left
        // its folder behind.
        Root = Path.Combine(Path.GetTempPath(), "pb-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        Tree = Path.Combine(Root, "tree");
        KeyFolder = Path.Combine(Root, "keys");

        Write("ui/bundle.json", """{ "loadMethod": "stream", "dependencies": ["common"] }""");
        Write("ui/Launch.template.json", """{ "name": "Launch", "children": [] }""");
        Write("ui/Panel.template.json", """{ "name": "Panel" }""");
        WriteBytes("ui/images/logo.png", Convert.FromBase64String(OnePixelPng));
        Write("common/Strings.record.json", """{ "hello": "world" }""");
        Write("common/readme.txt", "plain text asset");
        Write("code/bundle.json", """{ "loadMethod": "fileOffset" }""");
        // The fixed seed gives the same bytes for each fixture, so content-based names do not vary
        // between builds.
        var image = new byte[70_000];
        new Random(3).NextBytes(image);
        WriteBytes("code/Assembly-CSharp.dll.bytes", image);
        Write("extra/bundle.json", """{ "name": "battle", "loadMethod": "memory" }""");
        Write("extra/Battle.scene.json", """{ "name": "Battle", "objects": [] }""");
        Write("notes.bytes", "loose file");
        Write(".hidden", "skipped");
    }

    public string Root { get; }
    public string Content { get; }
    public string Tree { get; }
    public string KeyFolder { get; }

    public string PathOf(string relative) => Path.Combine(Content, relative.Replace('/', Path.DirectorySeparatorChar));

    public void Write(string relative, string text) => WriteBytes(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void WriteBytes(string relative, byte[] bytes)
    {
        // Creates missing parent folders and replaces an existing file whole, which is how tests
        // change content.
        string path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Dispose()
    {
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }
}
