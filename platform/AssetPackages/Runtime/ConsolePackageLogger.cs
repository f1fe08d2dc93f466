using Engine;

namespace AssetPackages.Runtime;

/// <summary>Default logger: the console logger's levels.</summary>
internal sealed class ConsolePackageLogger : IPackageLogger
{
    public void Info(string message) => ConsoleLogger.Info(message);
    public void Warning(string message) => ConsoleLogger.Warning(message);
    public void Error(string message) => ConsoleLogger.Error(message);
}
