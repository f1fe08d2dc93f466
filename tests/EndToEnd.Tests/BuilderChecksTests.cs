/*
 * Runs the package builder on a private copy of the sample game's content and checks what it
 * refuses. The constructor makes the copy, each theory case spoils one thing in it or in the
 * build's arguments, and Build then has to throw with a message line naming the file and the
 * reason. The list of output files is compared before and after, so a refusal that had already
 * added files fails the case. A build of the unspoiled copy shows that the content itself is
 * accepted.
 */
using PackageBuilder;
using TestSupport;

namespace EndToEnd_Tests;

/// <summary>The builder refuses, before it writes anything, the author's mistakes the launcher would only meet at play time.</summary>
public sealed class BuilderChecksTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each case, so every case has its own folder and no mistake
    /// leaks into the next.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "checks-" + Guid.NewGuid().ToString("N"));
    private string Content => Path.Combine(_root, "content");
    private string Tree => Path.Combine(_root, "tree");

    public BuilderChecksTests()
    {
        foreach (string file in Directory.GetFiles(SampleContent, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(Content, Path.GetRelativePath(SampleContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static string SampleContent => Path.Combine(RepoFolder.Root, "samples", "GameContent");

    private static string SampleGame => Path.Combine(AppContext.BaseDirectory, "SampleGame", "Assembly-CSharp.dll");

    /// <summary>
    /// Each mistake and what the refusal must name: the file, then the 1-based line and column of the quoted text where the
    /// mistake is one place in the file ({place}), and its words.
    /// </summary>
    public static TheoryData<string, string, string?, string> Mistakes => new()
    {
        { "no Launch template", "{content}", null, "no template \"Launch\"" },
        { "unknown component type", "{content}/scenes/Title.scene.json", "\"SampleGame.TitleLoadr\"", "component type \"SampleGame.TitleLoadr\"" },
        { "asset key typo", "{content}/scenes/BattleSimulator.scene.json", "\"hero_fase\"", "asset \"hero_fase\" is not in the package" },
        { "text file as game code", "{root}/text/Assembly-CSharp.dll", null, "the game's code Assembly-CSharp.dll cannot be loaded" },
        { "lower sequence", "{tree}/CDN/PC/v1/", null, "already published sequence 5; --sequence 4 is lower" },
        { "broken JSON", "{content}/templates/Coin.template.json", ",", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void AMistakeIsRefusedWithItsFileAndLineAndNothingWritten(string mistake, string file, string? place, string words)
    {
        // What the last build gets; a case changes one of these or the files in Content.
        string game = SampleGame;
        long? sequence = null;
        switch (mistake)
        {
            case "no Launch template":
                File.Delete(Path.Combine(Content, "Launch", "Launch.template.json"));
                break;
            case "unknown component type":
                Edit("scenes/Title.scene.json", "\"SampleGame.TitleLoader\"", "\"SampleGame.TitleLoadr\"");
                break;
            case "asset key typo":
                Edit("scenes/BattleSimulator.scene.json", "\"asset\": \"hero_face\"", "\"asset\": \"hero_fase\"");
                break;
            case "text file as game code":
                game = Path.Combine(_root, "text", "Assembly-CSharp.dll");
                Directory.CreateDirectory(Path.GetDirectoryName(game)!);
                File.WriteAllText(game, "not an assembly\n");
                break;
            case "lower sequence":
                // The build with sequence 5 must succeed and publish first, since only then is 4
                // lower than something. Its output is part of the snapshot taken below.
                Build(game, sequence: 5);
                sequence = 4;
                break;
            case "broken JSON":
                Edit("templates/Coin.template.json", "{", "{\n  ,");
                break;
        }
        var written = Snapshot();

        var refused = Assert.Throws<PackageBuildException>(() => Build(game, sequence));

        Assert.False(refused.IsBadPath);
        string path = file.Replace("{content}", Content).Replace("{root}", _root).Replace("{tree}", Tree);
        // Exactly one line of the message may start with the path, so a mistake reported twice for
        // one file fails too.
        string line = Assert.Single(refused.Message.Split('\n'), l => l.StartsWith(path, StringComparison.Ordinal));
        if (place is not null) Assert.StartsWith($"{path}:{PlaceOf(path, place)}: ", line);
        Assert.Contains(words, line);
        Assert.Equal(written, Snapshot());
    }

    /// <summary>"line:column", 1-based, of the first <paramref name="text"/> in the file.</summary>
    private static string PlaceOf(string path, string text)
    {
        string content = File.ReadAllText(path);
        int at = content.IndexOf(text, StringComparison.Ordinal);
        // The search goes back from the character before the match; without a newline there it
        // gives -1, so the line starts at 0. In a file that begins "{\n  ," the comma is at index
        // 4 and its line starts at 2, which gives 2:3. The text must be in the file, or the slice
        // below throws.
        int lineStart = content.LastIndexOf('\n', Math.Max(at - 1, 0)) + 1;
        return $"{content.AsSpan(0, at).Count('\n') + 1}:{at - lineStart + 1}";
    }

    [Fact]
    public void TheSampleContentPassesEveryCheck() => Assert.NotNull(Build(SampleGame, sequence: null));

    private PackageBuildResult Build(string game, long? sequence) => PackageBuild.Run(new PackageBuildOptions
    {
        ContentFolder = Content,
        OutputTree = Tree,
        Platform = "pc",
        ResVer = "v1",
        GameAssembly = game,
        PlayerFolder = AppContext.BaseDirectory,
        DevKeyFolder = Path.Combine(_root, "keys"),
        Sequence = sequence,
        Chunks = false,
    });

    private void Edit(string relative, string from, string to)
    {
        string path = Path.Combine(Content, relative);
        string text = File.ReadAllText(path);
        // Only the first occurrence is replaced. If the sample no longer has the text, the case
        // stops here rather than building unspoiled content.
        int at = text.IndexOf(from, StringComparison.Ordinal);
        Assert.True(at >= 0, $"{from} not in {relative}");
        File.WriteAllText(path, string.Concat(text.AsSpan(0, at), to, text.AsSpan(at + from.Length)));
    }

    /// <summary>
    /// Paths only, sorted because the file system gives no fixed order; a tree not yet created
    /// counts as empty.
    /// </summary>
    private string[] Snapshot() => Directory.Exists(Tree) ? [.. Directory.GetFiles(Tree, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)] : [];
}
