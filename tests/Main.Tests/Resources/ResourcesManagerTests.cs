/*
 * Pins down how ResourcesManager loads assets and which handles it keeps in handleDic and matList.
 * Each test starts its own PackageRig, issues loads by key and lets the rig step frames until they
 * finish, then checks the result, the logged errors and the handles held. What is held depends on
 * the kind of call, the release flag and the key's prefix, and the load methods differ in what
 * they log on failure. Start is called synchronously from the test, since the player it creates
 * belongs to its caller.
 */
using AssetPackages.Loading;
using AssetPackages.Operations;
using Engine;

namespace Main_Tests.Resources;

public sealed class ResourcesManagerTests
{
    /// <summary>
    /// The key follows directly after this text, with no separator, in the lines that the tests
    /// compare.
    /// </summary>
    private const string NotFound = "找不到资源,加载失败";

    /// <summary>
    /// The keys Missing, Never and Nowhere used below are left out on purpose. Notes is a text
    /// asset, there to be requested as the wrong type.
    /// </summary>
    private static PackageRig Rig() => PackageRig.Start(
        PackageRig.Template("Hero", "HeroObject"),
        PackageRig.Template("Mat_Stone", "Stone"),
        PackageRig.Template("Atlas_Icons", "Icons"),
        PackageRig.Template("Launch", "LaunchRoot"),
        PackageRig.Text("Notes", "plain text"),
        PackageRig.Scene("Arena"));

