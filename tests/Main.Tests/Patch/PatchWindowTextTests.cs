/*
 * Checks the two texts PatchWindow builds for a patch download: the progress line and the message
 * announcing found files. Each row passes byte counts and compares the whole string, so rounding,
 * the decimal point and spelling are all pinned, in English and in Chinese.
 */
using Engine;
using Main_Tests.Launch;

namespace Main_Tests.Patch;

public sealed class PatchWindowTextTests : IDisposable
{
    // The launch settings these tests change are this player's.
    private readonly EnginePlayer _player = new(new PlayerOptions(), HeadlessBackend.Unpaced());

    public void Dispose() => _player.Dispose();

    private const long MB = 1048576;

    [Theory]
    [InlineData(3, 10, 3 * MB / 2, 5 * MB, "3/10 1.5MB/5.0MB")]
    [InlineData(1, 1, 98, 100, "1/1 0.0MB/0.0MB")]
    [InlineData(1, 2, 1, 2, "1/2 0.0MB/0.0MB")]
    [InlineData(7, 7, 1000 * MB, 1000 * MB, "7/7 1000.0MB/1000.0MB")]
    [InlineData(0, 4, 0, 52429, "0/4 0.0MB/0.1MB")]
    public void ProgressLineShowsCountsAndMegabytes(int current, int total, long currentBytes, long totalBytes, string expected) =>
        Assert.Equal(expected, PatchWindow.ProgressText(current, total, currentBytes, totalBytes));

    [Theory]
    [InlineData(12, 1000, "0.1")]
    [InlineData(1, 0, "0.1")]
    [InlineData(2, 3 * MB / 2, "1.5")]
    [InlineData(5, 10 * MB, "10.0")]
    public void FoundFilesSizeIsRaisedToATenth(int count, long bytes, string size)
    {
        HotFixBridge.Language = Language.EN_US;
        Assert.Equal($"Found update patch files, Total count {count} Total szie {size}MB.", PatchWindow.FoundFilesText(count, bytes));
        HotFixBridge.Language = Language.ZH_CHS;
        Assert.Equal($"有内容需要更新，资源数量： {count} 资源总大小： {size}MB", PatchWindow.FoundFilesText(count, bytes));
    }
}
