namespace AssetPackages;

/// <summary>Receives the asset-package manager's log lines; the default writes them to the console logger.</summary>
public interface IPackageLogger
{
    void Info(string message);
    void Warning(string message);
    void Error(string message);
}
