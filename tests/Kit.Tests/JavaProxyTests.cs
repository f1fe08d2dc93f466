/*
 * Runs JavaProxy against a RecordingJavaBridge, which returns prepared results and logs each call,
 * so no Java runtime is needed. Bridge prepares the results and Relaunch plays a realistic
 * sequence of calls; the tests then read the log for order, arguments and releases. A proxy made
 * in a using declaration must be released at the end of its scope, whether the sequence succeeds
 * or throws.
 */
using ChannelSdk.Java;

namespace Kit_Tests;

public sealed class JavaProxyTests
{
    private const string Player = "com.example.PlayerActivity";

    /// <summary>
    /// Results are keyed by class and member. The class of one result is the target of the next
    /// call, so the chain runs from the player class to the activity, the package manager and the
    /// intent; a changed class name breaks the link after it.
    /// </summary>
    private static RecordingJavaBridge Bridge()
    {
        var bridge = new RecordingJavaBridge();
        bridge.SetResult(Player, "currentActivity", RecordingJavaBridge.NewObject("android.app.Activity"));
        bridge.SetResult("android.app.Activity", "getPackageManager", RecordingJavaBridge.NewObject("android.content.pm.PackageManager"));
        bridge.SetResult("android.content.pm.PackageManager", "getLaunchIntentForPackage", RecordingJavaBridge.NewObject("android.content.Intent"));
        bridge.SetResult("android.content.Intent", "setFlags", RecordingJavaBridge.NewObject("android.content.Intent"));
        bridge.SetResult("android.os.Process", "myPid", 4242);
        return bridge;
    }

    /// <summary>The kind of sequence a caller runs: read a static, chain calls, pass ints, texts and proxies.</summary>
    private static void Relaunch(IJavaBridge bridge)
    {
        // Declared with using, so its release comes after the calls below, also when one of them
        // throws. The process proxy further down has no using, and the tests make no claim about
        // its release.
        using var player = JavaProxy.ForClass(Player, bridge);
        var activity = player.ReadStatic<JavaProxy>("currentActivity");
        var packages = activity.Invoke<JavaProxy>("getPackageManager");
        var intent = packages.Invoke<JavaProxy>("getLaunchIntentForPackage", "com.example.game");
        intent.Invoke("setFlags", 0x10008000);
        activity.Invoke("startActivity", intent);
        activity.Invoke("finish");
        var process = JavaProxy.ForClass("android.os.Process", bridge);
        int pid = process.InvokeStatic<int>("myPid");
        process.InvokeStatic("killProcess", pid);
    }

    [Fact]
    public void CallsReachTheBridgeInOrderWithTheirArguments()
    {
        var bridge = Bridge();
        Relaunch(bridge);

        // Releases are left out of the order check and examined separately below.
        var calls = bridge.Calls.Where(c => c.Kind != "Release").Select(c => (c.Kind, c.Target, c.Member)).ToArray();
        Assert.Equal(
        [
            ("FindClass", Player, Player),
            ("ReadStatic", Player, "currentActivity"),
            ("Invoke", "android.app.Activity", "getPackageManager"),
            ("Invoke", "android.content.pm.PackageManager", "getLaunchIntentForPackage"),
            ("Invoke", "android.content.Intent", "setFlags"),
            ("Invoke", "android.app.Activity", "startActivity"),
            ("Invoke", "android.app.Activity", "finish"),
            ("FindClass", "android.os.Process", "android.os.Process"),
            ("InvokeStatic", "android.os.Process", "myPid"),
            ("InvokeStatic", "android.os.Process", "killProcess"),
        ], calls);

        // Needs member names that occur once in the log; calling the same member twice in Relaunch
        // would make ToDictionary throw.
        var byMember = bridge.Calls.Where(c => c.Kind != "Release").ToDictionary(c => c.Member);
        Assert.Equal(["com.example.game"], byMember["getLaunchIntentForPackage"].Args);
        // 268468224 is 0x10008000 in decimal.
        Assert.Equal([268468224], byMember["setFlags"].Args);
        Assert.Equal([4242], byMember["killProcess"].Args);
        // A proxy passed as an argument reaches the bridge as its handle. The id must match the
        // object that setFlags was called on, so the same intent is handed over and not a copy.
        var passed = Assert.IsType<JavaHandle>(Assert.Single(byMember["startActivity"].Args));
        Assert.Equal("android.content.Intent", passed.ClassName);
        Assert.Equal(byMember["setFlags"].TargetId, passed.Id);

        var release = Assert.Single(bridge.Calls, c => c.Kind == "Release" && c.Target == Player);
        Assert.Same(release, bridge.Calls[^1]);
        Assert.DoesNotContain(bridge.Live, h => h.ClassName == Player);
    }

    [Fact]
    public void JavaFailureReachesTheCallerAndTheUsingProxyIsStillReleased()
    {
        var bridge = Bridge();
        // Fails in the middle of Relaunch, after the intent is built and before finish, so the
        // rest of the sequence must be skipped while the using proxy is still released last.
        bridge.SetFailure("android.app.Activity", "startActivity", "java.lang.SecurityException: denied");

        var failure = Assert.Throws<JavaBridgeException>(() => Relaunch(bridge));

        Assert.Contains("SecurityException", failure.Message);
        Assert.DoesNotContain(bridge.Calls, c => c.Member == "finish");
        Assert.Equal("Release", bridge.Calls[^1].Kind);
        Assert.Equal(Player, bridge.Calls[^1].Target);
    }

    [Fact]
    public void MisuseIsAClearError()
    {
        var bridge = Bridge();
        var player = JavaProxy.ForClass(Player, bridge);
        var activity = player.ReadStatic<JavaProxy>("currentActivity");

        // A float is refused before it gets to Java; Relaunch shows the kinds that do pass: int,
        // string and proxy.
        Assert.Throws<ArgumentException>(() => activity.Invoke("setVolume", 0.5f));
        // The activity is an object proxy, and static calls need a class proxy.
        Assert.Throws<InvalidOperationException>(() => activity.InvokeStatic("myPid"));
        // The prepared result is an object, which cannot be read as an int.
        Assert.Throws<JavaBridgeException>(() => player.ReadStatic<int>("currentActivity"));

        player.Dispose();
        // Disposing twice is allowed and must release the class once, as the log confirms below.
        player.Dispose();
        Assert.Throws<ObjectDisposedException>(() => player.ReadStatic<JavaProxy>("currentActivity"));
        Assert.Single(bridge.Calls, c => c.Kind == "Release" && c.Target == Player);

        // Without a Java runtime the failure comes at ForClass, so a caller learns of it before
        // making other calls.
        var none = Assert.Throws<JavaBridgeException>(() => JavaProxy.ForClass("android.os.Process", UnavailableJavaBridge.Instance));
        Assert.Contains("no Java runtime", none.Message);
    }
}
