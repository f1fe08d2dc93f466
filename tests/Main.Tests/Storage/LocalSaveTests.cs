/*
 * Tests LocalSave, a static store of typed settings and of files, against a real folder supplied
 * by LocalSaveFixture. xUnit makes a new instance for each test case, so the constructor starts a
 * player and Dispose ends it, while the fixture and its folder are shared by the whole class. For
 * that reason tests use their own key and file names, or clear a key before they rely on its
 * absence. What reached the disk is checked past LocalSave, with File or a second StoredSettings,
 * and log lines are checked through ConsoleLogger.Capture.
 */
using System.Text;
using Engine;

namespace Main_Tests.Storage;

public sealed class LocalSaveTests : IDisposable, IClassFixture<LocalSaveFixture>
{
    private readonly LocalSaveFixture fixture;
    private readonly EnginePlayer _player;

    public LocalSaveTests(LocalSaveFixture fixture)
    {
        this.fixture = fixture;
        _player = fixture.StartPlayer();
    }

    public void Dispose() => _player.Dispose();

    /// <summary>
    /// Selects the setter that prepares the key; None leaves it absent. It is public because a
    /// public test method takes it as a parameter.
    /// </summary>
    public enum Write { None, Int, Float, Text }

    /// <summary>
    /// The stored type counts as well as the value: integer 1 is true, but text "1" and float 1 are
    /// false, and so is any other integer tried here.
    /// </summary>
    [Theory]
    [InlineData(Write.Int, "1", true)]
    [InlineData(Write.Int, "2", false)]
    [InlineData(Write.Int, "0", false)]
    [InlineData(Write.Int, "-1", false)]
    [InlineData(Write.Text, "1", false)]
    [InlineData(Write.Float, "1", false)]
    [InlineData(Write.None, "", false)]
    public void GetBoolIsTrueOnlyForAStoredOne(Write write, string value, bool expected)
    {
        const string key = "bool-case";
        // All rows share one key, so a value left by an earlier row would decide the None case,
        // which writes nothing.
        LocalSave.DeleteKey(key);
        switch (write)
        {
            case Write.Int: LocalSave.SetInt(key, int.Parse(value)); break;
            case Write.Float: LocalSave.SetFloat(key, float.Parse(value)); break;
            case Write.Text: LocalSave.SetString(key, value); break;
        }
        Assert.Equal(expected, LocalSave.GetBool(key));
    }

    [Fact]
    public void ReadsGiveStoredValuesOrNeutralOnes()
    {
        // Flags are kept as integers, which is why GetInt reads them back below as 1 and 0.
        LocalSave.SetBool("flagOn", true);
        LocalSave.SetBool("flagOff", false);
        LocalSave.SetInt("n", 42);
        LocalSave.SetFloat("f", 2.5f);
        LocalSave.SetString("s", "值");
        LocalSave.SetInt("n", 43);
        // The first delete hits a key nothing has set and must pass quietly; the last one must
        // remove the 9 again.
        LocalSave.DeleteKey("deleted");
        LocalSave.SetInt("deleted", 9);
        LocalSave.DeleteKey("deleted");

        Assert.Equal(1, LocalSave.GetInt("flagOn"));
        Assert.Equal(0, LocalSave.GetInt("flagOff"));
        // A stored false still counts as a key; GetInt alone could not tell it from an absent one,
        // since both give 0.
        Assert.True(LocalSave.HasKey("flagOff"));
        Assert.Equal(43, LocalSave.GetInt("n"));
        Assert.Equal(2.5f, LocalSave.GetFloat("f"));
        Assert.Equal("值", LocalSave.GetString("s"));
        Assert.Equal(0, LocalSave.GetInt("deleted"));
        Assert.False(LocalSave.HasKey("deleted"));
        Assert.Equal("", LocalSave.GetString("absent"));
        Assert.NotNull(LocalSave.GetString("absent"));
        Assert.Equal(0f, LocalSave.GetFloat("absent"));
        Assert.Equal(0, LocalSave.GetInt("s")); // stored as text: reads as the neutral integer
    }

