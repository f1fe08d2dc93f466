using System.Globalization;
using System.Text;

namespace Player.Launch;

/// <summary>What the content server reads of a request: its line and the few headers it acts on.</summary>
internal readonly record struct HttpRequestHead(string Method, string Path, bool KeepAlive, long? ContentLength, string? Range, string? IfRange, string? ContentType)
{
    /// <summary>Whether a body follows the head.</summary>
    public bool HasBody => ContentLength > 0;

    /// <summary>
    /// Reads a request head (without its closing empty line). False for a malformed one: no "METHOD /path HTTP/1.x"
    /// line, a header without a colon, an unreadable or repeated Content-Length, or a body in chunks (Transfer-Encoding).
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> head, out HttpRequestHead request)
    {
        request = default;
        string[] lines = Encoding.Latin1.GetString(head).Split("\r\n");
        string[] first = lines[0].Split(' ');
        if (first.Length != 3 || first[0].Length == 0 || !first[1].StartsWith('/')) return false;
        if (first[2] is not ("HTTP/1.1" or "HTTP/1.0")) return false;
        bool keepAlive = first[2] == "HTTP/1.1";
        string path = first[1];
        int query = path.IndexOfAny(['?', '#']);
        if (query >= 0) path = path[..query];
        long? contentLength = null;
        string? range = null, ifRange = null, contentType = null;
        for (int i = 1; i < lines.Length; i++)
        {
            string line = lines[i];
            int colon = line.IndexOf(':');
            if (colon <= 0) return false;
            string name = line[..colon].Trim();
            string value = line[(colon + 1)..].Trim();
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                if (contentLength is not null || !long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long length)) return false;
                contentLength = length;
            }
            else if (name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase)) return false;
            else if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase))
            {
                if (value.Contains("close", StringComparison.OrdinalIgnoreCase)) keepAlive = false;
                else if (value.Contains("keep-alive", StringComparison.OrdinalIgnoreCase)) keepAlive = true;
            }
            else if (name.Equals("Range", StringComparison.OrdinalIgnoreCase)) range = value;
            else if (name.Equals("If-Range", StringComparison.OrdinalIgnoreCase)) ifRange = value;
            else if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) contentType = value;
        }
        request = new HttpRequestHead(first[0], path, keepAlive, contentLength, range, ifRange, contentType);
        return true;
    }
}
