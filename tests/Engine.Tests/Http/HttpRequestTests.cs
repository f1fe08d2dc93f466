/*
 * Tests HttpRequest against a local server: status, body and headers, compression, sending, bad
 * input, time-outs and the thread on which a request completes. Failures are reported through the
 * request's Error and not thrown on await, so most tests finish a request and then inspect it. The
 * server is shared by the tests of this class and stores what it received by path, a later request
 * replacing an earlier one. Checks of received headers therefore read the entry right after their
 * own request.
 */
using Engine;
using Microsoft.Extensions.Time.Testing;

namespace Engine_Tests.Http;

public sealed class HttpRequestTests(LoopbackServer server) : IClassFixture<LoopbackServer>
{
    /// <summary>
    /// Awaiting a request yields the request itself, so the call and its result fit in one
    /// expression.
    /// </summary>
    private static async Task<HttpRequest> Finish(HttpRequest request) => await request;

    [Fact]
    public async Task GetKeepsStatusBodyAndDecodedText()
    {
        var text = await Finish(HttpRequest.Get(server.BaseUrl + "/text"));
        Assert.True(text.Succeeded, text.Error);
        Assert.Equal(200, text.StatusCode);
        // Contains characters outside ASCII, so a wrong charset would show.
        Assert.Equal("版本 ok", text.Text);
        Assert.Equal("text/plain; charset=utf-8", text.ResponseHeaders["Content-Type"]);

        var bytes = await Finish(HttpRequest.Get(server.BaseUrl + "/bytes"));
        // The cast keeps the low 8 bits, so the expected pattern runs from 0 to 255 and starts
        // over.
        Assert.Equal(Enumerable.Range(0, 70_000).Select(i => (byte)i), bytes.Body);

        var sent = server.Requests["/text"];
        Assert.Equal("GET", sent.Method);
        Assert.False(sent.Headers.ContainsKey("Expect"));
    }

    [Theory]
    [InlineData("gzip")]
    [InlineData("deflate")]
    [InlineData("raw-deflate")]
    [InlineData("br")]
    public async Task CompressedAnswersArriveDecompressedWhileRawTransfersGetTheBytesAsServed(string kind)
    {
        string path = "/compressed/" + kind;
        var request = await Finish(HttpRequest.Get(server.BaseUrl + path));
        Assert.True(request.Succeeded, request.Error);
        Assert.Equal(LoopbackServer.CompressedText, request.Body);
        // The header is dropped because the body is no longer encoded and would otherwise be
        // described wrongly.
        Assert.False(request.ResponseHeaders.ContainsKey("Content-Encoding"));
        Assert.Equal("gzip, deflate, br", server.Requests[path].Headers["Accept-Encoding"]);

        // The package runtime's transfers share the client but not the decompression.
        using var raw = await SharedHttp.Client.GetAsync(server.BaseUrl + path);
        Assert.Equal(LoopbackServer.Compress(kind, LoopbackServer.CompressedText), await raw.Content.ReadAsByteArrayAsync());
        // Reads the entry of the second request, which replaced the one checked above.
        Assert.False(server.Requests[path].Headers.ContainsKey("Accept-Encoding"));
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(400, "HTTP/1.1 400 Bad Request")]
    public async Task ErrorStatusIsAnErrorButKeepsStatusAndBody(int status, string error)
    {
        var request = await Finish(HttpRequest.Get(server.BaseUrl + "/status/" + status));
        Assert.False(request.Succeeded);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal(error, request.Error);
        Assert.Equal("status body", request.Text);
        // The exception carries the failed request, so a caller that catches it can still read
        // status and body.
        Assert.Same(request, Assert.Throws<HttpRequestFailedException>(() => request.EnsureSuccess()).Request);
    }

    [Fact]
    public async Task StatusBelow400IsSuccess()
    {
        var request = await Finish(HttpRequest.Get(server.BaseUrl + "/status/204"));
        Assert.Null(request.Error);
        Assert.Equal(204, request.StatusCode);
        // Returns the same request on success, which allows chaining.
        Assert.Same(request, request.EnsureSuccess());
    }

