using System.Text;
using System.Threading.Tasks;
using Engine;

/// <summary>Posts JSON texts without waiting; the answer is only written to the log.</summary>
public sealed class HttpRequestHelper
{
    private const string ContentTypeHeader = "Content-Type";
    private const string JsonContentType = "application/json;charset=utf-8";

    /// <summary>
    /// Sends the UTF-8 bytes of <paramref name="json"/> to <paramref name="url"/> and returns at once. A successful
    /// answer's body goes to the info log; a transfer or HTTP error goes to the unhandled-failure report. Both happen on
    /// the main thread, in a frame, whichever thread called.
    /// </summary>
    public static void Post(string url, string json) => FrameTasks.StartOnMainThread(() => PostAsync(url, json)).Forget();

    private static async Task PostAsync(string? url, string json)
    {
        if (string.IsNullOrEmpty(url))
        {
            ConsoleLogger.Warning("HttpRequestHelper Method Post, url is null");
            return;
        }
        byte[] body = Encoding.UTF8.GetBytes(json);
        // The answer is bounded like a document, so it is logged whole.
        var request = HttpRequest.Post(url, ContentTypeHeader, JsonContentType, body, maxBodyBytes: BuildSettings.Current.DocumentMaxBytes);
        await request;
        if (request.Error is not null) throw new HttpRequestFailedException(request);
        ConsoleLogger.Info(request.Text);
    }
}
