using Engine;
using Engine_Tests.Core;

namespace Engine_Tests.Settings;

[Collection(PlayerCollection.Name)]
public sealed class StoredSettingsQuitTests
{
    [Fact]
    public void PendingChangesAreSavedWhenThePlayerQuits()
    {
        using var folder = new TempFolder();
        var shared = StoredSettings.UseFolder(folder.Path);
        using (var test = new TestPlayer())
        {
            shared.SetString("PreLoad", "v7");
            test.Frames(2);
            test.Player.Quit(0);
            test.Frames(1);
            Assert.False(File.Exists(shared.FilePath)); // not written before the player shuts down
        }
        Assert.False(shared.HasPendingChanges);
        Assert.Equal("v7", new StoredSettings(shared.FilePath).GetString("PreLoad"));
    }
}
