namespace AssetPackages.Runtime;

/// <summary>Receives the asset-package manager's log lines; the default writes them to the console logger.</summary>
public interface IPackageLogger
{
    public void Info(string message);
    public void Warning(string message);
    public void Error(string message);
}
