using PackageBuilder;

namespace EndToEnd_Tests;

/// <summary>
/// A small game content folder (a template, an assembly image as a text asset, a record, a texture, a
/// scene; one bundle per load method the launcher can read) and temp folders for the tree, the key and
/// the runtime's data; all removed on dispose.
/// </summary>
public sealed class EndToEndContent : IDisposable
{
    public EndToEndContent(int imageBytes = 70_000)
    {
        Root = Path.Combine(Path.GetTempPath(), "e2e-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        Tree = Path.Combine(Root, "tree");
        KeyFolder = Path.Combine(Root, "keys");
        Data = Path.Combine(Root, "data");

        Write("ui/bundle.json", """{ "loadMethod": "stream", "dependencies": ["common"] }""");
        Write("ui/Launch.template.json", """{ "name": "Launch", "children": [ { "name": "Title" } ] }""");
        WriteBytes("ui/logo.png", Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg=="));
        Write("common/Settings.record.json", """{ "speed": 3 }""");
        Write("code/bundle.json", """{ "loadMethod": "fileOffset" }""");
        Image = new byte[imageBytes];
        new Random(11).NextBytes(Image);
        WriteBytes("code/Assembly-CSharp.dll.bytes", Image);
        Write("scenes/Battle.scene.json", """{ "name": "Battle", "objects": [] }""");
    }

    public string Root { get; }
    public string Content { get; }
    public string Tree { get; }
    public string KeyFolder { get; }
    public string Data { get; }
    public byte[] Image { get; }

    /// <summary>
    /// Builds the content folder into the tree as one version, signed with the folder's development key; without
    /// <paramref name="chunks"/> the manifest lists whole files only, so launchers fetch whole bundle files.
    /// </summary>
    public PackageBuildResult Build(string platform, string resVer, bool chunks = false) => PackageBuild.Run(new PackageBuildOptions
    {
        ContentFolder = Content,
        OutputTree = Tree,
        Platform = platform,
        ResVer = resVer,
        DevKeyFolder = KeyFolder,
        Chunks = chunks,
        // The image is a stand-in that no test loads.
        LaunchChecks = false,
    });

    public void Write(string relative, string text) => WriteBytes(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void WriteBytes(string relative, byte[] bytes)
    {
        string path = Path.Combine(Content, relative.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    // A player or child that has just stopped may still be closing files in the data folder: try a few times.
    public void Dispose()
    {
        for (int attempt = 0; attempt < 10 && Directory.Exists(Root); attempt++)
        {
            try
            {
                Directory.Delete(Root, recursive: true);
            }
            catch (Exception e) when ((e is IOException or UnauthorizedAccessException) && attempt < 9)
            {
                Thread.Sleep(100);
            }
        }
    }
}
