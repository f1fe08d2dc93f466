/*
 * Checks that stored settings survive restarts, damaged files and failed saves without losing what
 * was on disk. A restart is played by constructing a second StoredSettings on the same path, which
 * reads the file afresh. Failures are injected through a replaced temp-file opener, a replaced
 * read function or an exclusive lock on the file. Tests that expect log output start the capture
 * before the step that logs, and each one works in its own temporary folder.
 */
using Engine;

namespace Engine_Tests.Settings;

public sealed class StoredSettingsTests
{
    [Fact]
    public void ValuesAndKindsSurviveARestart()
    {
        using var folder = new TempFolder();
        string path = folder.File("settings/" + StoredSettings.FileName);
        var first = new StoredSettings(path);
        first.SetInt("QuickPrivateAgree", 1);
        first.SetInt("min", int.MinValue);
        first.SetFloat("volume", 0.1f);
        // JSON has no number form for NaN or the infinities, so these values show that the file
        // format keeps them in some other way.
        first.SetFloat("nan", float.NaN);
        first.SetFloat("inf", float.NegativeInfinity);
        first.SetString("Temp_IP", "10.0.0.1 \"quoted\" 中文\n");
        first.SetString("empty", "");
        // A null text is stored as an empty one and still counts as a key, unlike a null key,
        // which is ignored.
        first.SetString("nullText", null);
        first.SetInt("gone", 5);
        first.DeleteKey("gone");
        Assert.True(first.HasPendingChanges);
        Assert.True(first.Save());
        Assert.False(first.HasPendingChanges);

        var second = new StoredSettings(path);
        Assert.Equal(1, second.GetInt("QuickPrivateAgree"));
        Assert.Equal(int.MinValue, second.GetInt("min"));
        Assert.Equal(0.1f, second.GetFloat("volume"));
        Assert.True(float.IsNaN(second.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, second.GetFloat("inf"));
        Assert.Equal("10.0.0.1 \"quoted\" 中文\n", second.GetString("Temp_IP"));
        Assert.Equal(StoredValueKind.Text, second.KindOf("empty"));
        Assert.Equal("", second.GetString("nullText"));
        Assert.False(second.HasKey("gone"));
        // Nine keys were set and one deleted, which leaves 8; the empty and null texts are both
        // among them.
        Assert.Equal(8, second.Count);
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void MissingKeysAndOtherKindsReadAsTheNeutralValueOfTheAskedKind()
    {
        using var folder = new TempFolder();
        var s = new StoredSettings(folder.File("s.json"));
        s.SetString("text", "7");
        s.SetInt("int", 7);
        s.SetFloat("float", 7f);

        // Kinds are not converted: the text "7" does not read as the number 7, and the int 7 does
        // not read as 7f. A wrong kind gives the same neutral value as a missing key, so callers
        // need HasKey or KindOf to tell the two apart.
        Assert.Equal(0, s.GetInt("text"));
        Assert.Equal(0f, s.GetFloat("int"));
        Assert.Equal("", s.GetString("float"));
        Assert.Equal(0, s.GetInt("missing"));
        Assert.Equal("", s.GetString(null));
        Assert.False(s.HasKey("Int")); // keys are case-sensitive
        Assert.True(s.HasKey("text"));
        s.SetInt(null, 1);
        // Still the three keys set above: the write under a null key was dropped without an
        // exception.
        Assert.Equal(3, s.Count);
    }

    /// <summary>
    /// One bad entry condemns the whole file, even where another entry is readable, as "a" is in
    /// the truncated case. 4294967296 is 2 to the power 32, beyond int.MaxValue (2147483647);
    /// cutting it to 32 bits would quietly give 0, so it has to be treated as damage.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":{\"int\":1},\"b\":{\"te")]          // truncated
    [InlineData("")]                                          // empty file
    [InlineData("[1,2]")]                                     // not an object
    [InlineData("{\"a\":{\"int\":\"1\"}}")]                   // wrong kind
    [InlineData("{\"a\":{\"int\":1,\"text\":\"x\"}}")]       // two kinds for one key
    [InlineData("{\"a\":{\"int\":4294967296}}")]             // out of range
    [InlineData("\u0000\u0000\u0000")]                        // garbage
    public void CorruptFileIsMovedAsideAndSettingsStartEmpty(string content)
    {
        using var folder = new TempFolder();
        string path = folder.File(StoredSettings.FileName);
        File.WriteAllText(path, content);
        // Loading happens in the constructor, so the capture has to exist before it to see the
        // error.
        using var capture = ConsoleLogger.Capture();

        var s = new StoredSettings(path);

        Assert.Equal(0, s.Count);
        Assert.False(File.Exists(path));
        // The damaged content is kept unchanged under another name, so it can still be examined or
        // recovered.
        Assert.Equal(content, File.ReadAllText(s.CorruptFilePath));
        var error = Assert.Single(capture.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("corrupt", error.Text);

        s.SetInt("a", 2);
        Assert.True(s.Save());
        Assert.Equal(2, new StoredSettings(path).GetInt("a"));
    }

    [Fact]
    public void WriteFailingHalfwayLeavesTheOldFileWholeAndKeepsChangesPending()
    {
        using var folder = new TempFolder();
        string path = folder.File(StoredSettings.FileName);
        var s = new StoredSettings(path);
        // A hundred entries take well over 1000 bytes, so the limit of 300 used below is sure to
        // cut the save partway.
        for (int i = 0; i < 100; i++) s.SetString("key" + i, "old value " + i);
        Assert.True(s.Save());
        byte[] before = File.ReadAllBytes(path);

        for (int i = 0; i < 100; i++) s.SetString("key" + i, "new value " + i);
        // The opener replaces how the temporary file is created, so the failure strikes there and
        // not in the real file. Setting it back to null restores the normal way.
        s.OpenTempFile = temp => new FailingStream(new FileStream(temp, FileMode.Create), failAfter: 300);
        using (var capture = ConsoleLogger.Capture())
        {
            Assert.False(s.Save());
            // A failed write is reported by the false result and one error in the log, not by an
            // exception to the caller.
            Assert.Contains("disk full", Assert.Single(capture.Texts(LogLevel.Error)));
        }

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal("old value 42", new StoredSettings(path).GetString("key42"));
        // The changes have to stay pending, or the retry below would have no record that anything
        // still needs saving.
        Assert.True(s.HasPendingChanges);

        s.OpenTempFile = null;
        Assert.True(s.Save());
        Assert.Equal("new value 42", new StoredSettings(path).GetString("key42"));
    }

    [Fact]
    public void AFileThatCannotBeReadIsNeverReplacedBySavedChanges()
    {
        using var folder = new TempFolder();
        string path = folder.File(StoredSettings.FileName);
        var first = new StoredSettings(path);
        first.SetString("consent", "yes");
        first.SetInt("level", 7);
        Assert.True(first.Save());
        byte[] good = File.ReadAllBytes(path);

        StoredSettings s;
        using (var capture = ConsoleLogger.Capture())
        {
            // Another process holds the file exclusively for the whole start.
            using (new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None))
                s = new StoredSettings(path);
            // The lock is gone by now, yet the instance stays read-only. It never learned what the
            // file holds, so saving would replace "consent" and the old level with the lone new
            // level.
            Assert.True(s.IsReadOnly);
            Assert.Contains("cannot read", Assert.Single(capture.Texts(LogLevel.Warning)));

            s.SetInt("level", 1);
            Assert.False(s.Save());
            // The change still works in memory for this run, although it cannot reach the disk.
            Assert.Equal(1, s.GetInt("level"));
            // The load gave the first warning, and the refused save adds the second.
            Assert.Equal(2, capture.Texts(LogLevel.Warning).Count);
            Assert.Empty(capture.Texts(LogLevel.Error));
        }
        // The automatic save path must respect the read-only state as well, hence the byte
        // comparison after it.
        s.SaveIfChanged();
        Assert.Equal(good, File.ReadAllBytes(path));
        Assert.Equal("yes", new StoredSettings(path).GetString("consent"));
    }

    [Fact]
    public void AMomentaryReadFailureIsTriedAgain()
    {
        using var folder = new TempFolder();
        string path = folder.File(StoredSettings.FileName);
        var first = new StoredSettings(path);
        first.SetInt("level", 7);
        Assert.True(first.Save());

        int reads = 0;
        using var capture = ConsoleLogger.Capture();
        // The counter goes up before the test, so reads 1 and 2 throw and read 3 returns the real
        // bytes.
        var s = new StoredSettings(path, file => ++reads < 3 ? throw new IOException("Input/output error") : File.ReadAllBytes(file));

        Assert.Equal(3, reads);
        Assert.False(s.IsReadOnly);
        Assert.Equal(7, s.GetInt("level"));
        // A failure overcome by retrying leaves no trace in the log, unlike a lasting one, which
        // warns.
        Assert.Empty(capture.Entries);
    }

    [Fact]
    public void LeftoverTemporaryFileFromACutSaveIsIgnored()
    {
        using var folder = new TempFolder();
        string path = folder.File(StoredSettings.FileName);
        var s = new StoredSettings(path);
        s.SetInt("a", 1);
        s.Save();
        // The name comes from AtomicFile, so opening the settings can recognise the file as its
        // own leftover and delete it. The ".tmp" file below does not come from there and has to
        // survive both the load and the next save.
        string leftover = AtomicFile.NewTemporaryPath(path);
        File.WriteAllText(leftover, "{\"a\":{\"int\":");
        File.WriteAllText(path + ".tmp", "a file of the game's own");

        var reopened = new StoredSettings(path);
        Assert.Equal(1, reopened.GetInt("a"));
        Assert.False(File.Exists(leftover));
        reopened.SetInt("a", 2);
        Assert.True(reopened.Save());
        Assert.Equal("a file of the game's own", File.ReadAllText(path + ".tmp"));
    }

    [Fact]
    public void DeleteAllEmptiesTheFileOnSave()
    {
        using var folder = new TempFolder();
        string path = folder.File(StoredSettings.FileName);
        var s = new StoredSettings(path);
        s.SetInt("QuickPrivateAgree", 1);
        s.Save();
        s.DeleteAll();
        s.Save();
        Assert.False(new StoredSettings(path).HasKey("QuickPrivateAgree"));
    }

    [Fact]
    public void SharedSettingsFollowTheChosenFolderAndSavePendingChangesOnSwitch()
    {
        // Disposal runs in reverse order, so the player shuts down while both folders still exist.
        using var a = new TempFolder();
        using var b = new TempFolder();
        using var player = new TestPlayer(options: new PlayerOptions { SettingsFolder = a.Path });
        var first = StoredSettings.Shared;
        Assert.Equal(a.File(StoredSettings.FileName), first.FilePath);
        // Choosing the folder already in use returns the same instance, so its pending changes are
        // not lost.
        Assert.Same(first, StoredSettings.UseFolder(a.Path));
        first.SetInt("x", 3);
        var second = StoredSettings.UseFolder(b.Path);
        Assert.Same(second, StoredSettings.Shared);
        // No Save was called: switching folders wrote the pending value, which a fresh instance
        // now reads from the first folder.
        Assert.Equal(3, new StoredSettings(a.File(StoredSettings.FileName)).GetInt("x"));
        Assert.False(second.HasKey("x"));
    }

    /// <summary>
    /// Passes bytes on to the inner stream until failAfter have been written, then throws as a full
    /// disk would. The part that fits is written first: with a limit of 300 and 200 bytes already
    /// written, a write of 150 passes on 100 and then throws. A write that ends exactly at the
    /// limit succeeds, and the next non-empty one fails.
    /// </summary>
    private sealed class FailingStream(Stream inner, int failAfter) : Stream
    {
        private int _written;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        /// <summary>
        /// The array overload goes through the span overload, so both count towards the same limit.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            int room = Math.Max(0, failAfter - _written);
            inner.Write(buffer[..Math.Min(room, buffer.Length)]);
            _written += Math.Min(room, buffer.Length);
            if (buffer.Length > room) throw new IOException("disk full");
        }
        protected override void Dispose(bool disposing)
        {
            // The wrapper owns the inner stream; leaving it open would keep the temporary file's
            // handle alive after the failed save.
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
