/*
 * Exercises the content server over real HTTP on the loopback address: plain and ranged file
 * serving, the echo endpoint, links, and the faults it can inject. xUnit makes a new instance of
 * the class for each test case, so every case has its own file tree, host and client, started in
 * InitializeAsync and torn down in DisposeAsync. A test usually sets fault rules on the running
 * host, sends a request and checks what the client sees. Tests of unfinished or slow bodies read
 * the stream themselves, because a buffered read would hide how far the body came.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using ContentServer;

namespace AssetPackages_Tests;

public sealed class ServerTests : IAsyncLifetime
{
    private readonly ServerFixtureTree _tree = new();
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the test method.
    /// </summary>
    private ContentServerHost _host = null!;
    private readonly HttpClient _http = new();

    public async Task InitializeAsync() => _host = await ContentServerHost.StartAsync(new ContentServerOptions { Root = _tree.Root });

    public async Task DisposeAsync()
    {
        // The client goes first, then the server, and the tree last, so the folder stays in place
        // while the host can still read from it.
        _http.Dispose();
        await _host.DisposeAsync();
        _tree.Dispose();
    }

    [Fact]
    public async Task ServesFilesWholeAndByRange_AndNothingOutsideTheRoot()
    {
        Assert.Equal("127.0.0.1", _host.BaseAddress.Host);
        // A port of 0 would mean that the address was reported before the system had assigned a
        // real one.
        Assert.NotEqual(0, _host.BaseAddress.Port);

        var whole = await _http.GetByteArrayAsync(_host.Url("CDN/PC/v1/big.bundle"));
        Assert.Equal(_tree.Big, whole);

        using var ranged = new HttpRequestMessage(HttpMethod.Get, _host.Url("CDN/PC/v1/big.bundle"));
        // With no end given the header goes out as "bytes=1000-", the very text the request log
        // must show at the end of this test.
        ranged.Headers.Range = new RangeHeaderValue(1000, null);
        using var part = await _http.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(1000, part.Content.Headers.ContentRange!.From);
        Assert.Equal(_tree.Big.AsSpan(1000).ToArray(), await part.Content.ReadAsByteArrayAsync());
        Assert.NotNull(part.Headers.ETag);

        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(_host.Url("CDN/PC/v1/missing.bundle"))).StatusCode);
        // A folder is answered like a missing file, not with a listing.
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(_host.Url("CDN"))).StatusCode);
        string outside = "cs-outside-" + Path.GetFileName(_tree.Root) + ".txt";
        // The slash is encoded because Uri would collapse a plain "../" before sending, and the
        // server would never see the attempt to climb out of the root.
        var escaped = await _http.GetAsync(_host.BaseAddress + "..%2F" + outside);
        Assert.NotEqual(HttpStatusCode.OK, escaped.StatusCode);
        Assert.Equal("application/json", (await _http.GetAsync(_host.Url("version.json"))).Content.Headers.ContentType!.MediaType);

        Assert.Contains(_host.Requests, r => r.Path == "/CDN/PC/v1/big.bundle" && r.Range == "bytes=1000-" && r.Status == 206);
    }

    [Fact]
    public async Task AGivenListeningSocket_IsServedOn_AndARequestMadeBeforeTheStartIsAnswered()
    {
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        // Port 0 lets the system pick a free port; the real number can only be read back after the
        // bind.
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socket.Listen(16);
        int port = ((IPEndPoint)socket.LocalEndPoint!).Port;

        // Connected before the server runs: the connection waits in the socket's backlog.
        var early = _http.GetByteArrayAsync($"http://127.0.0.1:{port}/CDN/PC/v1/big.bundle");
        await using var host = await ContentServerHost.StartAsync(new ContentServerOptions { Root = _tree.Root, ListenSocket = socket });
        Assert.Equal(new Uri($"http://127.0.0.1:{port}/"), host.BaseAddress);
        Assert.Equal(_tree.Big, await early);

        // Bound to every interface instead of loopback, which the host must refuse. No host takes
        // this socket over, so the test disposes of it itself.
        var elsewhere = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        elsewhere.Bind(new IPEndPoint(IPAddress.Any, 0));
        elsewhere.Listen(1);
        await Assert.ThrowsAsync<ArgumentException>(() => ContentServerHost.StartAsync(new ContentServerOptions { Root = _tree.Root, ListenSocket = elsewhere }));
        elsewhere.Dispose();
    }

    [Fact]
    public async Task InjectedStatus_HitsOnlyMatchingPaths_AndChangesAtRunTime()
    {
        // The star also spans slashes: it covers "PC/v1/big" here, while small.txt fails to match
        // on its ending.
        _host.SetFaults(new FaultRule { Path = "/CDN/*.bundle", Status = 503 });
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await _http.GetAsync(_host.Url("CDN/PC/v1/big.bundle"))).StatusCode);
        Assert.Equal("hello", await _http.GetStringAsync(_host.Url("CDN/PC/v1/small.txt")));

        _host.ClearFaults();
        Assert.Equal(HttpStatusCode.OK, (await _http.GetAsync(_host.Url("CDN/PC/v1/big.bundle"))).StatusCode);
    }

    [Fact]
    public async Task FailureRate_IsSeededAndRepeatable()
    {
        // Sets the rule afresh on each call and sends its 24 requests one after another, so the
        // n-th character always belongs to the n-th request under that rule.
        async Task<string> Pattern()
        {
            _host.SetFaults(new FaultRule { FailureRate = 0.5, FailureStatus = 500, Seed = 42 });
            var sb = new StringBuilder();
            for (int i = 0; i < 24; i++)
                sb.Append((await _http.GetAsync(_host.Url("CDN/PC/v1/small.txt"))).StatusCode == HttpStatusCode.OK ? '.' : 'x');
            return sb.ToString();
        }

        string first = await Pattern();
        Assert.Contains('x', first);
        Assert.Contains('.', first);
        // Equal only if setting the rule again restarts the seeded sequence; one that ran on from
        // request 25 would give a different pattern.
        Assert.Equal(first, await Pattern());
    }

    [Fact]
    public async Task CutBody_EndsCleanlyShort_ResetBody_FailsTheRead()
    {
        _host.SetFaults(new FaultRule { Path = "/CDN/PC/v1/big.bundle", CutAfterBytes = 10_000 });
        using (var cut = await _http.GetAsync(_host.Url("CDN/PC/v1/big.bundle")))
        {
            Assert.Equal(HttpStatusCode.OK, cut.StatusCode);
            // The buffered read succeeds, so the short answer cannot have announced the full
            // length: HttpClient throws when a body ends before its Content-Length. Only the
            // content shows that something is missing.
            Assert.Equal(_tree.Big.AsSpan(0, 10_000).ToArray(), await cut.Content.ReadAsByteArrayAsync());
        }

        // The reset may reach the client before or after the headers; either way the body is never whole.
        _host.SetFaults(new FaultRule { ResetAfterBytes = 10_000 });
        var buffer = new byte[_tree.Big.Length];
        // Kept outside the lambda so that the bytes received before the exception can still be
        // checked after it.
        long got = 0;
        var failure = await Record.ExceptionAsync(async () =>
        {
            // Without ResponseHeadersRead, GetAsync would buffer the body and throw before a
            // single byte could be counted.
            using var reset = await _http.GetAsync(_host.Url("CDN/PC/v1/big.bundle"), HttpCompletionOption.ResponseHeadersRead);
            var body = await reset.Content.ReadAsStreamAsync();
            // A body that came whole would fill the buffer, make the next slice empty and end the
            // loop without an exception; failure is then null and the assertion reports "a
            // complete one".
            int n;
            while ((n = await body.ReadAsync(buffer.AsMemory((int)got))) > 0) got += n;
        });
        Assert.True(failure is IOException or HttpRequestException, $"expected a broken body, got {failure?.GetType().Name ?? "a complete one"}");
        // Fewer than 10,000 is allowed, since a reset can discard data still on its way; what did
        // arrive must be an unaltered start of the file.
        Assert.True(got <= 10_000, $"read {got} bytes past the reset point");
        Assert.Equal(_tree.Big.AsSpan(0, (int)got).ToArray(), buffer.AsSpan(0, (int)got).ToArray());
    }

    [Fact]
    public async Task StalledBody_SendsItsBytesThenNothing_UntilTheClientGivesUp()
    {
        _host.SetFaults(new FaultRule { StallAfterBytes = 5_000 });
        using var answer = await _http.GetAsync(_host.Url("CDN/PC/v1/big.bundle"), HttpCompletionOption.ResponseHeadersRead);
        var body = await answer.Content.ReadAsStreamAsync();
        var buffer = new byte[_tree.Big.Length];
        int got = 0;
        // Guards against a hang only: if the first 5,000 bytes never came, the test would fail
        // after 30 seconds instead of waiting forever.
        using (var generous = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
        {
            int n;
            while (got < 5_000 && (n = await body.ReadAsync(buffer.AsMemory(got), generous.Token)) > 0) got += n;
        }
        Assert.Equal(5_000, got);
        Assert.Equal(_tree.Big.AsSpan(0, got).ToArray(), buffer.AsSpan(0, got).ToArray());

        // Then nothing: a further read is still waiting when the client gives up.
        using var giveUp = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        // Tells a stall from an end: a closed body would throw EndOfStreamException and a further
        // byte would complete the read, so only a connection that stays open and silent leads to
        // the cancellation.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(async () => await body.ReadAtLeastAsync(buffer.AsMemory(got), 1, throwOnEndOfStream: true, giveUp.Token));
    }

    [Fact]
    public async Task LatencyAndBandwidth_DelayTheAnswer()
    {
        // Lower bounds only: the fault must hold the answer back at least this long.
        _host.SetFaults(new FaultRule { Path = "/CDN/PC/v1/small.txt", LatencyMs = 300 }, new FaultRule { Path = "/CDN/PC/v1/big.bundle", BytesPerSecond = 512 * 1024 });
        var clock = Stopwatch.StartNew();
        Assert.Equal("hello", await _http.GetStringAsync(_host.Url("CDN/PC/v1/small.txt")));
        // Ten milliseconds under the 300 set, as a timer may fire slightly early against the
        // stopwatch.
        Assert.True(clock.ElapsedMilliseconds >= 290, $"latency not applied: {clock.ElapsedMilliseconds} ms");

        clock.Restart();
        Assert.Equal(_tree.Big, await _http.GetByteArrayAsync(_host.Url("CDN/PC/v1/big.bundle")));
        // 256 KiB at 512 KiB/s takes about 500 ms; the bound leaves 100 ms of slack.
        Assert.True(clock.ElapsedMilliseconds >= 400, $"bandwidth limit not applied: {clock.ElapsedMilliseconds} ms for 256 KiB at 512 KiB/s");
    }

    [Fact]
    public async Task EndlessBody_NeverEnds_AndKeepsItsRate()
    {
        _host.SetFaults(new FaultRule { Path = "/version.json", EndlessBody = "[0,", BytesPerSecond = 20_000 });
        using var answer = await _http.GetAsync(_host.Url("version.json"), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        // A body without an end has no length to announce.
        Assert.Null(answer.Content.Headers.ContentLength);
        var body = await answer.Content.ReadAsStreamAsync();
        var buffer = new byte[8192];
        long got = 0;
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 500)
        {
            int n = await body.ReadAsync(buffer);
            Assert.True(n > 0, "the endless body ended");
            // Six bytes hold the three-byte text twice, which shows that it is repeated and not
            // sent once. Later reads may start in the middle of it, so only the first is compared.
            if (got == 0) Assert.Equal("[0,[0,", Encoding.ASCII.GetString(buffer, 0, 6));
            got += n;
        }
        // Upper bound only: the rate holds the body back.
        Assert.True(got <= 20_000 * clock.Elapsed.TotalSeconds + 8192, $"{got} bytes in {clock.ElapsedMilliseconds} ms at 20,000 B/s");
    }

    [Theory]
    [InlineData("gzip")]
    [InlineData("br")]
    [InlineData("deflate")]
    public async Task Bomb_IsSmallOnTheWire_AndHugeOnceDecoded(string encoding)
    {
        // 64 * 1,048,576 = 67,108,864 bytes, so the body on the wire must stay below 671,088.
        const long expanded = 64L << 20;
        _host.SetFaults(new FaultRule { Path = "/version.json", BombEncoding = encoding, BombExpandedBytes = expanded });
        // This client does not decompress, so it sees the encoded bytes and the Content-Encoding
        // header, which a decompressing handler would strip.
        using var raw = await _http.GetAsync(_host.Url("version.json"));
        Assert.Equal(encoding, Assert.Single(raw.Content.Headers.ContentEncoding));
        long wire = (await raw.Content.ReadAsByteArrayAsync()).Length;
        Assert.True(wire < expanded / 100, $"{wire} bytes on the wire");

        using var decoding = new HttpClient(new HttpClientHandler { AutomaticDecompression = DecompressionMethods.All });
        await using var body = await decoding.GetStreamAsync(_host.Url("version.json"));
        // Read in pieces of 64 KiB, so the test never holds the whole expanded body in memory.
        var buffer = new byte[1 << 16];
        long total = 0;
        int n;
        while ((n = await body.ReadAsync(buffer)) > 0)
        {
            // IndexOfAnyExcept gives -1 when the span holds nothing but spaces, so any other byte
            // fails here.
            Assert.True(buffer.AsSpan(0, n).IndexOfAnyExcept((byte)' ') < 0);
            total += n;
        }
        Assert.Equal(expanded, total);
    }

    [Fact]
    public async Task Trickle_SendsItsBytesThenOneAtATime()
    {
        _host.SetFaults(new FaultRule { TrickleAfterBytes = 1_000, TrickleIntervalMs = 200 });
        // Started before the request: each trickled byte is sent 200 ms after the one before, however late the
        // client reads the first thousand (a clock started after that read measured less on a busy machine).
        var clock = Stopwatch.StartNew();
        using var answer = await _http.GetAsync(_host.Url("CDN/PC/v1/big.bundle"), HttpCompletionOption.ResponseHeadersRead);
        var body = await answer.Content.ReadAsStreamAsync();
        var buffer = new byte[4096];
        // 1,003 is the first thousand plus three trickled bytes, the fewest that take in three
        // delays.
        await body.ReadExactlyAsync(buffer.AsMemory(0, 1_003));
        // Three delays of 200 ms (a timer may end a millisecond or so early against the stopwatch).
        Assert.True(clock.ElapsedMilliseconds >= 590, $"three trickled bytes came in {clock.ElapsedMilliseconds} ms");
        Assert.Equal(_tree.Big.AsSpan(0, 1_003).ToArray(), buffer.AsSpan(0, 1_003).ToArray());
    }

    [Fact]
    public async Task RangeFaults_RefuseOrShiftTheRangeAndRewriteServesAnotherFolder()
    {
        Directory.CreateDirectory(Path.Combine(_tree.Root, "CDN", "WebGL", "v1"));
        File.WriteAllText(Path.Combine(_tree.Root, "CDN", "WebGL", "v1", "small.txt"), "other platform");
        // Each rule names its own path, so the range refusal does not touch small.txt, nor the
        // rewrite big.bundle.
        _host.SetFaults(
            new FaultRule { Path = "/CDN/PC/v1/big.bundle", RefuseRanges = true },
            new FaultRule { Path = "/CDN/PC/v1/small.txt", RewritePathFrom = "/CDN/PC/", RewritePathTo = "/CDN/WebGL/" });

        using (var refused = new HttpRequestMessage(HttpMethod.Get, _host.Url("CDN/PC/v1/big.bundle")))
        {
            refused.Headers.Range = new RangeHeaderValue(1000, null);
            using var answer = await _http.SendAsync(refused);
            Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, answer.StatusCode);
            // The refusal still states the file's full length, from which a client can tell how
            // much there is to ask for.
            Assert.Equal(_tree.Big.Length, answer.Content.Headers.ContentRange!.Length);
        }
        // The same rule leaves a request without a range alone.
        Assert.Equal(_tree.Big, await _http.GetByteArrayAsync(_host.Url("CDN/PC/v1/big.bundle")));
        Assert.Equal("other platform", await _http.GetStringAsync(_host.Url("CDN/PC/v1/small.txt")));

        // Replaces both rules above; were the refusal still in force, the range below would get
        // 416. Asked for 1000, the server starts at 1000 - 500 = 500.
        _host.SetFaults(new FaultRule { ShiftRangeBy = -500 });
        using var shifted = new HttpRequestMessage(HttpMethod.Get, _host.Url("CDN/PC/v1/big.bundle"));
        shifted.Headers.Range = new RangeHeaderValue(1000, null);
        using var part = await _http.SendAsync(shifted);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        // Header and body agree with each other, so a client notices the shift only by comparing
        // this start with the one it asked for.
        Assert.Equal(500, part.Content.Headers.ContentRange!.From);
        Assert.Equal(_tree.Big.AsSpan(500).ToArray(), await part.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Echo_ReturnsBodyAndContentType()
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes("{\"a\":1}"));
        // Added without validation to keep the text as written: a parsed value would be sent with
        // a space after the semicolon and the exact comparison below would fail.
        content.Headers.TryAddWithoutValidation("Content-Type", "application/json;charset=utf-8");
        using var answer = await _http.PostAsync(_host.Url("echo"), content);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("{\"a\":1}", await answer.Content.ReadAsStringAsync());
        Assert.Equal("application/json;charset=utf-8", answer.Headers.GetValues("X-Received-Content-Type").Single());
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await _http.GetAsync(_host.Url("echo"))).StatusCode);
    }

    [Fact]
    public async Task LinksOutOfTheRoot_AreNotServed_LinksInsideItAre()
    {
        string outside = Path.Combine(Path.GetTempPath(), "cs-outside-" + Path.GetFileName(_tree.Root) + ".txt");
        File.CreateSymbolicLink(Path.Combine(_tree.Root, "passwd"), outside);
        // Here the link is a folder on the way to the file, not the file itself, so checking the
        // last part of the path alone would miss it.
        Directory.CreateSymbolicLink(Path.Combine(_tree.Root, "etc"), Path.GetTempPath());
        // A relative target is resolved from the link's own folder, so this leads to CDN/PC/v1 and
        // stays inside the root.
        Directory.CreateSymbolicLink(Path.Combine(_tree.Root, "CDN", "PC", "v2"), "v1");
        // The two links point at each other and never reach a file; the request must still end in
        // a plain 404.
        File.CreateSymbolicLink(Path.Combine(_tree.Root, "loop-a"), Path.Combine(_tree.Root, "loop-b"));
        File.CreateSymbolicLink(Path.Combine(_tree.Root, "loop-b"), Path.Combine(_tree.Root, "loop-a"));

        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(_host.Url("passwd"))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(_host.Url("etc/" + Path.GetFileName(outside)))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(_host.Url("loop-a"))).StatusCode);
        Assert.Equal("hello", await _http.GetStringAsync(_host.Url("CDN/PC/v2/small.txt")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task EchoAnswersBodiesUpToTheLimit_AndRefusesLongerOnes(bool announced)
    {
        // Exactly the limit, which must still be accepted.
        byte[] body = new byte[ContentServerHost.MaxEchoBytes];
        new Random(3).NextBytes(body);
        using var answer = await _http.SendAsync(Post(body, announced));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(body, await answer.Content.ReadAsByteArrayAsync());

        // Refused with 413, possibly before the client has sent it all (the connection is closed then).
        try
        {
            // Both a 413 and a broken connection pass. A 200 does not, because the assertion's
            // exception is not the type caught below.
            using var tooLong = await _http.SendAsync(Post(new byte[3 * ContentServerHost.MaxEchoBytes], announced));
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, tooLong.StatusCode);
        }
        catch (HttpRequestException) { }
    }

    /// <summary>
    /// Sends the body either with its length in the header, so the server can judge it before
    /// reading, or chunked, so the size only shows as the bytes are counted.
    /// </summary>
    private HttpRequestMessage Post(byte[] body, bool announced)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, _host.Url("echo")) { Content = new StreamContent(new MemoryStream(body)) };
        if (announced) request.Content.Headers.ContentLength = body.Length;
        else request.Headers.TransferEncodingChunked = true;
        return request;
    }
}
