/*
 * Plays the Showcase scene of the sample content in a headless player and checks that its
 * components and its buttons work. The one test starts a content server over a temporary folder,
 * points the player's data and settings folders there, loads the built game assembly and then the
 * scene, and steps thirty frames. It then reads the scene's objects, presses the buttons one after
 * another, and judges the result by the captured log and by the requests the server recorded. The
 * order matters, since the scene is loaded after the server address, the folders and the assembly
 * are in place.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using ContentServer;
using EndToEnd_Tests.Launch;
using Engine;
using Engine.Rendering;
using Engine.UI;
using HotUpdate;

namespace EndToEnd_Tests.GameServices;

/// <summary>
/// The sample game's services showcase, as the package ships it: the built game assembly loaded from its bytes,
/// the "Showcase" scene of the sample content loaded into a headless player, its buttons pressed.
/// </summary>
public sealed class ShowcaseSceneTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("showcase-");

    public void Dispose() => _folder.Delete(recursive: true);

    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds Patchbay.slnx and joins the
    /// relative path to it. The joined path is not checked, so a missing sample file shows up when
    /// it is read.
    /// </summary>
    private static string RepositoryFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Patchbay.slnx"))) return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException("the repository root was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public async Task ShowcaseRunsItsComponentsAndItsButtonsReachTheServices()
    {
        await using var server = await ContentServerHost.StartAsync(new ContentServerOptions { Root = _folder.FullName });
        var backend = HeadlessBackend.Unpaced();
        // A narrow portrait screen: the widened field of view and the "360 × 780" text checked
        // below both depend on these two sizes.
        backend.ScreenWidth = 360;
        backend.ScreenHeight = 780;
        // The settings below are this player's.
        using var player = new EnginePlayer(new PlayerOptions(), backend);
        AppEnvironment.PersistentDataPath = _folder.FullName;
        StoredSettings.UseFolder(_folder.FullName);
        HotFixBridge.mVersionData.resCDN = server.BaseAddress.GetLeftPart(UriPartial.Authority);
        HotUpdateRuntime.Shared.LoadAssembly(File.ReadAllBytes(GameEntry.GameImages.GameAssemblyPath));

        using var log = ConsoleLogger.Capture();
        var scene = SceneData.Parse(File.ReadAllText(RepositoryFile("samples/GameContent/scenes/Showcase.scene.json")));
        var roots = player.Scenes.Load(scene, SceneLoadMode.Additive);
        // The ground's offset and the cube's turn build up over frames, so the checks below need
        // some frames to have passed.
        for (int i = 0; i < 30; i++) player.Step();

        Assert.Empty(log.Texts(LogLevel.Error));
        var world = SceneObject.Find("World")!;
        var camera = world.FindChild("CameraRig/Camera")!;
        Assert.True(camera.Get<Camera>()!.FieldOfView > 65f, "the narrow screen widens the view");
        var screen = SceneObject.Find("Showcase")!;
        // The device facts wait behind the details button.
        var details = screen.FindChild("Panel/Details")!;
        Assert.False(details.IsShown);
        Press(screen, "Panel/DetailsButton");
        Assert.True(details.IsShown);
        string facts = details.FindChild("Text")!.Get<TextLabel>()!.Text;
        Assert.Contains("360 × 780", facts);
        Assert.Contains(ThirdPlatformUtility.GetDeviceUniqueIdentifier(), facts);
        Press(screen, "Panel/DetailsButton");
        Assert.False(details.IsShown);
        Assert.True(world.FindChild("Ground")!.Get<ShapeRenderer>()!.OwnMaterial.BaseTextureOffset.X > 0f);
        Assert.NotEqual(Quaternion.Identity, world.FindChild("Cube")!.Transform.LocalRotation);
        // The sign faces along the camera's view: two forward vectors less than a thousandth apart
        // count as equal.
        Assert.True(Vector3.Distance(camera.Transform.Forward, world.FindChild("Sign")!.Transform.Forward) < 1e-3f);

        Press(screen, "Panel/AdButton");
        Assert.Contains("广告显示", log.Texts(LogLevel.Info));

        Press(screen, "Panel/SignButton");
        var clock = Stopwatch.StartNew();
        string? echoed = null;
        // The answer comes over the network while the player steps, so the loop runs a frame,
        // sleeps a millisecond and looks again. The condition assigns the line it finds, so echoed
        // is not null once the loop ends; after 20 seconds of real time the test fails with the
        // log.
        while ((echoed = log.Texts(LogLevel.Info).FirstOrDefault(t => t.StartsWith("{\"params\"", StringComparison.Ordinal))) is null)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the echo answer was not logged; log:\n" + string.Join("\n", log.Texts(LogLevel.Info)));
            player.Step();
            Thread.Sleep(1);
        }
        using (var body = JsonDocument.Parse(echoed))
        {
            var parameters = body.RootElement.GetProperty("params").Deserialize<Dictionary<string, string>>()!;
            string content = body.RootElement.GetProperty("content").GetString()!;
            // The content is worked out again from the echoed parameters, so the check holds for
            // whatever values the button sent.
            Assert.Equal(ThirdPlatformUtility.GetSignContent(parameters), content);
            Assert.DoesNotContain("coupon", content);
            Assert.Equal(ThirdPlatformUtility.HmacSHA1Encrypt(content, LocalSave.GetString("SampleSignKey")), body.RootElement.GetProperty("sign").GetString());
        }
        Assert.Contains(server.Requests, r => r.Method == "POST" && r.Path == "/echo" && r.Status == 200);

        Press(screen, "Panel/BackButton");
        player.Step();
        // The back button unloads the scene: after one more frame the root objects that the load
        // returned are destroyed.
        Assert.All(roots, r => Assert.True(r.IsDestroyed));
        Assert.Empty(log.Texts(LogLevel.Error));
    }

    private static void Press(SceneObject screen, string path) => screen.FindChild(path)!.Get<Button>()!.Click();
}
