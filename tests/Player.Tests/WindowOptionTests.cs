/*
 * Checks how the window and screenshot options travel from an argument array through
 * PlayerCommandLine.TryParse into the options object, and which error text comes back when parsing
 * fails. The last test uses arguments that do parse and expects PlayerApp.Run to reject the
 * combination with exit code 2. The parser therefore judges single values, while this clash
 * between options shows up only when the player is run.
 */
using Player;

namespace Player_Tests;

public sealed class WindowOptionTests
{
    [Fact]
    public void TheWindowIsTheDefaultAndItsOptionsAreRead()
    {
        Assert.True(PlayerCommandLine.TryParse([], out var o, out _));
        Assert.Equal((false, 375, 667, null, 1), (o.Headless, o.WindowWidth, o.WindowHeight, o.ScreenshotPath, o.ScreenshotFrame));
        // Covers both spellings, "--name value" and "--name=value". The error is passed as the
        // assert message, so a failure shows the parser's own reason.
        Assert.True(PlayerCommandLine.TryParse(["--size", "720x1280", "--screenshot=shot.png", "--screenshot-frame", "30"], out o, out var error), error);
        Assert.Equal((720, 1280, "shot.png", 30), (o.WindowWidth, o.WindowHeight, o.ScreenshotPath, o.ScreenshotFrame));
        Assert.True(PlayerCommandLine.TryParse(["--screenshot", "shot.png", "--screenshot-frame", "5-9"], out o, out error), error);
        Assert.Equal((5, 9), (o.ScreenshotFrame, o.ScreenshotLastFrame));
    }

    [Theory]
    [InlineData(new[] { "--size", "375" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "0x667" }, "\"0x667\"")]
    [InlineData(new[] { "--size", "-5x10" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "axb" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs a file")]
    [InlineData(new[] { "--screenshot-frame", "0" }, "at least 1")]
    [InlineData(new[] { "--screenshot-frame", "9-5" }, "a range N-M")]
    [InlineData(new[] { "--screenshot-frame", "3-" }, "a range N-M")]
    public void BadWindowOptionsAreRefused(string[] args, string reason)
    {
        Assert.False(PlayerCommandLine.TryParse(args, out _, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void AScreenshotWithoutTheWindowIsRefused()
    {
        Assert.True(PlayerCommandLine.TryParse(["--headless", "--screenshot", "x.png", "--frames", "1"], out var o, out _));
        Assert.Equal(2, PlayerApp.Run(o));
    }
}
