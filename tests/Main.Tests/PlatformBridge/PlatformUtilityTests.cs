/*
 * Checks the members of ThirdPlatformUtility that report device facts, stand for store operations
 * or end the application, as they behave under a headless player. The player is created before
 * each test and disposed after it, so its log and quit request belong to one test alone.
 */
using Engine;
using Main_Tests.Runtime;

namespace Main_Tests.PlatformBridge;

public sealed class PlatformUtilityTests : IDisposable
{
    private readonly ServicePlayer _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Passed as a callback that must not run; if it is called, the exception fails the test or
    /// shows up as trouble in the run.
    /// </summary>
    private static void Never(string _) => throw new InvalidOperationException("a callable was invoked");

    [Fact]
    public void DeviceFactsComeFromTheEngineAndTheDeviceIsNeverLow()
    {
        Assert.Equal(DeviceInfo.UniqueIdentifier, ThirdPlatformUtility.GetDeviceUniqueIdentifier());
        Assert.Equal(DeviceInfo.OperatingSystem, ThirdPlatformUtility.GetOperatingSystem());
        Assert.Equal(DeviceInfo.Model, ThirdPlatformUtility.GetDeviceName());
        Assert.False(ThirdPlatformUtility.IsLow());
    }

    [Fact]
    public void StoreOperationsClipboardAndWebInputDoNothing()
    {
        var input = new SceneObject("Input");
        ThirdPlatformUtility.setClipboardData("copied");
        ThirdPlatformUtility.AddWebGLInput(input);
        ThirdPlatformUtility.Oppo.processSDKLogin(Never, Never);
        ThirdPlatformUtility.Oppo.processPlatformPay("o1", 1700000000000, "sig", "gem", "a gem");
        ThirdPlatformUtility.Vivo.processSDKLogin(Never, Never);
        ThirdPlatformUtility.Vivo.processPlatformPay("o2", "sig", "http://127.0.0.1/notify", 600, "gem", "a gem", "{}");
        ThirdPlatformUtility.XiaoMi.processSDKInit(() => Never(""));
        ThirdPlatformUtility.XiaoMi.processSDKLogin(Never);
        ThirdPlatformUtility.XiaoMi.processPlatformPay("o3", "sig", 600, "gem", "{}");
        // Two frames give work that was put off to a later frame the chance to show itself before
        // the checks.
        _run.Step(2);

        Assert.Empty(input.GetAll());
        Assert.Empty(input.Children);
        Assert.True(input.IsShown);
        Assert.Empty(_run.Log.Entries);
    }

    [Fact]
    public void QuitApplicationAsksThePlayerToQuit()
    {
        ThirdPlatformUtility.QuitApplication();

        Assert.True(_run.Player.IsQuitRequested);
        // The quit is a request on the player with exit code 0, so the test process itself carries
        // on.
        Assert.Equal(0, _run.Player.ExitCode);
    }
}
