using Engine;

namespace AssetPackages.Runtime;

/// <summary>Default logger: a player's log at the same levels, or the calling code's log for code with no player.</summary>
internal sealed class ConsolePackageLogger(PlayerLog? log = null) : IPackageLogger
{
    public void Info(string message) => ConsoleLogger.Write(log, LogLevel.Info, message);
    public void Warning(string message) => ConsoleLogger.Write(log, LogLevel.Warning, message);
    public void Error(string message) => ConsoleLogger.Write(log, LogLevel.Error, message);
}
