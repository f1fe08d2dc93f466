namespace AssetPackages.Transfer;

/// <summary>
/// A place of a pack that carried bundles need: the chunk there and the bundles (and positions) that take it. A plan
/// holds one for every chunk a first install fetches, so it is kept small: the first bundle that takes the chunk is
/// held inline (mostly the only one), the chunk is read from that bundle's list rather than copied.
/// </summary>
internal sealed class PackPlace(CarriedBundle bundle, int index)
{
    private List<(CarriedBundle Bundle, int Index)>? _more;

    public ManifestChunk Chunk => bundle.Bundle.Chunks![index];

    /// <summary>Set when more than one read brings a piece of the chunk.</summary>
    public SplicedChunk? Spliced { get; set; }

    /// <summary>How many reads bring a piece of the chunk (more than one: it is spliced).</summary>
    public int Reads { get; set; }

    /// <summary>Another bundle (and position) that takes the chunk.</summary>
    public void Add(CarriedBundle other, int otherIndex) => (_more ??= new(1)).Add((other, otherIndex));

    /// <summary>Every bundle that takes the chunk, the first one first.</summary>
    public IEnumerable<CarriedBundle> Bundles
    {
        get
        {
            yield return bundle;
            if (_more is null) yield break;
            foreach (var (other, _) in _more) yield return other;
        }
    }

    /// <summary>Writes the checked chunk into every bundle that takes it.</summary>
    public void Write(ReadOnlySpan<byte> bytes, int storedSize)
    {
        bundle.Write(index, bytes, storedSize);
        if (_more is null) return;
        foreach (var (other, otherIndex) in _more) other.Write(otherIndex, bytes, storedSize);
    }
}
