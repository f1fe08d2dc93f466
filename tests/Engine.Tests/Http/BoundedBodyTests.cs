/*
 * Runs a real content server on a temporary folder and requests files with a body limit. Each row
 * of Answers names a file, an optional server fault and whether the full body should arrive. The
 * one test applies the fault, sends the request and checks either a complete body or the limit
 * error.
 */
using ContentServer;
using Engine;

namespace Engine_Tests.Http;

/// <summary>A GET with a body limit against hostile answers: the limit counts decompressed bytes and ends the request early.</summary>
public sealed class BoundedBodyTests : IAsyncLifetime
{
    private const long Limit = 64 * 1024;
    private readonly string _root = Directory.CreateTempSubdirectory("bounded-body-").FullName;
    /// <summary>
    /// Filled by InitializeAsync, which the framework awaits before the test runs.
    /// </summary>
    private ContentServerHost _server = null!;

    public async Task InitializeAsync()
    {
        // The two files sit on either side of the boundary: a body of exactly 65,536 bytes is
        // allowed, one more byte is not.
        File.WriteAllBytes(Path.Combine(_root, "exact.json"), new byte[Limit]);
        File.WriteAllBytes(Path.Combine(_root, "over.json"), new byte[Limit + 1]);
        _server = await ContentServerHost.StartAsync(new ContentServerOptions { Root = _root });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// The compressed rows show that expanded size counts: 16 MiB, 256 times the limit, fails,
    /// while a body expanding to exactly the limit passes.
    /// </summary>
    public static TheoryData<string, FaultRule?, bool> Answers => new()
    {
        { "exact.json", null, true },
        { "over.json", null, false },
        { "exact.json", new FaultRule { CutAfterBytes = Limit + 100 }, true },
        { "over.json", new FaultRule { CutAfterBytes = Limit + 1 }, false },
        { "exact.json", new FaultRule { EndlessBody = "[0," }, false },
        { "exact.json", new FaultRule { EndlessBody = " ", BytesPerSecond = 200_000 }, false },
        { "exact.json", new FaultRule { BombEncoding = "gzip", BombExpandedBytes = 16L << 20 }, false },
        { "exact.json", new FaultRule { BombEncoding = "br", BombExpandedBytes = 16L << 20 }, false },
        { "exact.json", new FaultRule { BombEncoding = "deflate", BombExpandedBytes = Limit }, true },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task ABodyPastTheLimitFailsTheRequestAndNoMoreIsKept(string file, FaultRule? fault, bool whole)
    {
        _server.SetFaults(fault is null ? [] : [fault]);
        var request = await HttpRequest.Get(_server.Url(file).ToString(), TimeSpan.FromSeconds(60), maxBodyBytes: Limit);

        if (whole)
        {
            Assert.True(request.Succeeded, request.Error);
            Assert.Equal(Limit, request.Body.Length);
        }
        else
        {
            Assert.Equal($"Response body larger than {Limit} bytes", request.Error);
            // A failed request may keep part of the body, but not more than the limit.
            Assert.True(request.Body.Length <= Limit);
        }
    }
}
