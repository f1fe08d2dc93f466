/*
 * Drives HttpRequestHelper.Post from inside a frame of a headless player and checks what the
 * server received and how the answer came back. Each test hands the call to InNextUpdate, which
 * steps one frame, and then steps more frames until the log or the failure list shows an outcome.
 * A good answer appears as an info line, a failed request as an HttpRequestFailedException in the
 * failure report. xUnit makes a new instance per test, so requests, log lines and failures never
 * carry over.
 */
using System.Text;
using Engine;

namespace Main_Tests.Runtime;

public sealed class HttpRequestHelperTests : IDisposable
{
    private readonly ServicePlayer _run = new();
    private readonly RecordingHttpServer _server = new();

    public void Dispose()
    {
        _run.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void PostSendsExactlyTheUtf8BytesWithTheJsonHeaderAndLogsTheAnswer()
    {
        const string json = "{\"name\":\"勇者\",\"note\":\"a&b=c \\u00e9 😀\"}";
        _run.InNextUpdate(() => HttpRequestHelper.Post(_server.BaseAddress + "report", json));
        _run.StepUntil(() => _run.Log.Texts(LogLevel.Info).Count > 0);

        var received = Assert.Single(_server.Requests);
        Assert.Equal("POST", received.Method);
        Assert.Equal("/report", received.Path);
        Assert.Equal("application/json;charset=utf-8", received.ContentType);
        Assert.Equal(new UTF8Encoding(false).GetBytes(json), received.Body);
        Assert.Equal(["ok"], _run.Log.Texts(LogLevel.Info));
        Assert.Empty(_run.Failures);
    }

    [Theory]
    [InlineData(100_000, true)]
    [InlineData(3_000_000, false)]
    public async Task ALongAnswerIsLoggedWholeAndOnePastTheDocumentLimitIsAFailure(int length, bool taken)
    {
        string root = Directory.CreateTempSubdirectory("post-answer-").FullName;
        await using var echo = await ContentServer.ContentServerHost.StartAsync(new ContentServer.ContentServerOptions { Root = root });
        // The brackets and quotes add four bytes: 100,004 must pass and 3,000,004 must fail, so
        // the limit lies between them.
        string json = "[\"" + new string('x', length) + "\"]";
        _run.InNextUpdate(() => HttpRequestHelper.Post(echo.Url("echo").ToString(), json));
        // Waiting for either outcome lets a wrong one fail at the asserts below.
        _run.StepUntil(() => _run.Log.Texts(LogLevel.Info).Count > 0 || _run.Failures.Count > 0);

        if (taken)
        {
            Assert.Equal(json, Assert.Single(_run.Log.Texts(LogLevel.Info)));
        }
        else
        {
            Assert.Contains("larger than", Assert.IsType<HttpRequestFailedException>(Assert.Single(_run.Failures)).Request.Error);
            Assert.Empty(_run.Log.Texts(LogLevel.Info));
        }
        Directory.Delete(root, recursive: true);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void ErrorStatusLogsNoInfoLineAndReachesTheFailureReport(int status)
    {
        _run.InNextUpdate(() => HttpRequestHelper.Post(_server.BaseAddress + "status/" + status, "{}"));
        _run.StepUntil(() => _run.Failures.Count > 0);

        var failure = Assert.IsType<HttpRequestFailedException>(Assert.Single(_run.Failures));
        Assert.Equal(status, failure.Request.StatusCode);
        Assert.Empty(_run.Log.Texts(LogLevel.Info));
        Assert.Contains(_run.Log.Texts(LogLevel.Error), line => line.StartsWith("Unhandled failure: HttpRequestFailedException", StringComparison.Ordinal));
    }

    [Fact]
    public void RefusedConnectionReachesTheFailureReport()
    {
        string closed = _server.BaseAddress;
        // Dispose of this class calls this again, so the server must accept a second call.
        _server.Dispose();
        _run.InNextUpdate(() => HttpRequestHelper.Post(closed + "report", "{}"));
        _run.StepUntil(() => _run.Failures.Count > 0);

        // No HTTP answer arrived, so the status stays 0.
        Assert.Equal(0, Assert.IsType<HttpRequestFailedException>(Assert.Single(_run.Failures)).Request.StatusCode);
        Assert.Empty(_run.Log.Texts(LogLevel.Info));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void EmptyUrlWarnsAndSendsNothing(string? url)
    {
        _run.InNextUpdate(() => HttpRequestHelper.Post(url!, "{}"));
        // Nothing should follow the warning, so extra frames give a wrongly sent request time to
        // show.
        _run.Step(3);

        Assert.Equal(["HttpRequestHelper Method Post, url is null"], _run.Log.Texts(LogLevel.Warning));
        Assert.Empty(_server.Requests);
        Assert.Empty(_run.Failures);
        Assert.Empty(_run.Log.Texts(LogLevel.Info));
    }
}
