/*
 * Runs the content server as a separate dotnet process and judges it from outside, by its printed
 * address, HTTP answers, exit code and usage text. ServerFixtureTree supplies the files it serves.
 */
using System.Diagnostics;
using System.Net;

namespace AssetPackages_Tests;

public sealed class ServerProgramTests
{
    [Fact]
    public async Task Program_PrintsItsAddress_ServesWithFaults_AndStopsOnSigterm()
    {
        using var tree = new ServerFixtureTree();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "ContentServer.dll"), "--root", tree.Root, "--urls", "http://127.0.0.1:0", "--fail-path", "/CDN/*.bundle", "--fail-status", "503" })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        try
        {
            // Port 0 lets the system pick a free port, so the real address is known only from this
            // line. Racing it against a delay keeps a silent server from hanging the test.
            var firstLine = process.StandardOutput.ReadLineAsync();
            Assert.True(await Task.WhenAny(firstLine, Task.Delay(TimeSpan.FromSeconds(30))) == firstLine, "no address printed");
            var address = new Uri((await firstLine)!);
            Assert.Equal("127.0.0.1", address.Host);

            using var http = new HttpClient { BaseAddress = address };
            Assert.Equal("hello", await http.GetStringAsync("/CDN/PC/v1/small.txt"));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync("/CDN/PC/v1/big.bundle")).StatusCode);

            // A return of 0 means the signal was sent; the exit code below then shows that the
            // program shut down in order.
            Assert.Equal(0, SendSignal(process.Id, SigTerm));
            Assert.True(process.WaitForExit(10_000), "the server did not stop on SIGTERM");
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            // Reached with a live process only if something above failed; killing it here comes
            // before the tree is deleted.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }

    private const int SigTerm = 15;

    /// <summary>
    /// Binds the C library's kill function, so the calling test needs a Unix-like system.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>
    /// Each case adds one bad pair to a valid root: an address open to all interfaces, a rate above
    /// 1, and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--urls", "http://0.0.0.0:0")]
    [InlineData("--fail-rate", "2")]
    [InlineData("--bogus", "1")]
    public void Program_RefusesBadArguments(string option, string value)
    {
        var (code, output) = BuilderTests.RunTool(Path.Combine(AppContext.BaseDirectory, "ContentServer.dll"), "--root", Path.GetTempPath(), option, value);
        Assert.Equal(2, code);
        Assert.Contains("usage:", output);
    }
}
