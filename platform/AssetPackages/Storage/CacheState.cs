using System.Globalization;
using System.Text;

namespace AssetPackages.Storage;

/// <summary>
/// What the last full look at the cache found, so a start where nothing changed does not list it again:
/// "cache.state" in the package's cache folder, one line per fact, each with the last-write times of the folders it
/// looked at. A folder's time changes whenever a file is added to it or removed from it, so a fact holds only while
/// the folders are as they were; a file damaged in place is still found when its bundle is opened.
/// <code>
/// complete {version} {bundles time}                       every bundle of the version was cached
/// pruned {version} {bundles time} {temp time} {manifests time}   nothing of the cache was left to remove
/// </code>
/// </summary>
internal sealed class CacheState
{
    private readonly PackageStorage _storage;
    private string? _complete;
    private string? _pruned;

    private CacheState(PackageStorage storage) => _storage = storage;

    private string FilePath => Path.Combine(_storage.CacheFolder, "cache.state");

    /// <summary>The stored facts; none when the file is missing, damaged or larger than a few lines.</summary>
    public static CacheState Load(PackageStorage storage)
    {
        var state = new CacheState(storage);
        try
        {
            var info = new FileInfo(state.FilePath);
            if (!info.Exists || info.Length > 4096) return state;
            foreach (string line in File.ReadAllLines(state.FilePath, Encoding.UTF8))
            {
                if (line.StartsWith("complete ", StringComparison.Ordinal)) state._complete = line;
                else if (line.StartsWith("pruned ", StringComparison.Ordinal)) state._pruned = line;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return state;
    }

    /// <summary>Whether every bundle of <paramref name="version"/> was cached, and no file came or went since.</summary>
    public bool IsComplete(string version) => _complete is not null && _complete == Complete(version, Time(_storage.BundlesFolder));

    /// <summary>Whether a clean-up for <paramref name="version"/> left nothing to remove, and no file came or went since.</summary>
    public bool IsPruned(string version) => _pruned is not null && _pruned == Pruned(version);

    /// <summary>Notes that every bundle was cached when the bundles folder had <paramref name="bundlesTime"/> (taken before looking).</summary>
    public void NoteComplete(string version, long bundlesTime) => Save(ref _complete, Complete(version, bundlesTime));

    /// <summary>Notes that the cache holds nothing to remove for <paramref name="version"/> (after a clean-up).</summary>
    public void NotePruned(string version) => Save(ref _pruned, Pruned(version));

    /// <summary>The last-write time of a folder (0 when it is missing).</summary>
    public static long Time(string folder)
    {
        try { return Directory.Exists(folder) ? Directory.GetLastWriteTimeUtc(folder).Ticks : 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return -1; }
    }

    private static string Complete(string version, long bundles) => string.Create(CultureInfo.InvariantCulture, $"complete {version} {bundles}");

    private string Pruned(string version) => string.Create(CultureInfo.InvariantCulture,
        $"pruned {version} {Time(_storage.BundlesFolder)} {Time(_storage.TempFolder)} {Time(_storage.ManifestsFolder)}");

    private void Save(ref string? fact, string line)
    {
        if (fact == line) return;
        fact = line;
        string text = string.Join('\n', new[] { _complete, _pruned }.Where(l => l is not null)) + "\n";
        try { PackageStorage.WriteAtomically(FilePath, Encoding.UTF8.GetBytes(text)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a shortcut: the next start looks at the cache again.
            fact = null;
        }
    }
}
