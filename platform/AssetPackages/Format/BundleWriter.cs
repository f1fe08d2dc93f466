using System.Buffers.Binary;
using System.Text;

namespace AssetPackages.Format;

/// <summary>Collects assets and writes them as one bundle (entry table, then payloads).</summary>
public sealed class BundleWriter
{
    /// <summary>
    /// Holds views of the callers' buffers, not copies, so those must stay unchanged until the
    /// bundle is written.
    /// </summary>
    private readonly List<(string Key, AssetKind Kind, ReadOnlyMemory<byte> Payload)> _assets = new();
    private readonly HashSet<string> _keys = new(StringComparer.Ordinal);

    public int Count => _assets.Count;

    public void Add(string key, AssetKind kind, ReadOnlyMemory<byte> payload)
    {
        string? problem = NameRules.Check(key);
        if (problem is not null) throw new ArgumentException($"asset key \"{key}\": {problem}", nameof(key));
        if (!_keys.Add(key)) throw new ArgumentException($"asset key \"{key}\" added twice", nameof(key));
        _assets.Add((key, kind, payload));
    }

    /// <summary>The bundle's bytes (undecoded form).</summary>
    public byte[] ToArray()
    {
        using var memory = new MemoryStream();
        WriteTo(memory);
        return memory.ToArray();
    }

    public void WriteTo(Stream output)
    {
        var entries = new List<(string Key, AssetKind Kind, long Length)>(_assets.Count);
        foreach (var (key, kind, payload) in _assets) entries.Add((key, kind, payload.Length));
        output.Write(Head(entries));
        foreach (var asset in _assets) output.Write(asset.Payload.Span);
    }

    /// <summary>
    /// The bytes of a bundle before its payloads (header and entry table) for assets of these keys, kinds and payload
    /// lengths, in order; the payloads follow them one after another. Lets a bundle be written without holding its payloads.
    /// </summary>
    public static byte[] Head(IReadOnlyList<(string Key, AssetKind Kind, long Length)> assets)
    {
        int tableSize = 0;
        var keyBytes = new byte[assets.Count][];
        for (int i = 0; i < assets.Count; i++)
        {
            keyBytes[i] = Encoding.UTF8.GetBytes(assets[i].Key);
            tableSize += BundleLayout.EntryFixedSize + keyBytes[i].Length;
        }
        var head = new byte[BundleLayout.HeaderSize + tableSize];
        BundleLayout.Magic.CopyTo(head);
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(4), BundleLayout.FormatVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(8), (uint)assets.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(12), (uint)tableSize);
        long offset = head.Length;
        int at = BundleLayout.HeaderSize;
        for (int i = 0; i < assets.Count; i++)
        {
            var (_, kind, length) = assets[i];
            head[at] = (byte)kind;
            BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(at + 2), (ushort)keyBytes[i].Length);
            keyBytes[i].CopyTo(head, at + 4);
            at += 4 + keyBytes[i].Length;
            BinaryPrimitives.WriteInt64LittleEndian(head.AsSpan(at), offset);
            BinaryPrimitives.WriteInt64LittleEndian(head.AsSpan(at + 8), length);
            at += 16;
            offset += length;
        }
        return head;
    }
}
