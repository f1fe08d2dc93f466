using System.Text;

namespace AssetPackages.Loading;

/// <summary>A text asset: the whole raw content of a package file (an assembly image, a text, any bytes).</summary>
public sealed class RawAsset
{
    private string? _text;

    public RawAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    /// <summary>The asset's key.</summary>
    public string Name { get; }

    /// <summary>The content, unchanged.</summary>
    public byte[] Bytes { get; }

    /// <summary>The content read as UTF-8 (a leading byte-order mark dropped).</summary>
    public string Text => _text ??= Bytes.AsSpan().StartsWith("\uFEFF"u8) ? Encoding.UTF8.GetString(Bytes, 3, Bytes.Length - 3) : Encoding.UTF8.GetString(Bytes);

    public override string ToString() => Name;
}
