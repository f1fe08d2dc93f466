/*
 * Checks the player's command line at three depths: the parser alone, set-up and run inside the
 * test process, and the player as a program of its own. TryParse either gives the options or
 * returns false with a reason, and the options then go to PlayerApp.Setup or PlayerApp.Run. Setup
 * writes to process-wide state such as AppEnvironment, StoredSettings and CacheCheck, which the
 * last test reads back. The exit codes met here are 0 for a finished frame count, 2 for a refused
 * option and 3 for a reached time limit.
 */
using System.Diagnostics;
using ChannelSdk;
using Engine;
using Microsoft.Extensions.Time.Testing;
using Player;


namespace Player_Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Each row names only a fragment of the reason, so the rest of the wording may change. For a
    /// range of screenshot frames the last one counts: 3-6 is refused with --frames 5 because 6
    /// lies past the end, although 3 does not.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames")]
    [InlineData(new[] { "--frames", "0" }, "at least 1")]
    [InlineData(new[] { "--frames", "ten" }, "\"ten\"")]
    [InlineData(new[] { "--timeout", "-1" }, "--timeout")]
    [InlineData(new[] { "--platform", "amiga" }, "android, ios, webgl, desktop")]
    [InlineData(new[] { "--data-dir" }, "--data-dir")]
    [InlineData(new[] { "--headless=yes" }, "no value")]
    [InlineData(new[] { "--windowed" }, "unknown option \"--windowed\"")]
    [InlineData(new[] { "extra" }, "unknown option \"extra\"")]
    [InlineData(new[] { "--frames", "5", "--screenshot-frame", "9" }, "beyond --frames 5")]
    [InlineData(new[] { "--frames", "5", "--screenshot-frame", "3-6" }, "beyond --frames 5")]
    public void BadArgumentsAreRefusedWithAClearReason(string[] args, string reason)
    {
        Assert.False(PlayerCommandLine.TryParse(args, out _, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void OptionsAreReadInBothForms()
    {
        // Values are given both as a separate argument and after an equals sign, mixed in one
        // call. The parser's error is passed as the assert message, so a failure shows why the
        // line was refused.
        Assert.True(PlayerCommandLine.TryParse(["--headless", "--data-dir", "/tmp/x", "--platform=ios", "--frames=12", "--timeout", "2.5"], out var o, out var error), error);
        Assert.Equal((true, "/tmp/x", RuntimePlatform.IPhone, 12, 2.5), (o.Headless, o.DataDir, o.Platform, o.Frames, o.TimeoutSeconds));
        Assert.True(PlayerCommandLine.TryParse(["--platform", "android"], out o, out _));
        Assert.Equal(RuntimePlatform.Android, o.Platform);
        Assert.True(PlayerCommandLine.TryParse(["--platform", "webgl"], out o, out _));
        Assert.Equal(RuntimePlatform.WebGL, o.Platform);
        // An empty command line is valid: the platform falls back to the desktop kind of the
        // machine running the test, and Frames stays null.
        Assert.True(PlayerCommandLine.TryParse([], out o, out _));
        Assert.Equal(AppEnvironment.DesktopKind(), o.Platform);
        Assert.Null(o.Frames);
    }

    [Theory]
    [InlineData("Android", "Android")]
    [InlineData("IOS", "IPhone")]
    [InlineData("iphone", "IPhone")]
    [InlineData("WEBGL", "WebGL")]
    [InlineData("Desktop", "PC")]
    [InlineData("pc", "PC")]
    public void PlayerAndBuilderTakeTheSamePlatformNamesInAnyCase(string name, string folder)
    {
        Assert.Equal(folder, LauncherContract.PlatformNames.Find(name)?.Folder);
        Assert.True(PlayerCommandLine.TryParse(["--platform", name], out var o, out string error), error);
        // PC stands for whichever desktop the test runs on, so it is compared with DesktopKind.
        // The other folder names must equal RuntimePlatform member names, or Enum.Parse throws.
        Assert.Equal(folder == "PC" ? AppEnvironment.DesktopKind() : Enum.Parse<RuntimePlatform>(folder), o.Platform);
    }

    [Theory]
    [InlineData(0, new[] { "--headless", "--frames", "10" })]
    [InlineData(2, new[] { "--headless", "--no-such-option" })]
    [InlineData(3, new[] { "--headless", "--timeout", "1" })]
    public void ThePlayerProcessEndsWithTheExitCodeItsOptionsCallFor(int expected, string[] args)
    {
        var data = Directory.CreateTempSubdirectory("player-exit-");
        try
        {
            // The one-minute limit guards the child process and is separate from the player's own
            // --timeout, which has to end the third case with 3.
            var (code, output) = ProgramProcess.RunPlayer(TimeSpan.FromMinutes(1), [.. args, "--data-dir", data.FullName]);
            Assert.True(expected == code, $"exit code {code}:\n{output}");
            if (expected == 2) Assert.Contains("unknown option \"--no-such-option\"", output);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    [Fact]
    public void RunEndsWithZeroAfterItsFramesAndWithThreeAtItsTimeLimit()
    {
        var data = Directory.CreateTempSubdirectory("player-data-");
        try
        {
            // The paced frames and the time limit run on a clock that moves a little each time it is read.
            var clock = new FakeTimeProvider { AutoAdvanceAmount = TimeSpan.FromMilliseconds(5) };
            Assert.True(PlayerCommandLine.TryParse(["--headless", "--frames", "10", "--data-dir", data.FullName, "--platform", "android"], out var o, out _));
            Assert.Equal(0, PlayerApp.Run(o, clock));
            Assert.True(File.Exists(Path.Combine(data.FullName, "player.log")), "the run logs into its data folder");

            Assert.True(PlayerCommandLine.TryParse(["--headless", "--timeout", "0.3", "--data-dir", data.FullName], out o, out _));
            // No --frames is given, so only the limit can end this run. At 5 ms a reading, 0.3 s
            // is used up after about 60 readings of the clock, without waiting in real time.
            Assert.Equal(3, PlayerApp.Run(o, clock));
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    [Fact]
    public void ThePlayerStartsFromWhatTheCommandLineChose()
    {
        Assert.True(PlayerCommandLine.TryParse(["--headless", "--platform", "android", "--verify",
            "--privacy", "refuse", "--exit-when-entered"], out var o, out var error), error);
        using var data = new TempFolder();
        // Setup runs before the engine player is built, because its result is the constructor's
        // argument. The using declarations are disposed in reverse order, so the player closes
        // before its data folder is released.
        using var player = new EnginePlayer(PlayerApp.Setup(o, TimeProvider.System, data.Path, logFile: null), HeadlessBackend.Unpaced());

        Assert.Equal(RuntimePlatform.Android, AppEnvironment.Platform);
        Assert.Equal(data.Path, AppEnvironment.PersistentDataPath);
        Assert.Equal(data.File(StoredSettings.FileName), StoredSettings.Shared.FilePath);
        Assert.Equal((true, false), (CacheCheck.Verify, CacheCheck.Repair));
        // No frame has been stepped yet, so the exit code 1 is already in place before the launch
        // has done anything.
        Assert.Equal((PrivacyAnswer.Refuse, 1), (ChannelSdkClient.Instance.Options.PrivacyAnswer, ChannelSdkClient.Instance.Options.ExitCode));
    }
}
