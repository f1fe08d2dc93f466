/*
 * Starts the content server on a loopback port over a small tree in a temporary folder, then
 * checks its answers from the client's side. Well-formed requests go through HttpClient, while
 * malformed, out-of-tree and back-to-back ones are written as raw bytes by ExchangeAsync, because
 * HttpClient would tidy or refuse them. InitializeAsync must have laid out the tree and started
 * the server before a test reads _port.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Player.Launch;

namespace Player_Tests;

/// <summary>The default run's content server on 127.0.0.1: files of the tree whole or in ranges, and nothing outside it.</summary>
public sealed class StaticFileServerTests : IAsyncLifetime
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("player-static-");
    /// <summary>
    /// The cast keeps the low byte, so i = 37 gives 259 - 256 = 3. As 7 and 256 share no factor,
    /// values repeat only every 256 bytes, and a range read from a slightly wrong offset shows up
    /// in the comparison.
    /// </summary>
    private readonly byte[] _data = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();
    private StaticFileServer _server = null!;
    private int _port;
    private string Tree => Path.Combine(_folder.FullName, "tree");

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(Tree, "CDN", "PC"));
        File.WriteAllBytes(Path.Combine(Tree, "CDN", "PC", "data.bin"), _data);
        File.WriteAllText(Path.Combine(Tree, "doc.json"), "{}");
        File.WriteAllText(Path.Combine(Tree, ".hidden"), "not served");
        File.WriteAllText(Path.Combine(_folder.FullName, "secret"), "outside the tree");
        // Port 0 lets the system pick a free port, so the real number is known only after Bind.
        // The socket already listens when it is handed to the server, so a client can connect at
        // once.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socket.Listen(16);
        _port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        _server = StaticFileServer.Start(socket, Tree);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The server is stopped before its tree is deleted, so no file in it is still being
        // served.
        await _server.DisposeAsync();
        _folder.Delete(recursive: true);
    }

    /// <summary>
    /// The last two columns are the first and last expected byte, both inclusive, in a file of 1000
    /// bytes; 0, -1 stands for no file content. "bytes=-5" asks for the final five, 1000 - 5 = 995
    /// to 999, and an end past the file is cut to 999. Several ranges at once get the whole file
    /// with 200, while a start at 1000 or a suffix of zero bytes can't be met and gets 416.
    /// </summary>
    [Theory]
    [InlineData("GET", "/CDN/PC/data.bin", null, 200, 0, 999)]
    [InlineData("GET", "/CDN/PC/data.bin", "bytes=10-19", 206, 10, 19)]
    [InlineData("GET", "/CDN/PC/data.bin", "bytes=990-", 206, 990, 999)]
    [InlineData("GET", "/CDN/PC/data.bin", "bytes=-5", 206, 995, 999)]
    [InlineData("GET", "/CDN/PC/data.bin", "bytes=995-5000", 206, 995, 999)]
    [InlineData("GET", "/CDN/PC/data.bin", "bytes=0-1,5-6", 200, 0, 999)]
    [InlineData("GET", "/CDN/PC/data.bin", "bytes=1000-", 416, 0, -1)]
    [InlineData("GET", "/CDN/PC/data.bin", "bytes=-0", 416, 0, -1)]
    [InlineData("HEAD", "/CDN/PC/data.bin", null, 200, 0, 999)]
    [InlineData("GET", "/CDN/PC/data.bin?v=2", null, 200, 0, 999)]
    [InlineData("GET", "/CDN/PC/missing.bin", null, 404, 0, -1)]
    [InlineData("GET", "/CDN/PC", null, 404, 0, -1)]
    [InlineData("GET", "/.hidden", null, 404, 0, -1)]
    [InlineData("PUT", "/CDN/PC/data.bin", null, 405, 0, -1)]
    [InlineData("GET", "/echo", null, 405, 0, -1)]
    public async Task FilesAreServedWholeOrInTheAskedRange(string method, string path, string? range, int status, int first, int last)
    {
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(new HttpMethod(method), $"http://127.0.0.1:{_port}{path}");
        // Added without validation so that odd values such as "bytes=-0" reach the server exactly
        // as written.
        if (range is not null) request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await client.SendAsync(request);
        byte[] body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(status, (int)response.StatusCode);
        // A 416 still tells the client the file's size, with "*" in place of the range.
        if (status == 416) Assert.Equal("bytes */1000", response.Content.Headers.GetValues("Content-Range").Single());
        // The other statuses carry no file bytes, so first and last mean nothing for them.
        if (status is not (200 or 206)) return;
        // Inclusive ends need the + 1: bytes 10 to 19 are 19 - 10 + 1 = 10 bytes. HEAD must
        // announce the same length as GET although its body is empty.
        Assert.Equal(last - first + 1, response.Content.Headers.ContentLength);
        Assert.Equal("bytes", response.Headers.AcceptRanges.Single());
        Assert.Equal(method == "HEAD" ? [] : _data[first..(last + 1)], body);
        if (status == 206) Assert.Equal($"bytes {first}-{last}/1000", response.Content.Headers.ContentRange!.ToString());
    }

    /// <summary>
    /// If-Range lets a client resume a download only while its copy matches the server's. With the
    /// current tag the rest is sent as 206; with another tag the range is dropped and the whole
    /// file comes with 200, so that parts of two versions are never joined.
    /// </summary>
    [Fact]
    public async Task ARangeForAnotherVersionOfTheFileGetsTheWholeFile()
    {
        using var client = new HttpClient();
        string url = $"http://127.0.0.1:{_port}/CDN/PC/data.bin";
        using var whole = await client.GetAsync(url);
        var tag = whole.Headers.ETag!;

        // Tag includes its double quotes, which is why the made-up tag is written with quotes too.
        foreach (var (ifRange, status) in new[] { (tag.Tag, HttpStatusCode.PartialContent), ("\"another\"", HttpStatusCode.OK) })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.TryAddWithoutValidation("Range", "bytes=100-");
            request.Headers.TryAddWithoutValidation("If-Range", ifRange);
            using var response = await client.SendAsync(request);
            Assert.Equal(status, response.StatusCode);
        }
    }

    [Fact]
    public async Task TheEchoEndpointAnswersThePostedBody()
    {
        using var client = new HttpClient();
        // The two non-ASCII characters take three bytes each in UTF-8, so the body has 8
        // characters but 12 bytes; counting characters instead of bytes would cut it short.
        using var content = new StringContent("{\"勇者\":1}", Encoding.UTF8, "application/json");
        using var response = await client.PostAsync($"http://127.0.0.1:{_port}/echo", content);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("{\"勇者\":1}", await response.Content.ReadAsStringAsync());
        Assert.Equal("application/json; charset=utf-8", response.Headers.GetValues("X-Received-Content-Type").Single());
    }

    /// <summary>
    /// The first four climb out of the tree with dot segments, plain or percent-encoded, using
    /// slashes or backslashes; the fifth hides a null character in the name. The rest break the
    /// request's form or its limits. The last one announces 70000 bytes and sends none, so the 413
    /// has to come from the header alone.
    /// </summary>
    [Theory]
    [InlineData("GET /../secret HTTP/1.1\r\nHost: x\r\n\r\n", "HTTP/1.1 404 ")]
    [InlineData("GET /%2e%2e/secret HTTP/1.1\r\nHost: x\r\n\r\n", "HTTP/1.1 404 ")]
    [InlineData("GET /CDN/..%2f..%2fsecret HTTP/1.1\r\nHost: x\r\n\r\n", "HTTP/1.1 404 ")]
    [InlineData("GET /CDN%5c..%5c..%5csecret HTTP/1.1\r\nHost: x\r\n\r\n", "HTTP/1.1 404 ")]
    [InlineData("GET /doc.json%00.png HTTP/1.1\r\nHost: x\r\n\r\n", "HTTP/1.1 404 ")]
    [InlineData("GET doc.json HTTP/1.1\r\n\r\n", "HTTP/1.1 400 ")]
    [InlineData("GET /doc.json SPDY/3\r\n\r\n", "HTTP/1.1 400 ")]
    [InlineData("GET /doc.json HTTP/1.1\r\nno colon here\r\n\r\n", "HTTP/1.1 400 ")]
    [InlineData("POST /echo HTTP/1.1\r\nTransfer-Encoding: chunked\r\n\r\n0\r\n\r\n", "HTTP/1.1 400 ")]
    [InlineData("POST /echo HTTP/1.1\r\nContent-Length: 70000\r\n\r\n", "HTTP/1.1 413 ")]
    public async Task RequestsOutsideTheTreeOrMalformedAreRefused(string request, string answer)
    {
        string response = await ExchangeAsync(Encoding.Latin1.GetBytes(request));
        Assert.StartsWith(answer, response);
        // The status alone wouldn't show a leak in the body, so the text of the file beside the
        // tree is looked for as well.
        Assert.DoesNotContain("outside the tree", response);
    }

    [Fact]
    public async Task AnOversizedHeadIsRefusedAndOneConnectionCarriesRequestAfterRequest()
    {
        // The padding alone is as long as the limit, so the request line and header name push the
        // head over it.
        string oversized = await ExchangeAsync(Encoding.ASCII.GetBytes("GET /doc.json HTTP/1.1\r\nX-Long: " + new string('a', StaticFileServer.MaxHeadBytes) + "\r\n\r\n"));
        Assert.StartsWith("HTTP/1.1 431 ", oversized);

        // Three requests sent at once on one connection, the last asking to close it: three answers, in order.
        string pipelined = await ExchangeAsync(Encoding.ASCII.GetBytes(
            "GET /doc.json HTTP/1.1\r\nHost: x\r\n\r\n" +
            "HEAD /CDN/PC/data.bin HTTP/1.1\r\nHost: x\r\n\r\n" +
            "GET /doc.json HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        // Each answer begins with the separator, so the empty piece before the first is dropped
        // and each remaining piece starts at its status code.
        string[] answers = pipelined.Split("HTTP/1.1 ", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, answers.Length);
        Assert.All(answers, a => Assert.StartsWith("200 OK", a));
        Assert.EndsWith("\r\n\r\n{}", answers[0]);
        Assert.Contains("Content-Length: 1000", answers[1]);
        Assert.Contains("Connection: close", answers[2]);
    }

    /// <summary>Sends raw bytes and reads until the server closes the connection (or a time limit passes).</summary>
    private async Task<string> ExchangeAsync(byte[] request)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, _port);
        await socket.SendAsync(request);
        // Closes only the sending side: the server sees the end of the requests, while its answers
        // can still be received.
        socket.Shutdown(SocketShutdown.Send);
        using var received = new MemoryStream();
        var buffer = new byte[8192];
        // Reaching the limit throws a cancellation, which the catch below doesn't take, so a
        // server that never closes fails the test instead of hanging it.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            int read;
            while ((read = await socket.ReceiveAsync(buffer, SocketFlags.None, limit.Token)) > 0) received.Write(buffer, 0, read);
        }
        catch (SocketException)
        {
            // A refused request may be answered with a reset once the answer is out.
        }
        // Latin-1 turns each byte into one character, so no answer can fail to decode.
        return Encoding.Latin1.GetString(received.ToArray());
    }
}
