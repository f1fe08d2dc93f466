/*
 * Checks how the application restarts itself on Android and on the desktop without really
 * restarting anything. For Android, a recording bridge answers each Java call with a prepared
 * result, and the recorded calls are compared with one expected sequence, for a full run and for
 * runs that fail part way. For the desktop, only the ProcessStartInfo that would be launched is
 * inspected. A test that changes the platform, package or current bridge does so inside a player
 * of its own.
 */
using ChannelSdk.Java;
using Engine;
using Main_Tests.Runtime;

namespace Main_Tests.PlatformBridge;

public sealed class RestartAppTests
{
    private const string Activity = "android.app.Activity";
    private const string PackageManager = "android.content.pm.PackageManager";
    private const string Intent = "android.content.Intent";
    private const string Package = "com.example.game";

    /// <summary>
    /// Prepares the answers a successful restart needs. Each handle carries the class name under
    /// which the next call's answer is registered: the activity leads to the package manager, and
    /// that to the launch intent. Tests then override a single answer or add a failure.
    /// </summary>
    private static RecordingJavaBridge AndroidBridge()
    {
        var bridge = new RecordingJavaBridge();
        bridge.SetResult(ThirdPlatformUtility.PlayerActivityClass, "currentActivity", RecordingJavaBridge.NewObject(Activity));
        bridge.SetResult(Activity, "getPackageManager", RecordingJavaBridge.NewObject(PackageManager));
        bridge.SetResult(PackageManager, "getLaunchIntentForPackage", RecordingJavaBridge.NewObject(Intent));
        bridge.SetResult(Intent, "setFlags", RecordingJavaBridge.NewObject(Intent));
        bridge.SetResult("android.os.Process", "myPid", 4242);
        return bridge;
    }

    /// <summary>The bridge's uses other than releases, as "Kind Class.Member(args)".</summary>
    private static List<string> Steps(RecordingJavaBridge bridge)
    {
        var steps = new List<string>();
        foreach (var call in bridge.Calls)
        {
            if (call.Kind == "Release") continue;
            // Handles are shown by class name, so the text does not depend on the ids of a
            // particular run. The price is that two handles of one class look alike here.
            var args = call.Args.Select(a => a is JavaHandle h ? h.ClassName : a?.ToString());
            steps.Add($"{call.Kind} {call.Target}.{call.Member}({string.Join(", ", args)})");
        }
        return steps;
    }

    /// <summary>
    /// The order matters: the launch intent must be sent before the activity finishes, and killing
    /// the process comes last because nothing after it would run on a device. The number 4242 is
    /// the process id prepared in AndroidBridge, so the last line also shows that myPid's result is
    /// passed on.
    /// </summary>
    private static readonly string[] FullSequence =
    [
        $"FindClass {ThirdPlatformUtility.PlayerActivityClass}.{ThirdPlatformUtility.PlayerActivityClass}()",
        $"ReadStatic {ThirdPlatformUtility.PlayerActivityClass}.currentActivity()",
        $"Invoke {Activity}.getPackageManager()",
        $"Invoke {PackageManager}.getLaunchIntentForPackage({Package})",
        $"Invoke {Intent}.setFlags(268468224)",
        $"Invoke {Activity}.startActivity({Intent})",
        $"Invoke {Activity}.finish()",
        "FindClass android.os.Process.android.os.Process()",
        "InvokeStatic android.os.Process.myPid()",
        "InvokeStatic android.os.Process.killProcess(4242)",
    ];

    [Fact]
    public void AndroidRestartRunsTheTenStepsInOrderAndReleasesEveryProxy()
    {
        var bridge = AndroidBridge();
        ThirdPlatformUtility.RestartThroughJava(bridge, Package);

        Assert.Equal(FullSequence, Steps(bridge));
        // Live must be empty at the end: a proxy still listed there was not released.
        Assert.Empty(bridge.Live);
        var startActivity = bridge.Calls.Single(c => c.Member == "startActivity");
        var launchIntent = bridge.Calls.Single(c => c.Member == "setFlags");
        // Steps cannot tell the intent from the handle setFlags returns, as both have the same
        // class. Comparing ids shows that startActivity receives the intent on which setFlags was
        // called.
        Assert.Equal(launchIntent.TargetId, Assert.IsType<JavaHandle>(Assert.Single(startActivity.Args)).Id);
    }

