/*
 * Exercises ConsoleLogger through its captures, its on/off switch, its log file and its extra
 * sinks. Captures are disposable scopes that record entries, and most tests log a few lines and
 * then read them back from a capture or from files in a unique temporary folder. The switch, the
 * attached file and the added sinks outlive a single call, so the tests undo them in finally
 * blocks. Tests that flip the switch, or that compare exact lines in a log file, first create a
 * player of their own.
 */
using Engine;

namespace Engine_Tests.Logging;

public sealed class ConsoleLoggerTests
{
    // The switch and the log file are the player's: tests that change them run their own.
    private static EnginePlayer OwnPlayer() => new(new PlayerOptions(), HeadlessBackend.Unpaced());

    [Fact]
    public void CaptureKeepsLevelTextAndContextInOrder()
    {
        using var capture = ConsoleLogger.Capture();
        var context = new object();
        ConsoleLogger.Info("one");
        ConsoleLogger.Warning(2, context);
        ConsoleLogger.Error(null);

        // The integer 2 is recorded as the text "2" and the null message as an empty string, while
        // the context stays the same object. The expected entries are new instances, so this
        // comparison relies on LogEntry having value equality.
        Assert.Equal(
            [new LogEntry(LogLevel.Info, "one", null), new LogEntry(LogLevel.Warning, "2", context), new LogEntry(LogLevel.Error, "", null)],
            capture.Entries);
    }

    [Fact]
    public void DisabledLoggerSendsNothingAndDoesNotFormatTheMessage()
    {
        using var player = OwnPlayer();
        using var capture = ConsoleLogger.Capture();
        var message = new CountingMessage();
        ConsoleLogger.Enabled = false;
        try
        {
            ConsoleLogger.Info(message);
            ConsoleLogger.Warning(message);
            ConsoleLogger.Error(message);
        }
        finally
        {
            // Logging has to be on again before the last message, which shows that the capture was
            // working and that the switch alone held back the three earlier calls.
            ConsoleLogger.Enabled = true;
        }
        ConsoleLogger.Info("after");

        Assert.Equal(0, message.Formatted);
        Assert.Equal(["after"], capture.Texts(LogLevel.Info));
    }

    [Fact]
    public async Task CaptureSeesItsOwnFlowOnlyUnlessAskedForAll()
    {
        using var mine = ConsoleLogger.Capture();
        using var all = ConsoleLogger.Capture(allFlows: true);
        ConsoleLogger.Info("here");
        // Task.Run carries the execution context into the work it starts, so this line still
        // belongs to the flow that opened the first capture. The long-running task below does the
        // same on a thread of its own.
        await Task.Run(() => ConsoleLogger.Info("awaited child flow"));
        await Task.Factory.StartNew(() => ConsoleLogger.Info("long-running thread"), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default).ContinueWith(_ => { });
        var thread = new Thread(() => ConsoleLogger.Info("foreign"));
        // Suppressing the flow around Start keeps the new thread from inheriting this test's
        // execution context, so its line counts as foreign: the first capture must miss it and the
        // second must see it.
        using (ExecutionContext.SuppressFlow()) thread.Start();
        thread.Join();

        Assert.Equal(["here", "awaited child flow", "long-running thread"], mine.Texts(LogLevel.Info));
        // Contains is used instead of an exact list because a capture of all flows may also pick
        // up lines from tests running at the same time.
        Assert.Contains("foreign", all.Texts(LogLevel.Info));
    }