    [Fact]
    public async Task OrdinaryKeyHoldsEveryLoadAndReleasesOldestFirst()
    {
        await using var rig = Rig();
        for (int i = 0; i < 3; i++)
            Assert.NotNull(rig.Await(ResourcesManager.LoadAsync<SceneTemplate>("Hero")));
        // Copied to a list because releasing takes a handle out of the dictionary's collection,
        // and the test has to look at it afterwards.
        List<AssetHandle> held = ResourcesManager.handleDic["Hero"].ToList();
        Assert.Equal(3, held.Count);

        for (int i = 0; i < 3; i++)
        {
            ResourcesManager.ReleaseHandle("Hero");
            // After the first release only held[0] is released, after the second held[0] and
            // held[1], and so on: one handle a call, in load order.
            for (int j = 0; j < 3; j++) Assert.Equal(j <= i, held[j].IsReleased);
        }
        // One release more than there were loads is harmless. The key stays with an empty
        // collection, unlike a key that was never loaded, which gets no entry.
        ResourcesManager.ReleaseHandle("Hero");
        Assert.True(ResourcesManager.handleDic.ContainsKey("Hero"));
        Assert.Empty(ResourcesManager.handleDic["Hero"]);

        // A key never loaded: nothing happens.
        ResourcesManager.ReleaseHandle("Never");
        Assert.False(ResourcesManager.handleDic.ContainsKey("Never"));
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task MatKeyIsHeldOnceUntilUnloadReleasesMaterials(bool needReleaseMat)
    {
        await using var rig = Rig();
        rig.Await(ResourcesManager.LoadAsync<SceneTemplate>("Mat_Stone"));
        rig.Await(ResourcesManager.LoadAsync<SceneTemplate>("Mat_Stone"));
        Assert.Equal(new[] { "Mat_Stone" }, ResourcesManager.matList);
        // The second load of a Mat_ key adds neither a handle nor a list entry, where an ordinary
        // key would now hold two.
        AssetHandle first = Assert.Single(ResourcesManager.handleDic["Mat_Stone"]);
        Assert.False(first.IsReleased);

        // Only with the flag true are the handles named in matList released and the list emptied.
        // The dictionary keeps the key either way, so the lookup below still works with a count of
        // 0.
        ResourcesManager.UnloadUnusedAssets(needReleaseMat, "test");
        Assert.Equal(needReleaseMat, first.IsReleased);
        Assert.Equal(needReleaseMat ? 0 : 1, ResourcesManager.matList.Count);
        Assert.Equal(needReleaseMat ? 0 : 1, ResourcesManager.handleDic["Mat_Stone"].Count);
    }

    [Fact]
    public async Task AtlasKeyIsNotHeldAndReleaseFlagComesFirst()
    {
        await using var rig = Rig();
        // The release flag is left at its default here, and the same call with Hero would hold a
        // handle. It is the Atlas_ key that makes the difference, and releasing such a key later
        // does nothing.
        Assert.NotNull(rig.Await(ResourcesManager.LoadAsync<SceneTemplate>("Atlas_Icons")));
        Assert.False(ResourcesManager.handleDic.ContainsKey("Atlas_Icons"));
        ResourcesManager.ReleaseHandle("Atlas_Icons");

        // The release flag wins over the "Mat_" rule: nothing enters the material list.
        Assert.NotNull(rig.Await(ResourcesManager.LoadAsync<SceneTemplate>("Mat_Stone", true)));
        Assert.Empty(ResourcesManager.matList);
        Assert.False(ResourcesManager.handleDic.ContainsKey("Mat_Stone"));
    }

    [Fact]
    public async Task CallbackRunsOnceOnEmptyKeyMissingKeyAndSuccessBeforeTheTaskCompletes()
    {
        await using var rig = Rig();
        var calls = new List<string>();
        // Declared ahead of the call so that the callback can look at the very task it belongs to.
        Task<SceneTemplate?>? pending = null;

        // An empty key finishes before the method returns, so no frame is needed and the callback
        // has already run.
        Task<SceneTemplate?> empty = ResourcesManager.LoadAsync<SceneTemplate>("", false, () => calls.Add("empty"));
        Assert.True(empty.IsCompletedSuccessfully);
        Assert.Null(rig.Await(empty));

        pending = ResourcesManager.LoadAsync<SceneTemplate>("Missing", false, () => calls.Add("missing:" + pending!.IsCompleted));
        Assert.Null(rig.Await(pending));
        var ok = ResourcesManager.LoadAsync<SceneTemplate>("Hero", true, () => calls.Add("hero"));
        Assert.NotNull(rig.Await(ok));

        // The recorded False shows that the callback ran while its task was still incomplete. Code
        // awaiting the task can therefore rely on the callback being over.
        Assert.Equal(new[] { "empty", "missing:False", "hero" }, calls);
        // Only the missing key logs an error; the empty key gives null silently.
        Assert.Equal(new[] { NotFound + "Missing" }, rig.Errors);
        Assert.False(ResourcesManager.handleDic.ContainsKey("Missing"));
        Assert.False(ResourcesManager.handleDic.ContainsKey("Hero"));
    }

    [Fact]
    public async Task WrongTypeGivesNullWithoutMessageAndKeepsTheHandle()
    {
        await using var rig = Rig();
        // The asset itself loads, only the cast to SceneTemplate gives null. Its handle is held
        // all the same, so a null result does not mean that there is nothing to release.
        Assert.Null(rig.Await(ResourcesManager.LoadAsync<SceneTemplate>("Notes")));
        _ = Assert.Single(ResourcesManager.handleDic["Notes"]);
        Assert.Equal("plain text", rig.Await(ResourcesManager.LoadAsync<RawAsset>("Notes", true))!.Text);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public async Task InstantiateNamesTheCopyAfterTheKeyAndHoldsMatKeysLikeAnyOther()
    {
        await using var rig = Rig();
        SceneObject? launch = rig.Await(ResourcesManager.LoadAsyncAndInstantiate<SceneTemplate>("Launch", false));
        Assert.NotNull(launch);
        // The template's object is called LaunchRoot; the copy takes the key as its name, and that
        // makes the search by key below succeed.
        Assert.Equal("Launch", launch!.Name);
        Assert.NotNull(launch.FindChild("Child"));
        Assert.Same(launch, SceneObject.Find("Launch"));
        _ = Assert.Single(ResourcesManager.handleDic["Launch"]);

        Assert.NotNull(rig.Await(ResourcesManager.LoadAsyncAndInstantiate<SceneTemplate>("Mat_Stone", false)));
        _ = Assert.Single(ResourcesManager.handleDic["Mat_Stone"]);
        // Instantiating bypasses the material list, so a Mat_ key is held here as an ordinary one
        // would be.
        Assert.Empty(ResourcesManager.matList);

        // Without the second argument this method releases the handle, whereas LoadAsync without
        // its flag holds it. Callers who need the handle have to pass false.
        Assert.NotNull(rig.Await(ResourcesManager.LoadAsyncAndInstantiate<SceneTemplate>("Hero")));
        Assert.False(ResourcesManager.handleDic.ContainsKey("Hero"));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public async Task InstantiateOfANonTemplateLogsAndStillHoldsTheHandle()
    {
        await using var rig = Rig();
        Assert.Null(rig.Await(ResourcesManager.LoadAsyncAndInstantiate<SceneTemplate>("Notes", false)));
        Assert.Equal(new[] { "Load_Mob not find name : Notes先和版本策划确认是否有将这个模型导入资源包，再和美术确认" }, rig.Errors);
        // The handle is kept although nothing could be instantiated, as with a load of the wrong
        // type.
        _ = Assert.Single(ResourcesManager.handleDic["Notes"]);

        // A failed load logs the package's own error text and holds nothing.
        Assert.Null(rig.Await(ResourcesManager.LoadAsyncAndInstantiate<SceneTemplate>("Missing", false)));
        Assert.Contains("Missing", rig.Errors[1]);
        Assert.DoesNotContain(NotFound, rig.Errors[1]);
        Assert.False(ResourcesManager.handleDic.ContainsKey("Missing"));

        Assert.Null(rig.Await(ResourcesManager.LoadAsyncAndInstantiate<SceneTemplate>("")));
        // Still the two errors from above: an empty key adds no line.
        Assert.Equal(2, rig.Errors.Count);
    }

    [Fact]
    public async Task TokenLoadGivesTheAssetAndACancelledOneWarnsWhileTheLoadGoesOn()
    {
        await using var rig = Rig();
        Assert.NotNull(rig.Await(ResourcesManager.LoadAsyncWithToken<SceneTemplate>("Hero", CancellationToken.None)));

        using var cancel = new CancellationTokenSource();
        Task<SceneTemplate?> cancelled = ResourcesManager.LoadAsyncWithToken<SceneTemplate>("Launch", cancel.Token);
        // Cancelled before any frame is stepped, so the load is certainly still under way.
        cancel.Cancel();
        // Cancellation by token comes back as null with a warning, not as an exception, unlike a
        // load cut short by quitting.
        Assert.Null(rig.Await(cancelled));
        Assert.Contains(rig.Log, e => e.Level == LogLevel.Warning && e.Text == "加载被取消Launch");

        // A load that fails in the package completes with null and no line.
        Assert.Null(rig.Await(ResourcesManager.LoadAsyncWithToken<SceneTemplate>("Missing", CancellationToken.None)));
        Assert.Empty(rig.Errors);
        // None of the three token loads, whether successful, cancelled or failed, leaves an entry,
        // so ReleaseHandle has nothing to do for them.
        Assert.Empty(ResourcesManager.handleDic);
    }

    [Theory]
    [InlineData(nameof(ResourcesManager.LoadAsync))]
    [InlineData(nameof(ResourcesManager.LoadAsyncAndInstantiate))]
    [InlineData(nameof(ResourcesManager.LoadAsyncWithToken))]
    public async Task ALoadCutShortByTheQuitEndsCancelledWithNoLineNoCallbackAndNothingHeld(string operation)
    {
        await using var rig = Rig();
        // Starting the rig may have logged already, so only entries after this point count.
        int logged = rig.Log.Count;
        bool called = false;
        Task load = operation switch
        {
            nameof(ResourcesManager.LoadAsync) => ResourcesManager.LoadAsync<SceneTemplate>("Hero", false, () => called = true),
            nameof(ResourcesManager.LoadAsyncAndInstantiate) => ResourcesManager.LoadAsyncAndInstantiate<SceneTemplate>("Launch", false),
            _ => ResourcesManager.LoadAsyncWithToken<SceneTemplate>("Hero", CancellationToken.None),
        };
        // Guards the test's premise: a load that was already complete would leave the quit nothing
        // to cut short.
        Assert.False(load.IsCompleted);

        rig.Player.Quit();
        rig.Player.Shutdown();
        // Awaited directly and not through the rig, as the player is shut down and no more frames
        // are to be stepped. ThrowsAny also accepts the derived TaskCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => load);
        Assert.False(called);
        Assert.Empty(rig.Log.Skip(logged));
        Assert.Empty(ResourcesManager.handleDic);
    }

    [Fact]
    public async Task SyncLoadAfterTheBundleIsOnTheDeviceAndFailuresLogTheKey()
    {
        await using var rig = Rig();
        // The bundle has not been downloaded yet and a synchronous load cannot wait for it, so it
        // fails and logs the key.
        Assert.Null(ResourcesManager.Load<SceneTemplate>("Hero"));
        Assert.Equal(new[] { NotFound + "Hero" }, rig.Errors);

        // Brings the bundle onto the device. The handle is released at once through the flag, yet
        // the file remains, and that is all the synchronous load needs.
        rig.Await(ResourcesManager.LoadAsync<SceneTemplate>("Hero", true));
        Assert.Equal("HeroObject", ResourcesManager.Load<SceneTemplate>("Hero")!.Name);
        Assert.Null(ResourcesManager.Load<RawAsset>("Hero"));
        // Still the one error from the first attempt: the wrong type gives null without a line of
        // its own.
        Assert.Single(rig.Errors);
    }

    [Fact]
    public async Task SceneLoadReplacesTheSceneAndAMissingSceneGivesNoHandle()
    {
        await using var rig = Rig();
        var kept = new SceneObject("Kept");
        kept.KeepAcrossSceneLoads();
        var old = new SceneObject("Old");

        // A missing scene is reported by a null return at the call itself, so callers must check
        // for null before they use the handle.
        Assert.Null(ResourcesManager.LoadSceneAsync("Nowhere"));
        Assert.Equal(new[] { "找不到场景资源,场景加载失败Nowhere" }, rig.Errors);

        SceneHandle handle = ResourcesManager.LoadSceneAsync("Arena")!;
        rig.StepUntil(() => handle.IsDone, "the scene load");
        Assert.Equal(OperationStatus.Succeeded, handle.Status);
        // The old scene's objects are destroyed by the load, and only those marked with
        // KeepAcrossSceneLoads survive it.
        Assert.True(old.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.NotNull(SceneObject.Find("ArenaRoot"));
    }
}
