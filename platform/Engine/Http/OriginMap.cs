using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Sends requests for some origins (scheme, host and port) to another one instead, path and query kept: a
/// local server standing in for the content servers a tree names. Empty unless something adds an entry.
/// </summary>
internal sealed class OriginMap : DelegatingHandler
{
    private readonly ConcurrentDictionary<string, Uri> _targets = new(StringComparer.OrdinalIgnoreCase);

    public OriginMap(HttpMessageHandler inner) : base(inner) { }

    public void Add(Uri origin, Uri target) => _targets[Key(origin)] = new Uri(target.GetLeftPart(UriPartial.Authority));

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (!_targets.IsEmpty && request.RequestUri is { IsAbsoluteUri: true } uri && _targets.TryGetValue(Key(uri), out var target))
            request.RequestUri = new Uri(target, uri.PathAndQuery);
        return base.SendAsync(request, cancellationToken);
    }

    private static string Key(Uri uri) => uri.GetLeftPart(UriPartial.Authority);
}
