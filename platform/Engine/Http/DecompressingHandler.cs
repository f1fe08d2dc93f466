/*
 * Sits in an HTTP handler chain and makes compression invisible to callers that opt in through a
 * flag on the request. For a flagged request it advertises the codings, sends once, and wraps the
 * answer's content if its outermost coding is a known one. The wrapper decompresses only when the
 * body is read, either as a stream or by being copied into one, and both ways go through the same
 * stream factory.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;

namespace Engine;

/// <summary>
/// Decompresses the answers to the requests that ask for it: it offers gzip, deflate and brotli and replaces a
/// body in one of them by the decompressed body (without its length and that coding). Other requests pass as they are.
/// </summary>
internal sealed class DecompressingHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
{
    private static readonly HttpRequestOptionsKey<bool> s_wanted = new("Engine.SharedHttp.Decompress");
    private static readonly string[] s_codings = ["gzip", "deflate", "br"];

    /// <summary>
    /// Has to run before the request is sent, since the flag is read at the start of SendAsync.
    /// </summary>
    public static void Enable(HttpRequestMessage request) => request.Options.Set(s_wanted, true);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (!request.Options.TryGetValue(s_wanted, out bool wanted) || !wanted)
            return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);

        var accepted = request.Headers.AcceptEncoding;
        // Codings the caller already listed are left alone, so a quality value set on them
        // survives and none is listed twice.
        foreach (string offered in s_codings)
            if (!accepted.Any(a => string.Equals(a.Value, offered, StringComparison.OrdinalIgnoreCase)))
                accepted.Add(new StringWithQualityHeaderValue(offered));

        var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        // Content-Encoding lists codings in the order they were applied, so the last is the
        // outermost and must come off first. Only that one is removed: "br, gzip" is gunzipped and
        // still labelled "br".
        string? coding = response.Content.Headers.ContentEncoding.LastOrDefault();
        if (coding is not null && s_codings.Contains(coding, StringComparer.OrdinalIgnoreCase))
            response.Content = new DecompressedContent(response.Content, coding.ToLowerInvariant());
        return response;
    }

    private sealed class DecompressedContent : HttpContent
    {
        private readonly HttpContent _compressed;
        private readonly string _coding;

        public DecompressedContent(HttpContent compressed, string coding)
        {
            _compressed = compressed;
            _coding = coding;
            foreach (var header in compressed.Headers) Headers.TryAddWithoutValidation(header.Key, header.Value);
            // The copied length counts compressed bytes; a reader that trusted it would expect the
            // wrong size.
            Headers.ContentLength = null;
            var codings = compressed.Headers.ContentEncoding.ToArray();
            Headers.ContentEncoding.Clear();
            for (int i = 0; i < codings.Length - 1; i++) Headers.ContentEncoding.Add(codings[i]);
        }

        protected override async Task<Stream> CreateContentReadStreamAsync(CancellationToken cancellationToken)
        {
            var body = await _compressed.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
            switch (_coding)
            {
                case "gzip":
                    return new GZipStream(body, CompressionMode.Decompress);
                case "br":
                    return new BrotliStream(body, CompressionMode.Decompress);
                // The check needs the first two bytes before a decoder is chosen, so the whole
                // compressed body is held in memory here, unlike the other codings. A zlib header
                // has 8 in the low four bits of its first byte and is a multiple of 31 as a
                // big-endian number: 0x78 0x9C gives 30876 = 31 × 996. A body shorter than two
                // bytes counts as raw.
                default:
                    // "deflate" is zlib-wrapped by the standard, raw by some servers: the first two bytes tell.
                    var whole = new MemoryStream();
                    await using (body.ConfigureAwait(false)) await body.CopyToAsync(whole, cancellationToken).ConfigureAwait(false);
                    whole.Position = 0;
                    byte[] head = whole.GetBuffer();
                    bool zlib = whole.Length >= 2 && (head[0] & 0x0F) == 8 && ((head[0] << 8) | head[1]) % 31 == 0;
                    return zlib ? new ZLibStream(whole, CompressionMode.Decompress) : new DeflateStream(whole, CompressionMode.Decompress);
            }
        }

        protected override Task<Stream> CreateContentReadStreamAsync() => CreateContentReadStreamAsync(CancellationToken.None);

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            var body = await CreateContentReadStreamAsync(cancellationToken).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                // Damaged data surfaces as an IOException, which HttpRequest turns into an error
                // text when it buffers a whole body; InvalidDataException does not derive from it.
                try { await body.CopyToAsync(stream, cancellationToken).ConfigureAwait(false); }
                catch (InvalidDataException e) { throw new IOException("the compressed answer is damaged: " + e.Message, e); }
            }
        }

        /// <summary>
        /// The decompressed size is unknown until the body has been read, so no length is offered.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }

        /// <summary>
        /// The response disposes only this wrapper, so the wrapper must pass that on to the content
        /// it replaced.
        /// </summary>
        protected override void Dispose(bool disposing)
        {
            if (disposing) _compressed.Dispose();
            base.Dispose(disposing);
        }
    }
}
