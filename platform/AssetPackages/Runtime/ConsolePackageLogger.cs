using Engine;

namespace AssetPackages.Runtime;

/// <summary>Default logger: a player's log at the same levels, or the calling code's log for code with no player.</summary>
internal sealed class ConsolePackageLogger(PlayerLog? log = null) : IPackageLogger
{
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    private void Write(LogLevel level, string message)
    {
        if (log is null) ConsoleLogger.Write(level, message);
        else log.Write(level, message);
    }
}
