/*
 * Loads scenes, textures and records out of a host-mode package into a live player and checks the
 * objects that result. The tests share the bundles made by Content: one with data assets and one
 * with scenes that depends on it. The rig's HostPackage initializes the package and loads the
 * manifest; the scene tests then download everything before loading, while the texture and record
 * tests let the load itself fetch its bundle. Operations advance only while the rig steps its
 * player's frames.
 */
using System.Text;
using Engine;

namespace AssetPackages.Tests.Runtime;

/// <summary>A component whose field a template fills with a package asset by key.</summary>
public sealed class HoldsPackageAsset : Component
{
    /// <summary>
    /// Filled by the scene load, not by test code; the name has to match the "data" entry under
    /// "fields" in the Battle scene.
    /// </summary>
    public RawAsset? data;
}

/// <summary>A record asset type.</summary>
public sealed class LevelRecord
{
    /// <summary>
    /// Both names match the JSON keys of level1, and the defaults differ from its values, so a
    /// field left unmapped fails the test.
    /// </summary>
    public string title = "";
    public int enemies;
}

public sealed class SceneAndTemplateTests
{
    /// <summary>The first bytes of a PNG file: signature and header chunk with the size.</summary>
    private static byte[] Png(int width, int height)
    {
        // 33 bytes are the 8-byte signature plus the header chunk: 4 for its length, 4 for its
        // type, 13 of data and 4 of checksum.
        var png = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(png, 0);
        // PNG stores numbers big-endian; 8 + 4 + 4 puts the width at offset 16 and the height at
        // 20. The bytes after them stay zero.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    private static (string, AssetKind, byte[]) Json(string key, AssetKind kind, string json) => (key, kind, Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// The scenes bundle names data.bundle as a dependency because Holder in Battle refers to
    /// "greeting", which is stored there.
    /// </summary>
    private static TestTree.Bundle[] Content() =>
    [
        new("data.bundle", LoadMethod.Plain, [TestTree.Text("greeting", "hello"), Json("level1", AssetKind.Record, "{\"title\":\"Caves\",\"enemies\":7}"), ("logo", AssetKind.Texture, Png(3, 2))]),
        new("scenes.bundle", LoadMethod.Stream,
        [
            Json("Battle", AssetKind.Scene, "{\"name\":\"Battle\",\"objects\":[{\"name\":\"Enemy\"},{\"name\":\"Holder\",\"components\":[{\"type\":\"HoldsPackageAsset\",\"fields\":{\"data\":{\"asset\":\"greeting\"}}}]}]}"),
            Json("Camp", AssetKind.Scene, "{\"name\":\"Camp\",\"objects\":[{\"name\":\"Tent\"}]}"),
        ], ["data.bundle"]),
    ];

    [Fact]
    public async Task ScenesLoadThroughHandlesAndTemplatesResolvePackageAssetsByKey()
    {
        await using var rig = PackageRig.Start();
        rig.Tree.Write("v1", Content());
        var package = rig.HostPackage("v1");
        var downloader = package.CreateDownloader(10, 0);
        downloader.BeginDownload();
        rig.Succeeds(downloader);
        // Both objects exist before the first scene load, which must destroy one and spare the
        // other.
        var kept = new SceneObject("Kept");
        kept.KeepAcrossSceneLoads();
        var dropped = new SceneObject("Dropped");

        var battle = rig.Succeeds(package.LoadSceneAsync("Battle"));
        Assert.Equal("Battle", rig.Player.Scenes.ActiveSceneName);
        Assert.True(dropped.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.NotNull(SceneObject.Find("Enemy"));
        Assert.Equal("hello", SceneObject.Find("Holder")!.Get<HoldsPackageAsset>()!.data!.Text);

        var camp = package.LoadSceneAsync("Camp", SceneLoadMode.Additive, suspendActivation: true);
        // Run steps at least one frame per call, so the suspended scene gets five or more frames
        // in which it could wrongly finish.
        for (int i = 0; i < 5; i++) rig.Run(package.LoadAssetAsync<RawAsset>("greeting"));
        Assert.False(camp.IsDone);
        Assert.Null(SceneObject.Find("Tent"));
        camp.AllowActivation();
        rig.Succeeds(camp);
        Assert.NotNull(SceneObject.Find("Tent"));
        // Enemy is from Battle and survives because Camp was added to it instead of replacing it.
        Assert.NotNull(SceneObject.Find("Enemy"));
        Assert.True(battle.IsValid);

        // A scene by name through the scene loader's sources.
        Assert.True(rig.Player.Scenes.Load("Camp"));
        // This load was not additive, so Battle's objects are gone.
        Assert.Null(SceneObject.Find("Enemy"));

        Assert.Contains("\"Nowhere\"", rig.Fails(package.LoadSceneAsync("Nowhere")).Error);
    }

    [Fact]
    public async Task APackagesLoadsRunInItsOwnPlayerWhicheverPlayerTheCallerHas()
    {
        await using var rig = PackageRig.Start();
        rig.Tree.Write("v1", Content());
        var package = rig.HostPackage("v1");
        var downloader = package.CreateDownloader(10, 0);
        downloader.BeginDownload();
        rig.Succeeds(downloader);

        // Started on a thread of another flow, whose own player is live: the loads still go to the package's player.
        EnginePlayer? other = null;
        SceneHandle? battle = null;
        AssetHandle? missing = null;
        var thread = new Thread(() =>
        {
            other = new EnginePlayer(new PlayerOptions(), HeadlessBackend.Unpaced());
            battle = package.LoadSceneAsync("Battle");
            missing = package.LoadAssetAsync<RawAsset>("nowhere");
        });
        // A new thread normally inherits the caller's execution context; suppressing that keeps
        // the rig's current player out of it, so the thread's own player is the current one there.
        using (ExecutionContext.SuppressFlow()) thread.Start();
        // The locals set by the thread may be read only after it has ended.
        thread.Join();
        using var otherPlayer = other!;

        // Only the rig's player is stepped from here on, so a load that had gone to the other
        // player would never complete.
        rig.Succeeds(battle!);
        rig.Fails(missing!);
        Assert.Equal("Battle", rig.Player.Scenes.ActiveSceneName);
        Assert.Contains(rig.Player.Roots, r => r.Name == "Enemy");
        Assert.False(otherPlayer.Packages.IsInitialized);
        Assert.Equal("", otherPlayer.Scenes.ActiveSceneName);
        Assert.Empty(otherPlayer.Roots);
    }

    [Fact]
    public async Task TexturesLoadAsThePlayersTextures()
    {
        await using var rig = PackageRig.Start();
        rig.Tree.Write("v1", Content());
        var package = rig.HostPackage("v1");
        // Nothing was downloaded beforehand, so this load has to fetch data.bundle first.
        var texture = rig.Succeeds(package.LoadAssetAsync<Engine.Rendering.Texture>("logo")).GetAssetObject<Engine.Rendering.Texture>()!;
        Assert.Equal(("logo", 3, 2), (texture.Name, texture.Width, texture.Height));
        // The same key asked for as a RawAsset gives the stored bytes, all 33 that Png made.
        Assert.Equal(33, package.LoadAsset<RawAsset>("logo").GetAssetObject<RawAsset>()!.Bytes.Length);
    }

    [Fact]
    public async Task RecordsMapIntoTheAskedType()
    {
        await using var rig = PackageRig.Start();
        rig.Tree.Write("v1", Content());
        var package = rig.HostPackage("v1");
        var level = rig.Succeeds(package.LoadAssetAsync<LevelRecord>("level1")).GetAssetObject<LevelRecord>()!;
        Assert.Equal(("Caves", 7), (level.title, level.enemies));
        // Asking for the raw asset still gives the JSON text, even after the key was mapped to a
        // LevelRecord.
        Assert.Contains("{\"title\"", package.LoadAsset<RawAsset>("level1").GetAssetObject<RawAsset>()!.Text);
    }
}
