using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Lets game code <c>await</c> an <see cref="HttpRequest"/>; the result is the finished request.</summary>
public readonly struct HttpRequestAwaiter : ICriticalNotifyCompletion
{
    private readonly HttpRequest _request;

    internal HttpRequestAwaiter(HttpRequest request) => _request = request;

    public bool IsCompleted => _request.IsDone;

    public HttpRequest GetResult() => _request;

    public void OnCompleted(Action continuation) => _request.AddContinuation(continuation);

    public void UnsafeOnCompleted(Action continuation) => _request.AddContinuation(continuation);
}
