/*
 * Starts the player, the content server and the package builder as child processes and checks exit
 * code and output together. BadPaths holds command lines with placeholders, and the theory fills
 * these in, for arguments and expected message alike, once the real folder, file and occupied port
 * exist. Code 2 marks a start refused because of its arguments or paths, code 1 a launch that
 * began but did not enter the game. Each test has its own temp folder.
 */
using System.Net;
using System.Net.Sockets;

namespace Player_Tests;

/// <summary>Exit codes and messages a script can trust, from the three command lines run as programs.</summary>
public sealed class ExitCodeTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The rows are static and cannot know a test instance's temp folder, hence {folder}, {file}
    /// and {busy}. A path below {file} cannot be made because its parent is a regular file. Some
    /// rows hold two faults and so fix the order of the checks: with --out {file}/tree, the missing
    /// game assembly or the unknown platform must be reported before the output tree.
    /// </summary>
    public static TheoryData<string, string[], string> BadPaths => new()
    {
        { "Player.dll", ["--headless", "--frames", "2", "--data-dir", "/proc/nope"], "Player: the data folder /proc/nope cannot be made" },
        { "Player.dll", ["--headless", "--frames", "2", "--data-dir", "{file}/data"], "Player: the data folder {file}/data cannot be made" },
        { "Player.dll", ["--headless", "--frames", "2", "--content", "/missing/tree"], "Player: cannot serve the content tree" },
        { "Player.dll", ["--headless", "--frames", "2", "--content", "{folder}"], "Player: cannot serve the content tree: {folder} holds no version document" },
        { "ContentServer.dll", ["--root", "/missing/tree"], "ContentServer: content root not found: /missing/tree" },
        { "ContentServer.dll", ["--root", "{folder}", "--urls", "http://127.0.0.1:{busy}"], "ContentServer: cannot listen on 127.0.0.1:{busy}" },
        { "PackageBuilder.dll", ["--content", "/missing/content", "--out", "{folder}/tree", "--platform", "PC", "--res-ver", "v1"], "PackageBuilder: content folder not found" },
        { "PackageBuilder.dll", ["--content", "{folder}", "--out", "{folder}/tree", "--platform", "PC", "--res-ver", "v1"], "is inside the content folder" },
        { "PackageBuilder.dll", ["--content", "{folder}", "--out", "/proc/nope", "--platform", "PC", "--res-ver", "v1"], "PackageBuilder: cannot write into the output tree /proc/nope" },
        { "PackageBuilder.dll", ["--content", "{folder}", "--out", "{file}/tree", "--platform", "PC", "--res-ver", "v1", "--game", "/missing/Assembly-CSharp.dll"], "PackageBuilder: game assembly not found" },
        { "PackageBuilder.dll", ["--content", "{folder}", "--out", "{file}/tree", "--platform", "amiga", "--res-ver", "v1"], "PackageBuilder: --platform must be one of android, ios, webgl, desktop" },
        { "Player.dll", ["--headless", "--frames", "2", "--platform", "amiga"], "--platform must be one of android, ios, webgl, desktop" },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void ABadPathFolderPortOrOptionEndsWithOneLineAndExitCode2(string program, string[] args, string message)
    {
        string folder = _temp.File("content");
        Directory.CreateDirectory(Path.Combine(folder, "ui"));
        // One template makes this a content folder the builder can be pointed at, while the player
        // still refuses to serve it because it has no version document.
        File.WriteAllText(Path.Combine(folder, "ui", "Launch.template.json"), "{ \"name\": \"Launch\" }");
        string file = _temp.File("a-file");
        File.WriteAllText(file, "");
        // Port 0 lets the system pick a free port. The listener stays open until the method ends,
        // so the content server finds the port taken.
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        string Fill(string s) => s.Replace("{folder}", folder).Replace("{file}", file)
            .Replace("{busy}", ((IPEndPoint)busy.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture));

        var (code, output) = ProgramProcess.Run(program, TimeSpan.FromSeconds(60), args.Select(Fill));

        Assert.True(code == 2, $"exit {code}: {output}");
        Assert.Contains(Fill(message), output);
        // Stack trace lines begin with "   at ", so this and the next check show that the fault
        // was reported as a message and not thrown out of the program.
        Assert.DoesNotContain("Unhandled exception", output);
        Assert.DoesNotContain("   at ", output);
    }

    [Fact]
    public void ARefusedConsentIsNotAnEntry()
    {
        var (code, output) = ProgramProcess.RunPlayer(TimeSpan.FromSeconds(60),
            "--headless", "--privacy", "refuse", "--exit-when-entered", "--timeout", "30", "--data-dir", _temp.File("data"));
        // A run stopped by its time limit would give 3, so 1 shows that the refusal itself ended
        // it.
        Assert.True(code == 1, $"exit {code}: {output}");
    }

    [Fact]
    public void AnAnsweredVersionRequestThatKeepsFailingEndsAfterThreeFailures()
    {
        using var refused = new RefusedPort();
        var (code, output) = ProgramProcess.RunPlayer(TimeSpan.FromSeconds(60),
            "--headless", "--privacy", "agree", "--answer", "yes", "--exit-when-entered", "--timeout", "30",
            "--data-dir", _temp.File("data"), "--version-base", $"http://127.0.0.1:{refused.Port}/Version");
        // With --answer yes the retry needs no user, so requests repeat until the third failure.
        // Code 1 and not 3 shows that this count ended the run before the 30 seconds did.
        Assert.True(code == 1, $"exit {code}: {output}");
        Assert.Contains("The launch cannot go on: 3 failures, the last version request failed.", output);
        // The log a user reads afterwards says how the run ended, too.
        Assert.Contains("[error] Player: The launch cannot go on: 3 failures", File.ReadAllText(Path.Combine(_temp.File("data"), "player.log")));
    }
}
