/*
 * Checks that opening a file in the data folder, or taking the folder's lock, replaces a link,
 * pipe or directory standing at that path with a plain file. Plant puts such an entry in place,
 * the code under test opens the path, and AssertOutsideUntouched then looks at the file a link
 * pointed to. Planting needs symbolic links and the mkfifo command.
 */
using System.Diagnostics;
using Engine;

namespace Engine_Tests.Settings;

/// <summary>Data-folder files are opened as plain files only: whatever else stands there is removed, never followed.</summary>
public sealed class DataFileTests
{
    private const string OutsideText = "outside, not to be touched";

    private static readonly string[] s_kinds = ["link", "dangling-link", "pipe", "directory"];

    public static TheoryData<string> Entries => new(s_kinds);

    /// <summary>Every entry with every mode that may make the file.</summary>
    public static TheoryData<string, FileMode> EntriesAndMakingModes
    {
        // Four kinds times three modes gives twelve cases. FileMode.Open is left out because it
        // does not create a file; the end of the first test covers it.
        get
        {
            var data = new TheoryData<string, FileMode>();
            foreach (string kind in s_kinds)
                foreach (var mode in new[] { FileMode.OpenOrCreate, FileMode.Create, FileMode.CreateNew }) data.Add(kind, mode);
            return data;
        }
    }

    private static void Plant(string kind, string path, string outside)
    {
        switch (kind)
        {
            case "link":
                File.WriteAllText(outside, OutsideText);
                File.CreateSymbolicLink(path, outside);
                break;
            // The target does not exist, so opening through this link with a creating mode would
            // make a file outside.
            case "dangling-link":
                File.CreateSymbolicLink(path, outside);
                break;
            case "pipe":
                using (var mkfifo = Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
                break;
            case "directory":
                // The inner folder makes the directory non-empty, so a non-recursive delete would
                // fail on it.
                Directory.CreateDirectory(Path.Combine(path, "inner"));
                break;
        }
    }

    private static void AssertOutsideUntouched(string kind, string outside)
    {
        // Just the "link" kind writes the outside file beforehand. For the other kinds its mere
        // existence would mean something was written through the entry.
        if (kind == "link") Assert.Equal(OutsideText, File.ReadAllText(outside));
        else Assert.False(File.Exists(outside));
    }

    [Theory]
    [MemberData(nameof(EntriesAndMakingModes))]
    public void AnEntryThatIsNotAPlainFileIsRemovedAndTheFileMadeAnew(string kind, FileMode mode)
    {
        using var folder = new TempFolder();
        string path = folder.File("part");
        string outside = folder.File("outside");
        Plant(kind, path, outside);
        var removed = new List<string>();

        using (var handle = DataFile.Open(path, mode, FileAccess.ReadWrite, FileShare.None, removed.Add))
            RandomAccess.Write(handle, "written"u8, 0);

        Assert.Equal("written", File.ReadAllText(path));
        Assert.Equal(DataEntryKind.File, DataEntry.Inspect(path).Kind);
        AssertOutsideUntouched(kind, outside);
        // One report per replaced entry: the directory counts once, although it has a folder
        // inside.
        Assert.Single(removed);
        // With FileMode.Open the planted entry is not opened and no file is made in its place, so
        // the caller sees a missing file.
        Assert.Throws<FileNotFoundException>(() =>
        {
            Plant(kind, folder.File("other"), folder.File("other-outside"));
            DataFile.Open(folder.File("other"), FileMode.Open, FileAccess.Read, FileShare.Read);
        });
    }

    [Theory]
    [MemberData(nameof(Entries))]
    public void TheDataFolderLockIsNeverTakenThroughALinkOrPipe(string kind)
    {
        using var folder = new TempFolder();
        string outside = folder.File("outside");
        string data = folder.File("data");
        Directory.CreateDirectory(data);
        Plant(kind, Path.Combine(data, DataFolderLock.FileName), outside);

        // The problem text is passed as the assertion message, so a failed acquire shows its
        // reason.
        Assert.True(DataFolderLock.TryAcquire(data, out var held, out string? problem), problem);
        using (held)
        {
            Assert.True(held.IsHeld);
            Assert.Equal(DataEntryKind.File, DataEntry.Inspect(Path.Combine(data, DataFolderLock.FileName)).Kind);
            AssertOutsideUntouched(kind, outside);
        }
    }
}
