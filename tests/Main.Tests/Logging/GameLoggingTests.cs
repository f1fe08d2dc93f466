/*
 * Checks the lines that TovDebug and mgDebug pass to ConsoleLogger, and the time stamp that
 * CommTime makes. The logging tests capture entries, call the static helpers and compare level,
 * text and context object. Net traffic is logged as warnings, with a time stamp and a coloured
 * direction tag.
 */
using Engine;

namespace Main_Tests.Logging;

public sealed class GameLoggingTests : IDisposable
{
    // The logger's switch is the player's: each test has its own.
    private readonly EnginePlayer _player = new(new PlayerOptions(), HeadlessBackend.Unpaced());

    public void Dispose() => _player.Dispose();

    /// <summary>
    /// The tags are spelled out here, trailing space included, and compared with TovDebug's own
    /// prefixes at the end of the first test.
    /// </summary>
    private const string Info = "<b><color=cyan>[日志.Info]</color></b> ";
    private const string Warning = "<b><color=yellow>[日志.Warning]</color></b> ";
    private const string Error = "<b><color=red>[日志.Error]</color></b> ";

    [Fact]
    public void TovDebugPutsTheLevelTagInFrontOfTheMessage()
    {
        var context = new SceneObject("ctx");
        using var capture = ConsoleLogger.Capture();
        TovDebug.Log(5);
        TovDebug.Log("hello", context);
        TovDebug.LogWarning(15L);
        // A null message leaves the bare prefix as the text, and the context is still passed on.
        TovDebug.LogWarning(null, context);
        TovDebug.LogError(null);
        TovDebug.LogError("boom", context);

        Assert.Equal(
        [
            new LogEntry(LogLevel.Info, Info + "5", null),
            new LogEntry(LogLevel.Info, Info + "hello", context),
            new LogEntry(LogLevel.Warning, Warning + "15", null),
            new LogEntry(LogLevel.Warning, Warning, context),
            new LogEntry(LogLevel.Error, Error, null),
            new LogEntry(LogLevel.Error, Error + "boom", context),
        ], capture.Entries);
        Assert.Equal([Info, Warning, Error], [TovDebug.InfoPrefix, TovDebug.WarningPrefix, TovDebug.ErrorPrefix]);
    }

    [Fact]
    public void NetLinesCarryTimeStampAndDirectionTagAtWarningLevel()
    {
        using var capture = ConsoleLogger.Capture();
        mgDebug.NetSend("");
        mgDebug.NetRecv("{\"cmd\":1}");

        var lines = capture.Entries;
        Assert.All(lines, l => Assert.Equal(LogLevel.Warning, l.Level));
        // The clock is not fixed, so a pattern checks the shape of the stamp. An empty message
        // still leaves the separator and its trailing space.
        Assert.Matches(@"^\[\d\d:\d\d:\d\d \d{3}\] <color=green>SEND</color> : $", lines[0].Text);
        Assert.Matches(@"^\[\d\d:\d\d:\d\d \d{3}\] <color=yellow>RECV</color> : \{""cmd"":1\}$", lines[1].Text);
        Assert.Equal(("green", "yellow"), (mgDebug.green, mgDebug.yellow));
    }

    /// <summary>
    /// Hours run to 23 and the parts are padded with zeros: 5 milliseconds become 005 and one
    /// second becomes 01.
    /// </summary>
    [Theory]
    [InlineData(14, 15, 7, 45, "14:15:07 045")]
    [InlineData(0, 0, 1, 5, "00:00:01 005")]
    [InlineData(12, 0, 0, 0, "12:00:00 000")]
    [InlineData(23, 59, 59, 999, "23:59:59 999")]
    public void TimeStampIsHoursMinutesSecondsAndMilliseconds(int h, int m, int s, int ms, string expected)
        => Assert.Equal(expected, CommTime.Format(new DateTime(2024, 3, 9, h, m, s, ms)));

    [Fact]
    public void NowTimeStampHasTheFixedShape()
        => Assert.Matches(@"^\d\d:\d\d:\d\d \d{3}$", CommTime.GetNowTimeString());

    [Fact]
    public void SwitchedOffLoggerSilencesEveryLine()
    {
        using var capture = ConsoleLogger.Capture();
        // The switch is turned off after the capture has begun, so an empty list shows that the
        // lines were held back and not that nobody was listening.
        ConsoleLogger.Enabled = false;
        TovDebug.Log("x");
        TovDebug.LogWarning("x");
        TovDebug.LogError("x");
        mgDebug.NetSend("x");
        mgDebug.NetRecv("x");
        Assert.Empty(capture.Entries);
    }
}