    [Fact]
    public void LogFileGetsStampedLinesWithoutMarkupAndKeepsThePreviousRun()
    {
        using var player = OwnPlayer();
        string folder = Path.Combine(Path.GetTempPath(), "logger-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.True(ConsoleLogger.AttachLogFile(folder));
            ConsoleLogger.Warning("<b><color=yellow>first</color></b> run");
            // Attaching to the same folder again moves the first run's file to a player-*.log name
            // and starts a fresh player.log, which is why the two lines end up in different files.
            Assert.True(ConsoleLogger.AttachLogFile(folder));
            ConsoleLogger.Error("second run", "ctx");
            ConsoleLogger.DetachLogFile();

            string previous = File.ReadAllText(Assert.Single(Directory.GetFiles(folder, "player-*.log")));
            string current = File.ReadAllText(Path.Combine(folder, "player.log"));
            // The pattern covers the file's start, its stamp with milliseconds, the level and the
            // text with the markup gone.
            Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[warning\] first run\n", previous);
            Assert.EndsWith("[error] second run (ctx)\n", current);
            Assert.DoesNotContain("first", current);
        }
        finally
        {
            // Detaching comes before the delete because an open log file can keep the folder from
            // being removed on Windows.
            ConsoleLogger.DetachLogFile();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void ALogFileOpenedInTheBackgroundGetsTheLinesWrittenMeanwhileInOrder()
    {
        using var player = OwnPlayer();
        string folder = Path.Combine(Path.GetTempPath(), "logger-" + Guid.NewGuid().ToString("N"));
        string blocked = Path.Combine(folder, "blocked");
        try
        {
            Directory.CreateDirectory(folder);
            // The stamp on the old file's first line decides its archived name: 09:00:05.250
            // becomes 09-00-05-250, as the assertion below expects.
            File.WriteAllText(Path.Combine(folder, "player.log"), "2026-12-24 09:00:05.250 [info] the run before\n");
            ConsoleLogger.AttachLogFileInBackground(folder);
            for (int i = 0; i < 50; i++) ConsoleLogger.Info("line " + i);
            // The files are read right after this call, so detaching has to wait for the
            // background opening and write out the lines logged in the meantime.
            ConsoleLogger.DetachLogFile();

            Assert.Equal("2026-12-24 09:00:05.250 [info] the run before\n",
                File.ReadAllText(Path.Combine(folder, "player-2026-12-24_09-00-05-250.log")));
            var lines = File.ReadAllLines(Path.Combine(folder, "player.log"));
            // The stamp takes 23 characters and the space after it one more, so cutting 24 leaves
            // the level and text. Comparing the whole sequence checks order as well as
            // completeness.
            Assert.Equal(Enumerable.Range(0, 50).Select(i => "[info] line " + i), lines.Select(l => l[24..]));

            // A folder that cannot hold the file (a file is in its place): the error line comes once the attempt failed.
            File.WriteAllText(blocked, "");
            using var capture = ConsoleLogger.Capture();
            ConsoleLogger.AttachLogFileInBackground(blocked);
            ConsoleLogger.DetachLogFile();
            Assert.Contains(capture.Texts(LogLevel.Error), t => t.StartsWith("log file cannot be opened in " + blocked, StringComparison.Ordinal));
        }
        finally
        {
            ConsoleLogger.DetachLogFile();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void LogsOfTheLastRunsAreKeptByStartTimeAndOlderOnesRemoved()
    {
        string folder = Path.Combine(Path.GetTempPath(), "logger-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Seven earlier runs, each started a minute after the one before.
            Directory.CreateDirectory(folder);
            for (int run = 0; run < 7; run++)
            {
                // Attaching archives this file under its stamped start time. The seven files are
                // written almost at once, so their age has to come from the stamp and not from the
                // file system's times.
                File.WriteAllText(Path.Combine(folder, "player.log"), $"2026-12-24 09:{run:00}:05.250 [info] run {run}\n");
                Assert.True(ConsoleLogger.AttachLogFile(folder));
                ConsoleLogger.DetachLogFile();
            }

            // The stamps are zero-padded and run from year to millisecond, so ordinal order is
            // also time order. Of runs 0 to 6 the five latest, 2 to 6, must remain.
            var kept = Directory.GetFiles(folder, "player-*.log").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
            Assert.Equal(["player-2026-12-24_09-02-05-250.log", "player-2026-12-24_09-03-05-250.log", "player-2026-12-24_09-04-05-250.log",
                "player-2026-12-24_09-05-05-250.log", "player-2026-12-24_09-06-05-250.log"], kept);
            Assert.Equal("2026-12-24 09:06:05.250 [info] run 6\n", File.ReadAllText(Path.Combine(folder, kept[^1]!)));
            Assert.True(File.Exists(Path.Combine(folder, "player.log")));
        }
        finally
        {
            ConsoleLogger.DetachLogFile();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void FailingSinkDoesNotStopOthers()
    {
        var bad = new ThrowingSink();
        // The sink throws on each write, so reaching the assertion shows that the logger contains
        // the exception and still delivers to the capture.
        ConsoleLogger.AddSink(bad);
        try
        {
            using var capture = ConsoleLogger.Capture();
            ConsoleLogger.Info("still here");
            Assert.Equal(["still here"], capture.Texts(LogLevel.Info));
        }
        finally
        {
            ConsoleLogger.RemoveSink(bad);
        }
    }

    private sealed class CountingMessage
    {
        public int Formatted;
        /// <summary>
        /// Formatting a message raises the count, so a count of zero proves that ToString was not
        /// called.
        /// </summary>
        public override string ToString() => (++Formatted).ToString();
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(LogLevel level, string text, object? context) => throw new IOException("broken");
    }
}
