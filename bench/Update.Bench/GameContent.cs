using System.IO.Compression;

namespace Update.Bench;

/// <summary>
/// Game content shaped like a real game's, and the updates real games ship. Version 1: bundles of PNG textures (real
/// deflate-coded images), archives of 20 to 30 MB (members of meshes, JSON and audio, some deflated, as a zip holds
/// them), meshes, level JSON, audio, and many small UI bundles. Each later version makes one kind of update on the one
/// before: 1 KiB inserted inside three archives, one archive re-packed (its members in another order), scattered
/// edits (0.9 % of the bytes of meshes, levels and UI, in runs of 16 to 256 bytes), a new level, textures re-exported
/// (a region repainted and the image coded again). Everything follows from the seed.
/// </summary>
internal sealed class GameContent
{
    /// <summary>The updates, in order; version k + 2 is version k + 1 with update k made.</summary>
    public static readonly IReadOnlyList<string> Updates = ["archive insertions", "re-packed archive", "scattered edits", "new level", "re-exported textures"];

    private sealed record Asset(string Bundle, string Name, byte[] Bytes);

    private readonly Random _random;
    private readonly List<Asset> _assets = new();
    // Archives' members, so an update can change one and write the archive again.
    private readonly Dictionary<string, List<ArchiveMember>> _archives = new();
    // Images' pixels, so one can be repainted and coded again.
    private readonly Dictionary<string, PngImage> _images = new();
    private int _next;

    private GameContent(int seed) => _random = new Random(seed);

    public long TotalBytes => _assets.Sum(a => (long)a.Bytes.Length);
    public int BundleCount => _assets.Select(a => a.Bundle).Distinct().Count();

    public static GameContent First(int seed)
    {
        var content = new GameContent(seed);
        var r = content._random;
        for (int b = 0; b < 3; b++)
            for (int i = 0; i < 36; i++) content.AddImage($"textures_{b}", r.Next(256, 1024), r.Next(256, 1024));
        for (int b = 0; b < 4; b++) content.AddArchive($"archive_{b}", r.Next(20 << 20, 30 << 20));
        for (int b = 0; b < 2; b++)
            for (int i = 0; i < 30; i++) content.Add($"meshes_{b}", "mesh", AssetBytes.Mesh(r, r.Next(256 << 10, 1 << 20)));
        for (int b = 0; b < 2; b++)
            for (int i = 0; i < 20; i++) content.Add($"levels_{b}", "json", AssetBytes.Json(r, r.Next(128 << 10, 1 << 20)));
        for (int i = 0; i < 10; i++) content.Add("audio", "ogg", AssetBytes.Texture(r, r.Next(1 << 20, 3 << 20)));
        for (int b = 0; b < 150; b++)
        {
            for (int i = r.Next(1, 5); i > 0; i--) content.Add($"ui_{b:D3}", "json", AssetBytes.Json(r, r.Next(1 << 10, 24 << 10)));
            if (r.Next(2) == 0) content.AddImage($"ui_{b:D3}", r.Next(32, 128), r.Next(32, 128));
        }
        return content;
    }

