namespace AssetPackages.Services;

/// <summary>Tells which files of a package are shipped inside the application (need no download).</summary>
public interface IBuildinFileQuery
{
    public bool IsBuildin(string packageName, string fileName);
}