    [Fact]
    public async Task RefusedConnectionReportsTheTransferFailure()
    {
        // Held until the end of the test, so the port goes on refusing.
        using var refused = new RefusedPort();
        var request = await Finish(HttpRequest.Get(refused.Url("x")));
        Assert.True(request.IsDone);
        // No answer arrived, so there is no status, and the body is empty instead of null.
        Assert.Equal(0, request.StatusCode);
        Assert.Contains("refused", request.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Empty(request.Body);
    }

    [Fact]
    public async Task PostSendsTheBodyAndHeaderExactly()
    {
        // The & and = would be changed by form encoding and the non-ASCII text by a wrong charset,
        // so equal bytes prove that the body went out untouched.
        byte[] body = "{\"名\":\"值\", \"a\":\"b&c=d\"}"u8.ToArray();
        var request = await Finish(HttpRequest.Post(server.BaseUrl + "/echo", "Content-Type", "application/json;charset=utf-8", body));

        Assert.True(request.Succeeded, request.Error);
        Assert.Equal(body, request.Body);
        Assert.Equal("yes", request.ResponseHeaders["X-Echo"]);
        var received = server.Requests["/echo"];
        Assert.Equal("POST", received.Method);
        Assert.Equal(body, received.Body);
        Assert.Equal("application/json;charset=utf-8", received.Headers["Content-Type"]);
        Assert.False(received.Headers.ContainsKey("Expect"));

        // An empty body is allowed, and the header may be any name, not just the content type.
        var custom = await Finish(HttpRequest.Post(server.BaseUrl + "/echo", "X-Sign", "abc", []));
        Assert.True(custom.Succeeded, custom.Error);
        Assert.Equal("abc", server.Requests["/echo"].Headers["X-Sign"]);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("")]
    public void UnusableUrlFinishesAtOnceWithAnError(string url)
    {
        var request = HttpRequest.Get(url);
        // Nothing is awaited: the request is already finished when Get returns.
        Assert.True(request.IsDone);
        Assert.StartsWith("Invalid URL", request.Error);
    }

    [Fact]
    public void HeaderThatCouldSplitTheRequestIsRefused()
    {
        // The line break would turn one value into two headers, so the request ends before
        // anything is sent.
        var request = HttpRequest.Post(server.BaseUrl + "/echo", "X-A", "v\r\nX-Injected: 1", []);
        Assert.True(request.IsDone);
        Assert.StartsWith("Invalid request header", request.Error);
    }

    [Fact]
    public async Task TimeOutAndAbortEndTheRequestWithAnError()
    {
        // With a clock moved by hand, the 200 ms limit does not depend on the speed of the
        // machine.
        var clock = new FakeTimeProvider();
        var timing = HttpRequest.Get(server.BaseUrl + "/slow", TimeSpan.FromMilliseconds(200), clock);
        // The clock may move only once the request is under way. The 20 seconds are real time and
        // merely bound the wait.
        Assert.True(SpinWait.SpinUntil(() => server.Requests.ContainsKey("/slow"), 20_000), "the request never reached the server");
        clock.Advance(TimeSpan.FromMilliseconds(199));
        Assert.False(timing.IsDone);
        // The 199 ms before were not enough; this one reaches 200 and triggers the time-out.
        clock.Advance(TimeSpan.FromMilliseconds(1));
        var timedOut = await Finish(timing);
        Assert.Equal("Request timeout", timedOut.Error);

        var aborted = HttpRequest.Get(server.BaseUrl + "/slow");
        aborted.Abort();
        // Awaiting an aborted request completes normally, with the reason in Error.
        await aborted;
        Assert.Equal("Request aborted", aborted.Error);
    }

    [Fact]
    public void CompletesOnTheStartingThreadsContextOnly()
    {
        var context = new PumpedContext();
        // Starting inside the context makes it the place where completion is delivered.
        var request = context.Within(() => HttpRequest.Get(server.BaseUrl + "/text"));
        int? continuationThread = null;
        request.GetAwaiter().OnCompleted(() => continuationThread = Environment.CurrentManagedThreadId);

        // Waits for the completion to be queued without running it, so the next check sees the
        // state in between.
        SpinWait.SpinUntil(() => context.Pending > 0, 20_000);
        Assert.False(request.IsDone); // finished on the wire, but not published until the context runs
        context.PumpUntil(() => request.IsDone);

        Assert.True(request.Succeeded, request.Error);
        // The context is pumped on this thread, so the continuation must have run here and not on
        // a pool thread.
        Assert.Equal(Environment.CurrentManagedThreadId, continuationThread);
    }
}
