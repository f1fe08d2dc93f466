/*
 * Puts a symbolic link or a folder where the start-up profile belongs, runs the player briefly as
 * a separate process, and checks that a plain file has taken its place.
 */
namespace Player_Tests;

/// <summary>The start-up profile in the data folder is the player's own file: what stands in its place is removed, never written through.</summary>
public sealed class StartupProfileTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("player-profile-");

    public void Dispose() => _folder.Delete(recursive: true);

    [Theory]
    [InlineData("link")]
    [InlineData("folder")]
    public void WhatStandsWhereTheProfileGoesIsReplacedByAFile(string what)
    {
        string data = Path.Combine(_folder.FullName, "data");
        Directory.CreateDirectory(data);
        string profile = Path.Combine(data, Player.Launch.StartupProfile.FileName);
        string outside = Path.Combine(_folder.FullName, "outside.txt");
        File.WriteAllText(outside, "not the player's");
        // The link leads to a file beside the data folder, so writing through it would change that
        // file's text. The folder holds another folder, so a delete that isn't recursive would
        // fail on it.
        if (what == "link") File.CreateSymbolicLink(profile, outside);
        else Directory.CreateDirectory(Path.Combine(profile, "inside"));

        var run = ProgramProcess.RunPlayer(TimeSpan.FromSeconds(60), "--headless", "--data-dir", data, "--frames", "2", "--timeout", "30");

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal("not the player's", File.ReadAllText(outside));
        var entry = new FileInfo(profile);
        // A non-null target would mean the link is still there.
        Assert.Null(entry.LinkTarget);
        Assert.False(Directory.Exists(profile));
        Assert.True(entry.Exists, "the run wrote its profile");
    }
}
