/*
 * Checks launcher settings that are kept in LocalSave: the GM flag, the privacy consent and the
 * server address held by Config. The tests share one settings file through the class fixture,
 * while each starts its own player on it. A test therefore deletes or writes the keys it depends
 * on before it reads them.
 */
using Engine;
using Main_Tests.Storage;

namespace Main_Tests.Launch;

public sealed class LaunchSettingsTests(LocalSaveFixture fixture) : IDisposable, IClassFixture<LocalSaveFixture>
{
    private readonly EnginePlayer _player = fixture.StartPlayer();

    public void Dispose() => _player.Dispose();

    [Theory]
    [InlineData(null, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void GMIsTrueOnlyForAStoredOne(int? stored, bool expected)
    {
        LocalSave.DeleteKey("GM");
        // The null row leaves the key absent, which must read as false just like 0 and 2.
        if (stored is int value) LocalSave.SetInt("GM", value);
        Assert.Equal(expected, HotFixBridge.GM);
    }

    /// <summary>
    /// Writing false neither creates the key nor replaces a stored 1, so the setter cannot switch
    /// GM off again; the key has to be deleted for that.
    /// </summary>
    [Fact]
    public void GMWrittenFalseKeepsAStoredTrue()
    {
        LocalSave.DeleteKey("GM");
        HotFixBridge.GM = false;
        Assert.False(LocalSave.HasKey("GM"));
        HotFixBridge.GM = true;
        HotFixBridge.GM = false;
        Assert.True(HotFixBridge.GM);
        Assert.Equal(1, LocalSave.GetInt("GM"));
    }

    [Fact]
    public void ConsentIsStoredOnDiskAtOnce()
    {
        LocalSave.DeleteKey("QuickPrivateAgree");
        Assert.False(HotFixBridge.QuickPrivateAgree);

        HotFixBridge.QuickPrivateAgree = true;

        Assert.True(HotFixBridge.QuickPrivateAgree);
        // A second reader opens the file while the player is still running, so the value must come
        // from the setter's own write and not from a save at shutdown.
        var reopened = new StoredSettings(fixture.SettingsFile);
        Assert.Equal(1, reopened.GetInt("QuickPrivateAgree"));
        HotFixBridge.QuickPrivateAgree = false;
        Assert.Equal(0, new StoredSettings(fixture.SettingsFile).GetInt("QuickPrivateAgree"));
    }

    [Fact]
    public void ServerAddressSettingsReadEmptyUntilWritten()
    {
        LocalSave.DeleteKey("Temp_IP");
        LocalSave.DeleteKey("MJTemp_PORT");
        Assert.Equal("", Config.Center_IP);
        Assert.Equal("", Config.Center_PORT);
        Config.Center_IP = "10.1.2.3";
        Assert.Equal("10.1.2.3", LocalSave.GetString("Temp_IP"));
    }

    [Fact]
    public void ApplyConfigStoresTheRegisteredAddress()
    {
        // The registry is static, so it is emptied before the test and again in the finally block,
        // even when an assertion fails.
        Config.configs.Clear();
        Config.configs["Config"] = new Config { serverIP = "192.168.7.7", serverPort = "8123" };
        try
        {
            Config.ApplyConfig();
            Assert.Equal("192.168.7.7", Config.Center_IP);
            Assert.Equal("8123", Config.Center_PORT);
            Assert.Same(Config.configs["Config"], Config.GetConfig("Config"));
            Assert.Null(Config.GetConfig("config"));
        }
        finally
        {
            Config.configs.Clear();
        }
    }

    [Fact]
    public void ApplyConfigWithoutAnEntryLogsAndStoresNothing()
    {
        Config.configs.Clear();
        LocalSave.SetString("Temp_IP", "kept");
        LocalSave.DeleteKey("MJTemp_PORT");
        using var log = ConsoleLogger.Capture();

        Config.ApplyConfig();

        Assert.Single(log.Texts(LogLevel.Error));
        Assert.Equal("kept", Config.Center_IP);
        Assert.False(LocalSave.HasKey("MJTemp_PORT"));
    }
}
