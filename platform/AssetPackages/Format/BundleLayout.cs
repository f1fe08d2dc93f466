namespace AssetPackages.Format;

/// <summary>
/// The layout of a bundle (after decoding), little-endian:
/// <code>
/// 0   4 bytes  magic "PBUN"
/// 4   u16      format version (1)
/// 6   u16      reserved, 0
/// 8   u32      asset count
/// 12  u32      byte length of the entry table that follows
/// 16  entries  per asset: u8 kind, u8 reserved 0, u16 key length, key (UTF-8), i64 offset, i64 length
///     payloads each at its offset (counted from the bundle's first byte)
/// </code>
/// The stored file adds the load method's coding: plain as is; file offset: <see cref="FileOffsetPadding"/>
/// leading bytes then the bundle; memory and stream: every byte XOR the coding key.
/// </summary>
public static class BundleLayout
{
    public static ReadOnlySpan<byte> Magic => "PBUN"u8;
    public const ushort FormatVersion = 1;
    public const int HeaderSize = 16;
    /// <summary>Fixed part of one entry, without its key.</summary>
    public const int EntryFixedSize = 1 + 1 + 2 + 8 + 8;
    /// <summary>Leading bytes of a file-offset bundle that are not part of the bundle.</summary>
    public const int FileOffsetPadding = 32;
    /// <summary>Upper bound of the entry table, so a broken header cannot ask for gigabytes.</summary>
    public const int MaxTableSize = 64 << 20;
}