    [Fact]
    public void SavedSettingsSurviveARestartAndClearRemovesEveryKey()
    {
        LocalSave.SetBool("QuickPrivateAgree", true);
        LocalSave.SetString("Temp_IP", "10.1.2.3");
        // The second StoredSettings reads the file, so the values must be saved before it is
        // built.
        LocalSave.Save();

        // A second store on the same file shares no memory with LocalSave, which makes it equal to
        // a restart.
        var restarted = new StoredSettings(fixture.SettingsFile);
        Assert.Equal(1, restarted.GetInt("QuickPrivateAgree"));
        Assert.Equal("10.1.2.3", restarted.GetString("Temp_IP"));

        LocalSave.Clear();
        Assert.False(LocalSave.HasKey("QuickPrivateAgree"));
        // Clear already shows in HasKey; this save carries the removal to the file, where a fresh
        // store confirms it.
        LocalSave.Save();
        Assert.False(new StoredSettings(fixture.SettingsFile).HasKey("QuickPrivateAgree"));
    }

    /// <summary>
    /// The trailing slash lets a caller append a relative name directly, as GetLocalPath() +
    /// "texts/a.txt" does.
    /// </summary>
    [Fact]
    public void LocalRootIsThePersistentFolderWithASlash()
        => Assert.Equal(fixture.Folder + "/", LocalSave.GetLocalPath());

