using Engine;
using Engine_Tests.Core;

namespace Engine_Tests.Settings;

public sealed class StoredSettingsQuitTests
{
    [Fact]
    public void PendingChangesAreSavedWhenThePlayerQuits()
    {
        using var folder = new TempFolder();
        StoredSettings shared;
        using (var test = new TestPlayer())
        {
            // The player's shared settings (each player chooses its own).
            shared = StoredSettings.UseFolder(folder.Path);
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