    /// <summary>Makes update <paramref name="index"/> of <see cref="Updates"/>; returns the bytes it changed or added.</summary>
    public long Change(int index)
    {
        var r = _random;
        switch (index)
        {
            case 0:
            {
                long changed = 0;
                foreach (string archive in _archives.Keys.Order().Take(3).ToList())
                {
                    var members = _archives[archive];
                    int at = r.Next(members.Count);
                    var member = members[at];
                    var grown = new List<byte>(member.Bytes);
                    grown.InsertRange(r.Next(member.Bytes.Length), AssetBytes.Json(r, 1024));
                    members[at] = member with { Bytes = grown.ToArray() };
                    WriteArchive(archive);
                    changed += 1024;
                }
                return changed;
            }
            case 1:
            {
                string archive = _archives.Keys.Order().Last();
                var members = _archives[archive];
                // A packing tool that sorts its members another way: by size.
                members.Sort((a, b) => a.Bytes.Length.CompareTo(b.Bytes.Length));
                WriteArchive(archive);
                return 0;
            }
            case 2:
            {
                var edited = _assets.Where(a => a.Bundle.StartsWith("meshes_") || a.Bundle.StartsWith("levels_") || a.Bundle.StartsWith("ui_")).ToList();
                long budget = (long)(edited.Sum(a => (long)a.Bytes.Length) * 0.009), changed = 0;
                while (changed < budget)
                {
                    var asset = edited[r.Next(edited.Count)];
                    if (asset.Name.EndsWith(".png", StringComparison.Ordinal)) continue;
                    int length = Math.Min(r.Next(16, 257), asset.Bytes.Length);
                    int at = r.Next(asset.Bytes.Length - length + 1);
                    // Edits keep the kind of bytes: digits for JSON and meshes alike (a number changed).
                    for (int i = 0; i < length; i++) asset.Bytes[at + i] = (byte)('0' + r.Next(10));
                    changed += length;
                }
                return changed;
            }
            case 3:
            {
                long before = TotalBytes;
                for (int i = 0; i < 6; i++) Add("level_new", "json", AssetBytes.Json(r, r.Next(256 << 10, 1 << 20)));
                for (int i = 0; i < 6; i++) Add("level_new", "mesh", AssetBytes.Mesh(r, r.Next(256 << 10, 1 << 20)));
                for (int i = 0; i < 6; i++) AddImage("level_new", r.Next(256, 768), r.Next(256, 768));
                return TotalBytes - before;
            }
            case 4:
            {
                long changed = 0;
                var names = _images.Keys.Order().ToList();
                for (int i = 0; i < names.Count / 10; i++)
                {
                    string name = names[r.Next(names.Count)];
                    var image = _images[name];
                    image.Repaint(r);
                    int at = _assets.FindIndex(a => a.Name == name);
                    _assets[at] = _assets[at] with { Bytes = image.Encode() };
                    changed += _assets[at].Bytes.Length;
                }
                return changed;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(index));
        }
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

    private string Add(string bundle, string kind, byte[] bytes)
    {
        string name = $"{bundle}_{_next++:D5}.{kind}.bytes";
        _assets.Add(new Asset(bundle, name, bytes));
        return name;
    }

    private void AddImage(string bundle, int width, int height)
    {
        var image = new PngImage(width, height, _random);
        string name = $"{bundle}_{_next++:D5}.png";
        _assets.Add(new Asset(bundle, name, image.Encode()));
        _images[name] = image;
    }

    private sealed record ArchiveMember(string Name, byte[] Bytes, bool Deflated);

    private void AddArchive(string bundle, int size)
    {
        var r = _random;
        var members = new List<ArchiveMember>();
        for (long total = 0; total < size;)
        {
            int length = r.Next(16 << 10, 512 << 10);
            var (bytes, deflated) = r.Next(3) switch
            {
                0 => (AssetBytes.Mesh(r, length), true),
                1 => (AssetBytes.Json(r, length), true),
                _ => (AssetBytes.Texture(r, length), false),
            };
            members.Add(new ArchiveMember($"m{members.Count:D4}", bytes, deflated));
            total += length;
        }
        _archives[bundle] = members;
        _assets.Add(new Asset(bundle, $"{bundle}.pak.bytes", []));
        WriteArchive(bundle);
    }

    // A zip-like archive: per member a header (name, stored length, flag) and its bytes, deflated or stored.
    private void WriteArchive(string bundle)
    {
        using var output = new MemoryStream();
        foreach (var member in _archives[bundle])
        {
            byte[] stored = member.Bytes;
            if (member.Deflated)
            {
                using var packed = new MemoryStream();
                using (var deflate = new DeflateStream(packed, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(member.Bytes);
                stored = packed.ToArray();
            }
            var header = new byte[40];
            System.Text.Encoding.ASCII.GetBytes(member.Name).CopyTo(header, 0);
            BitConverter.TryWriteBytes(header.AsSpan(32), stored.Length);
            header[36] = member.Deflated ? (byte)1 : (byte)0;
            output.Write(header);
            output.Write(stored);
        }
        int at = _assets.FindIndex(a => a.Bundle == bundle);
        _assets[at] = _assets[at] with { Bytes = output.ToArray() };
    }
}
