namespace Engine;

/// <summary>A request that finished with an error, raised by <see cref="HttpRequest.EnsureSuccess"/>; carries the request.</summary>
public sealed class HttpRequestFailedException : Exception
{
    public HttpRequestFailedException(HttpRequest request)
        : base($"{request.Method} {request.Url} failed: {request.Error}") => Request = request;

    public HttpRequest Request { get; }
}