    [Fact]
    public void PersistSavesCreateSubFoldersAndReadBack()
    {
        // 255 never occurs in valid UTF-8, so these bytes would not survive a detour through text.
        byte[] bytes = [0, 1, 2, 255];
        Assert.True(LocalSave.SaveFilePersist("new/sub/data.bin", bytes));
        Assert.True(LocalSave.ExistFile("new/sub/data.bin"));
        Assert.Equal(bytes, LocalSave.GetFileByBytesPersist("new/sub/data.bin"));
        // Reading with File proves the location too; LocalSave's own reader would agree with its
        // writer even in a wrong folder.
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(fixture.Folder, "new/sub/data.bin")));

        string text = "Grüße, 世界, 世界 ✓";
        Assert.True(LocalSave.SaveFilePersist("texts/a.txt", text));
        Assert.Equal(text, LocalSave.GetFilePersist("texts/a.txt"));
        Assert.Equal(Encoding.UTF8.GetBytes(text), File.ReadAllBytes(Path.Combine(fixture.Folder, "texts/a.txt"))); // no byte-order mark

        // SaveFile takes a full path, SaveFilePersist one relative to the local root. The new text
        // is shorter than the old, so an overwrite that did not cut the file would leave a tail.
        Assert.True(LocalSave.SaveFile(LocalSave.GetLocalPath() + "texts/a.txt", "shorter"));
        Assert.Equal("shorter", LocalSave.GetFilePersist("texts/a.txt"));
        Assert.Empty(Directory.GetFiles(Path.Combine(fixture.Folder, "texts"), "*.tmp"));
    }

    [Fact]
    public void SavingAFileKeepsTheGamesOwnFileNamedLikeItsTemporary()
    {
        // This is the name that adding ".tmp" to the target would give, so a save using it as
        // scratch space would destroy the file. Saving twice covers both creating and replacing
        // the target.
        Assert.True(LocalSave.SaveFilePersist("slots/save.dat.tmp", "the game's own"));
        Assert.True(LocalSave.SaveFilePersist("slots/save.dat", "first"));
        Assert.True(LocalSave.SaveFilePersist("slots/save.dat", "second"));

        Assert.Equal("second", LocalSave.GetFilePersist("slots/save.dat"));
        Assert.Equal("the game's own", LocalSave.GetFilePersist("slots/save.dat.tmp"));
        // Two files and no more: no temporary of any name is left behind.
        Assert.Equal(2, Directory.GetFiles(Path.Combine(fixture.Folder, "slots")).Length);
    }

    [Fact]
    public void TextReadHonoursAByteOrderMark()
    {
        // Written raw because LocalSave saves without a mark. If the read kept it, the text would
        // start with an extra character and the comparison would fail.
        File.WriteAllBytes(Path.Combine(fixture.Folder, "bom.txt"), [0xEF, 0xBB, 0xBF, .. "文本"u8]);
        Assert.Equal("文本", LocalSave.GetFilePersist("bom.txt"));
    }

    [Fact]
    public void MissingFileGivesNullSilentlyForBytesAndEmptyTextWithOneLineForText()
    {
        using var capture = ConsoleLogger.Capture();
        Assert.Null(LocalSave.GetFileByBytesPersist("missing.bin"));
        Assert.Null(LocalSave.GetFileByBytes(Path.Combine(fixture.Folder, "missing.bin")));
        Assert.False(LocalSave.ExistFile("missing.bin"));
        // Checked before the text read, so the single entry found later can only come from that
        // read.
        Assert.Empty(capture.Entries);

        Assert.Equal("", LocalSave.GetFilePersist("missing.bin"));
        var line = Assert.Single(capture.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("GetFile fail", line.Text);
        Assert.True(line.Text.Length > "GetFile fail".Length);
    }

    [Fact]
    public void SaveWhoseFolderCannotBeMadeReturnsFalseAndWritesNothing()
    {
        // A plain file where a folder is needed makes creating the folder fail whatever the user's
        // rights.
        string blocker = Path.Combine(fixture.Folder, "blocker");
        File.WriteAllText(blocker, "a file where a folder should be");
        using var capture = ConsoleLogger.Capture();

        Assert.False(LocalSave.SaveFile(Path.Combine(blocker, "inner", "x.txt"), "content"));
        Assert.False(LocalSave.SaveFilePersist("blocker/x.bin", [1]));
        Assert.Equal("a file where a folder should be", File.ReadAllText(blocker));
        // A folder that cannot be made is reported by the return value only, unlike a failing
        // write, which also logs.
        Assert.Empty(capture.Entries);
    }

    [Fact]
    public void FailingWriteReturnsFalseWithOneSaveFileFailLine()
    {
        // The parent folder exists, so the save gets as far as the write, which fails because the
        // target is itself a folder.
        string folderAsTarget = Path.Combine(fixture.Folder, "is-a-folder");
        Directory.CreateDirectory(folderAsTarget);
        using var capture = ConsoleLogger.Capture();

        Assert.False(LocalSave.SaveFile(folderAsTarget, [1, 2]));
        // A NUL in a path makes .NET throw ArgumentException, not an IOException, and that must
        // end in false as well.
        Assert.False(LocalSave.SaveFile(Path.Combine(fixture.Folder, "nul\0name"), "x"));

        Assert.Equal(2, capture.Entries.Count);
        Assert.All(capture.Entries, e =>
        {
            Assert.Equal(LogLevel.Error, e.Level);
            Assert.StartsWith("saveFile fail", e.Text);
        });
        Assert.True(Directory.Exists(folderAsTarget));
    }

    /// <summary>
    /// Attribute arguments must be constants, so {root} stands for the fixture's folder until the
    /// test runs. The first two rows have no folder part at all, which counts as failure.
    /// </summary>
    [Theory]
    [InlineData("no-separator.txt", false)]
    [InlineData("", false)]
    [InlineData("{root}/exists.txt", true)]
    [InlineData("{root}/made/for/me/file.txt", true)]
    [InlineData("{root}/blocked-by-file/inner/file.txt", false)]
    public void MakeSureDirReportsWhetherTheFolderNowExists(string filePath, bool expected)
    {
        File.WriteAllText(Path.Combine(fixture.Folder, "blocked-by-file"), "");
        string path = filePath.Replace("{root}", fixture.Folder);
        Assert.Equal(expected, LocalSave.MakeSureDir(path));
        if (expected) Assert.True(Directory.Exists(Path.GetDirectoryName(path)));
    }
}
