using Engine;

namespace Main_Tests.Storage;

/// <summary>Points the persistent data folder and the shared stored settings at a fresh temp folder.</summary>
public sealed class LocalSaveFixture : IDisposable
{
    public LocalSaveFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "localsave-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        AppEnvironment.PersistentDataPath = Folder;
        StoredSettings.UseFolder(Folder);
    }

    public string Folder { get; }

    public string SettingsFile => Path.Combine(Folder, StoredSettings.FileName);

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>LocalSave works on process-wide state: its tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LocalSaveCollection : ICollectionFixture<LocalSaveFixture>
{
    public const string Name = "local save";
}
