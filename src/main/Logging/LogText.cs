using System.Globalization;

/// <summary>Texts from outside (server answers) as log lines show them: bounded, whatever arrives.</summary>
internal static class LogText
{
    /// <summary>The most of a text a log line shows.</summary>
    public const int MaxChars = 2048;

    /// <summary>The text whole when short, else its start and its length.</summary>
    public static string Prefix(string text) =>
        text.Length <= MaxChars
            ? text
            : string.Concat(text.AsSpan(0, MaxChars), "... (", text.Length.ToString(CultureInfo.InvariantCulture), " characters)");
}
