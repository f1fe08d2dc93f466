/*
 * Checks the address that HotFixBridge.GetUrl builds from the build settings, the test channel and
 * tsVersion. The constructor starts a player and then installs settings in which each service has
 * its own host name, so the host in the result tells which service was chosen. A test sets
 * test_channel itself before it reads the address.
 */
using Engine;
namespace Main_Tests.Launch;

public sealed class GetUrlTests : IDisposable
{
    // The launch settings these tests change are this player's.
    private readonly EnginePlayer _player = new(new PlayerOptions(), HeadlessBackend.Unpaced());

    public GetUrlTests()
    {
        BuildSettings settings = BuildSettings.Current.WithServer("http://public.invalid/Version", null);
        settings.channel = "quick";
        settings.testVersionBase = "http://test.invalid/Version";
        settings.pelloraVersionBase = "http://pellora.invalid/Version";
        BuildSettings.Current = settings;
        HotFixBridge.tsVersion = "14";
    }

    public void Dispose() => _player.Dispose();

    /// <summary>
    /// Lower-case test selects the test host even inside a longer name, as in my_test_b, while
    /// TEST_a stays on the public one. An empty test channel falls back to the build's channel,
    /// here quick.
    /// </summary>
    [Theory]
    [InlineData("", "http://public.invalid/Version14/fendral_quick.json")]
    [InlineData("test_a", "http://test.invalid/Version14/fendral_test_a.json")]
    [InlineData("my_test_b", "http://test.invalid/Version14/fendral_my_test_b.json")]
    [InlineData("TEST_a", "http://public.invalid/Version14/fendral_TEST_a.json")]
    [InlineData("pellora", "http://pellora.invalid/Version14/fendral_pellora.json")]
    [InlineData("Pellora", "http://public.invalid/Version14/fendral_Pellora.json")]
    [InlineData("h5_vivo", "http://public.invalid/Version14/fendral_h5_vivo.json")]
    public void AddressFollowsTheEffectiveChannel(string testChannel, string expected)
    {
        HotFixBridge.test_channel = testChannel;
        Assert.Equal(expected, HotFixBridge.GetUrl);
    }

    /// <summary>
    /// With both channels empty the file name ends right after the underscore, and the host is the
    /// test one.
    /// </summary>
    [Fact]
    public void EmptyBuildChannelGoesToTheTestService()
    {
        BuildSettings.Current.channel = "";
        HotFixBridge.test_channel = "";
        Assert.Equal("http://test.invalid/Version14/fendral_.json", HotFixBridge.GetUrl);
    }

    [Fact]
    public void AddressIsComputedOnEveryRead()
    {
        HotFixBridge.test_channel = "";
        string first = HotFixBridge.GetUrl;
        HotFixBridge.tsVersion = "15";
        HotFixBridge.test_channel = "pellora";
        Assert.Equal("http://public.invalid/Version14/fendral_quick.json", first);
        Assert.Equal("http://pellora.invalid/Version15/fendral_pellora.json", HotFixBridge.GetUrl);
    }
}
