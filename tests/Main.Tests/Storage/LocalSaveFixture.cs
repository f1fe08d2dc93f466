using Engine;

namespace Main_Tests.Storage;

/// <summary>A fresh temp folder for a test class; <see cref="StartPlayer"/> gives a player whose data lives there.</summary>
public sealed class LocalSaveFixture : IDisposable
{
    public LocalSaveFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "localsave-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    public string SettingsFile => Path.Combine(Folder, StoredSettings.FileName);

    /// <summary>
    /// A headless player with its persistent data folder and shared stored settings in <see cref="Folder"/>; call
    /// it from the test class (its constructor or field initializers), whose tests then run on that player.
    /// </summary>
    public EnginePlayer StartPlayer()
    {
        var player = new EnginePlayer(new PlayerOptions(), HeadlessBackend.Unpaced());
        AppEnvironment.PersistentDataPath = Folder;
        StoredSettings.UseFolder(Folder);
        return player;
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
