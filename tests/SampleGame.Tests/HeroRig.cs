using System.Text.Json.Nodes;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using SampleGame;

namespace SampleGame_Tests;

/// <summary>
/// The hero of the battle scene as the scene file builds it, on a headless player stepping 1/60 s, with its
/// clips and pictures read from the sample content. Keys are held through <see cref="Keys"/>.
/// </summary>
internal sealed class HeroRig : IDisposable
{
    internal static readonly string Content = Path.Combine(AppContext.BaseDirectory, "GameContent");

    private readonly HeadlessBackend _backend;
    private readonly EnginePlayer _player;

    public HeroRig()
    {
        _backend = HeadlessBackend.Unpaced(1f / 60f);
        _backend.InputSource = input =>
        {
            for (int key = 0; key < InputState.KeyCount; key++) input.SetKey(key, Keys.Contains(key));
        };
        _player = new EnginePlayer(new PlayerOptions(), _backend);
        _player.AssetResolver = new ContentFolderResolver();

        Hero = SceneTemplate.Parse(HeroNode().ToJsonString()).Instantiate(null);
        Controller = Hero.Get<BattleHero>() ?? throw new InvalidOperationException("the hero has no BattleHero");
        Anim = Hero.Get<ClipAnimation>()!;
    }

    public SceneObject Hero { get; }
    public BattleHero Controller { get; }
    public ClipAnimation Anim { get; }

    /// <summary>Key codes held down from the next frame on.</summary>
    public HashSet<int> Keys { get; } = new();

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) _player.Step();
    }

    /// <summary>Steps until the hero's state line reads <paramref name="state"/>; the frames it took, or -1 after <paramref name="limit"/>.</summary>
    public int FramesUntil(string state, int limit = 300)
    {
        for (int i = 1; i <= limit; i++)
        {
            _player.Step();
            if (Controller.StateName == state) return i;
        }
        return -1;
    }

    public void Dispose()
    {
        Hero.Destroy();
        _player.Dispose();
    }

    /// <summary>The object "World/Hero" of the battle scene file.</summary>
    private static JsonNode HeroNode()
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(Content, "scenes", "BattleSimulator.scene.json")))!;
        var world = Child(scene["objects"]!.AsArray(), "World");
        return Child(world["children"]!.AsArray(), "Hero").DeepClone();
    }

    private static JsonNode Child(JsonArray nodes, string name)
    {
        foreach (var node in nodes)
            if ((string?)node?["name"] == name) return node!;
        throw new InvalidOperationException("the battle scene has no object \"" + name + "\"");
    }

    /// <summary>Assets by key from the content's battle folder, read as the package reads them.</summary>
    internal sealed class ContentFolderResolver : IAssetResolver
    {
        public object? Resolve(string key, Type expectedType)
        {
            string folder = Path.Combine(Content, "battle");
            if (expectedType == typeof(Clip))
            {
                string path = Path.Combine(folder, key);
                return File.Exists(path) ? Clip.Parse(File.ReadAllText(path), Clip.NameFromKey(key)) : null;
            }
            if (expectedType == typeof(Texture))
            {
                string path = Path.Combine(folder, key + ".png");
                return File.Exists(path) ? Texture.FromEncoded(key, File.ReadAllBytes(path)) : null;
            }
            return null;
        }
    }
}
