using System.Globalization;
using System.Text;

namespace Update.Bench;

/// <summary>
/// Synthetic game content shaped like a real game's: a few large bundles of textures (incompressible), meshes
/// (float vertex data, somewhat compressible) and levels (JSON); medium bundles that mix them; many small
/// bundles of configuration JSON and icons. Three versions: v2 changes about 1 % of v1 (4 KiB rewrites and
/// insertions that shift offsets inside large bundles, changed files in small ones, bundles added and
/// removed), v3 about 10 % of v2. Everything follows from the seed.
/// </summary>
internal sealed class GameContent
{
    /// <summary>One content file: bundle folder, file name, bytes.</summary>
    private sealed record Asset(string Bundle, string Name, byte[] Bytes);

    private readonly Random _random;
    private readonly List<Asset> _assets = new();
    private int _next;

    private GameContent(int seed) => _random = new Random(seed);

    public long TotalBytes => _assets.Sum(a => (long)a.Bytes.Length);
    public int BundleCount => _assets.Select(a => a.Bundle).Distinct().Count();

    /// <summary>Bytes changed by the last <see cref="Change"/>: rewritten, inserted and new.</summary>
    public long ChangedBytes { get; private set; }

    public static GameContent First(int seed)
    {
        var content = new GameContent(seed);
        var r = content._random;
        for (int b = 0; b < 2; b++) content.AddBundle($"textures_{b}", 44, () => content.Texture(r.Next(512 << 10, 2 << 20)));
        for (int b = 0; b < 2; b++) content.AddBundle($"meshes_{b}", 40, () => content.Mesh(r.Next(256 << 10, 1 << 20)));
        for (int b = 0; b < 2; b++) content.AddBundle($"levels_{b}", 28, () => content.Json(r.Next(256 << 10, 1 << 20)));
        for (int b = 0; b < 40; b++)
            content.AddBundle($"area_{b:D2}", r.Next(6, 14), () => r.Next(3) switch
            {
                0 => content.Texture(r.Next(64 << 10, 512 << 10)),
                1 => content.Mesh(r.Next(32 << 10, 256 << 10)),
                _ => content.Json(r.Next(16 << 10, 128 << 10)),
            });
        for (int b = 0; b < 200; b++)
            content.AddBundle($"ui_{b:D3}", r.Next(2, 10), () => r.Next(4) == 0 ? content.Texture(r.Next(2 << 10, 48 << 10)) : content.Json(r.Next(1 << 10, 24 << 10)));
        return content;
    }

    /// <summary>
    /// Changes about <paramref name="share"/> of the bytes: 4 KiB rewrites and small insertions spread over
    /// the large bundles, whole files replaced in bundles of every size, a few bundles removed and new ones
    /// added. Returns this content, changed.
    /// </summary>
    public GameContent Change(double share, string newPrefix)
    {
        long budget = (long)(TotalBytes * share);
        long changed = 0;
        var r = _random;
        bool IsLarge(Asset a) => a.Bundle.StartsWith("textures_") || a.Bundle.StartsWith("meshes_") || a.Bundle.StartsWith("levels_");
        // A fifth of the budget: edits inside large files (a rewrite of 4 KiB, or an insertion of up to 4 KiB that shifts what follows).
        while (changed < budget / 5)
        {
            var large = _assets.Where(IsLarge).ToList();
            var asset = large[r.Next(large.Count)];
            int index = _assets.IndexOf(asset);
            var bytes = asset.Bytes;
            int position = r.Next(bytes.Length - 8192);
            if (r.Next(2) == 0)
            {
                var patch = Like(asset, 4096);
                patch.CopyTo(bytes, position);
                changed += patch.Length;
            }
            else
            {
                var insert = Like(asset, r.Next(100, 4096));
                var grown = new byte[bytes.Length + insert.Length];
                bytes.AsSpan(0, position).CopyTo(grown);
                insert.CopyTo(grown, position);
                bytes.AsSpan(position).CopyTo(grown.AsSpan(position + insert.Length));
                _assets[index] = asset with { Bytes = grown };
                changed += insert.Length;
            }
        }
        // Half: whole files replaced, in bundles of every size.
        while (changed < budget * 7 / 10)
        {
            var asset = _assets[r.Next(_assets.Count)];
            if (IsLarge(asset) && asset.Bytes.Length > budget / 4) continue;
            var replacement = Like(asset, asset.Bytes.Length);
            _assets[_assets.IndexOf(asset)] = asset with { Bytes = replacement };
            changed += replacement.Length;
        }
        // A few bundles removed, and new ones until the budget is spent.
        var bundles = _assets.Select(a => a.Bundle).Where(b => b.StartsWith("ui_") || b.StartsWith("area_")).Distinct().ToList();
        for (int i = 0; i < Math.Max(2, (int)(share * 50)); i++)
        {
            string gone = bundles[r.Next(bundles.Count)];
            _assets.RemoveAll(a => a.Bundle == gone);
            bundles.Remove(gone);
        }
        int added = 0;
        while (changed < budget)
        {
            long before = TotalBytes;
            AddBundle($"{newPrefix}_{added++:D3}", r.Next(2, 8), () => r.Next(3) == 0 ? Texture(r.Next(8 << 10, 128 << 10)) : Json(r.Next(4 << 10, 64 << 10)));
            changed += TotalBytes - before;
        }
        ChangedBytes = changed;
        return this;
    }

    /// <summary>Writes the content folder (one sub-folder per bundle), replacing what was there.</summary>
    public void WriteTo(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        foreach (var asset in _assets)
        {
            string dir = Path.Combine(folder, asset.Bundle);
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, asset.Name), asset.Bytes);
        }
    }

    private void AddBundle(string name, int files, Func<(string Kind, byte[] Bytes)> make)
    {
        for (int i = 0; i < files; i++)
        {
            var (kind, bytes) = make();
            _assets.Add(new Asset(name, $"{name}_{_next++:D5}.{kind}.bytes", bytes));
        }
    }

    /// <summary>New bytes of the same kind as <paramref name="asset"/>'s.</summary>
    private byte[] Like(Asset asset, int length)
    {
        string kind = asset.Name.Split('.')[^2];
        var (_, bytes) = kind switch { "tex" => Texture(length), "mesh" => Mesh(length), _ => Json(length) };
        return bytes;
    }

    private (string, byte[]) Texture(int length) => ("tex", AssetBytes.Texture(_random, length));

    private (string, byte[]) Mesh(int length) => ("mesh", AssetBytes.Mesh(_random, length));

    private (string, byte[]) Json(int length) => ("json", AssetBytes.Json(_random, length));
}
