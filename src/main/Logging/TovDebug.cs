/*
 * Puts the tag of the chosen level in front of the message and passes the joined text to the
 * ConsoleLogger method of that level.
 */
using Engine;

/// <summary>Game-facing console lines with a bold, coloured level tag in front.</summary>
public static class TovDebug
{
    /// <summary>
    /// Read on each call, so assigning a new prefix changes later lines only; the trailing space
    /// separates tag and message.
    /// </summary>
    public static string InfoPrefix = "<b><color=cyan>[日志.Info]</color></b> ";
    public static string WarningPrefix = "<b><color=yellow>[日志.Warning]</color></b> ";
    public static string ErrorPrefix = "<b><color=red>[日志.Error]</color></b> ";

    /// <summary>
    /// A null message joins as empty text, leaving only the tag.
    /// </summary>
    public static void Log(object? message) => ConsoleLogger.Info(InfoPrefix + message);

    /// <summary>Logs at info level, linked to <paramref name="context"/>.</summary>
    public static void Log(object? message, SceneObject? context) => ConsoleLogger.Info(InfoPrefix + message, context);

    public static void LogWarning(object? message) => ConsoleLogger.Warning(WarningPrefix + message);

    public static void LogWarning(object? message, SceneObject? context) => ConsoleLogger.Warning(WarningPrefix + message, context);

    public static void LogError(object? message) => ConsoleLogger.Error(ErrorPrefix + message);

    /// <summary>
    /// The context travels as a separate argument and adds nothing to the text.
    /// </summary>
    public static void LogError(object? message, SceneObject? context) => ConsoleLogger.Error(ErrorPrefix + message, context);
}
