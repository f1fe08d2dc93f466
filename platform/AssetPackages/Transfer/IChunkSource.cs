namespace AssetPackages.Transfer;

/// <summary>
/// A place on the device a chunk of the bundle being built may come from, tried in order before the server: the part
/// an earlier run left, an earlier place of the same segment, a cached bundle.
/// </summary>
internal interface IChunkSource
{
    /// <summary>Whether this source is known to hold chunk <paramref name="index"/> (without reading it).</summary>
    public bool Holds(int index);

    /// <summary>
    /// Reads chunk <paramref name="index"/> into <paramref name="bytes"/> and checks it; false when it is not there after
    /// all. <paramref name="inPlace"/>: the part already holds it where it belongs, nothing needs writing.
    /// </summary>
    public bool TryRead(int index, Span<byte> bytes, out bool inPlace);
}