    /// <summary>
    /// The last value counts the calls recorded up to and including the failing one. For example,
    /// startActivity is the sixth step, so six are expected and neither finish nor killProcess may
    /// appear.
    /// </summary>
    [Theory]
    [InlineData("com.patchbay.player.PlayerActivity", RecordingJavaBridge.ClassLookup, 1)]
    [InlineData(PackageManager, "getLaunchIntentForPackage", 4)]
    [InlineData(Activity, "startActivity", 6)]
    [InlineData("android.os.Process", "killProcess", 10)]
    public void FailingStepEndsTheSequenceReachesTheCallerAndReleasesTheProxies(string className, string member, int stepsTaken)
    {
        var bridge = AndroidBridge();
        bridge.SetFailure(className, member, "java.lang.RuntimeException: refused");

        var failure = Assert.Throws<JavaBridgeException>(() => ThirdPlatformUtility.RestartThroughJava(bridge, Package));

        Assert.Equal("java.lang.RuntimeException: refused", failure.Message);
        Assert.Equal(FullSequence.Take(stepsTaken), Steps(bridge));
        Assert.Empty(bridge.Live);
    }

    [Fact]
    public void PackageWithoutLaunchIntentFailsClearlyBeforeStartingAnything()
    {
        var bridge = AndroidBridge();
        // A null answer stands for a package with no launch intent. The failure must name the
        // package and come before setFlags.
        bridge.SetResult(PackageManager, "getLaunchIntentForPackage", null);

        var failure = Assert.Throws<JavaBridgeException>(() => ThirdPlatformUtility.RestartThroughJava(bridge, Package));

        Assert.Contains(Package, failure.Message);
        Assert.DoesNotContain(bridge.Calls, c => c.Member is "setFlags" or "startActivity" or "killProcess");
        Assert.Empty(bridge.Live);
    }

    [Fact]
    public void RestartAppOnAndroidGoesThroughTheCurrentBridgeWithThePackageIdentifier()
    {
        // The platform, package and bridge set here are this player's.
        using (new EnginePlayer(new PlayerOptions(), HeadlessBackend.Unpaced()))
        {
            var bridge = AndroidBridge();
            AppEnvironment.Platform = RuntimePlatform.Android;
            AppEnvironment.PackageIdentifier = Package;
            JavaBridge.Current = bridge;

            // Takes no arguments: the platform chooses the Java route, and the package and bridge
            // come from the settings above.
            ThirdPlatformUtility.RestartApp();
            Assert.Equal(FullSequence, Steps(bridge));
        }
    }

    /// <summary>
    /// Columns are process path, command line, entry assembly and expected arguments. The command
    /// line begins with the entry assembly in each row; it is kept only when the process is the
    /// dotnet host, which needs it to know what to run.
    /// </summary>
    public static TheoryData<string, string[], string, string[]> DesktopCases => new()
    {
        // Under the dotnet host the entry assembly comes first.
        { "/usr/share/dotnet/dotnet", ["/app/Player.dll", "--headless", "--data", "/tmp/a b"], "/app/Player.dll",
          ["/app/Player.dll", "--headless", "--data", "/tmp/a b"] },
        // A program of its own gets the arguments only.
        { "/app/Player", ["/app/Player.dll", "--headless", "; rm -rf /"], "/app/Player.dll", ["--headless", "; rm -rf /"] },
        { "/app/Player", ["/app/Player.dll"], "/app/Player.dll", [] },
    };

    [Theory]
    [MemberData(nameof(DesktopCases))]
    public void DesktopRestartStartsTheSameProgramWithTheSameArguments(string processPath, string[] commandLine, string entry, string[] expected)
    {
        var start = ThirdPlatformUtility.DesktopRestart(processPath, commandLine, entry);

        Assert.Equal(processPath, start.FileName);
        // ArgumentList holds one entry per argument and no shell is used, so "; rm -rf /" remains
        // a single plain argument.
        Assert.Equal(expected, start.ArgumentList);
        Assert.False(start.UseShellExecute);
    }

    [Fact]
    public void DesktopRestartWithoutAKnownProgramFails() =>
        Assert.Throws<InvalidOperationException>(() => ThirdPlatformUtility.DesktopRestart(null, ["x"], null));
}
