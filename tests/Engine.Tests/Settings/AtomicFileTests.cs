/*
 * Checks that AtomicFile replaces a file completely or not at all, working through a temporary
 * file beside the target. One test shows that cleaning up spares similarly named files, the other
 * that a failed write or rename leaves the old target and no temporary.
 */
using Engine;

namespace Engine_Tests.Settings;

public sealed class AtomicFileTests
{
    [Fact]
    public void WritesLeaveTheGamesOwnFilesBesideTheTargetAlone()
    {
        using var folder = new TempFolder();
        string path = folder.File("x");
        // These names come close to a temporary's name, the last with 32 hex digits in mixed case,
        // so a cleanup that matched loosely would delete them.
        string[] own = ["x.tmp", "x.tmp-1", "x.old.tmp", "x.0123456789abcdef0123456789ABCDEF.tmp"];
        foreach (string name in own) File.WriteAllText(folder.File(name), "own " + name);
        string leftover = AtomicFile.NewTemporaryPath(path);
        File.WriteAllText(leftover, "cut off");

        AtomicFile.Write(path, "first"u8);
        AtomicFile.Write(path, "second"u8);
        AtomicFile.DeleteLeftovers(path);

        Assert.Equal("second", File.ReadAllText(path));
        foreach (string name in own) Assert.Equal("own " + name, File.ReadAllText(folder.File(name)));
        Assert.False(File.Exists(leftover));
        // Four own files plus the target make five, so no temporary from the two writes remains.
        Assert.Equal(own.Length + 1, Directory.GetFiles(folder.Path).Length);
    }

    public static TheoryData<string> Failures => ["write", "rename"];

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailedWriteKeepsTheOldFileAndLeavesNoTemporary(string failure)
    {
        using var folder = new TempFolder();
        string path = folder.File("x");
        Func<string, Stream>? open = null;
        if (failure == "write")
        {
            File.WriteAllText(path, "old");
            open = temporary =>
            {
                // Part of the content reaches the disk before the failure, so there is a real
                // temporary to clean up.
                File.WriteAllText(temporary, "part");
                throw new IOException("disk full");
            };
        }
        else
        {
            Directory.CreateDirectory(path); // nothing can be renamed over a folder
        }

        Assert.ThrowsAny<IOException>(() => AtomicFile.Write(path, "new"u8, open));

        if (failure == "write") Assert.Equal("old", File.ReadAllText(path));
        else Assert.True(Directory.Exists(path));
        // Listing entries instead of files also counts the folder that stands at the target path
        // in the rename case.
        Assert.Equal([path], Directory.GetFileSystemEntries(folder.Path));
    }
}
