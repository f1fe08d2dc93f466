namespace PackagePublisher;

/// <summary>One change to an origin folder, as a dry run lists it and a real run makes it.</summary>
/// <param name="Action">"copy", "write" or "remove".</param>
/// <param name="Path">The file's path below the origin folder, with "/" between folders.</param>
/// <param name="Bytes">The file's size.</param>
public sealed record OriginChange(string Action, string Path, long Bytes)
{
    public override string ToString() => $"{Action} {Path} ({Bytes} bytes)";
}
