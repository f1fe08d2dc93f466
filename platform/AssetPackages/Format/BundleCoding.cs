namespace AssetPackages;

/// <summary>Turns a bundle into the bytes of its stored file for a load method, and back.</summary>
public static class BundleCoding
{
    /// <summary>The stored file's bytes for <paramref name="bundle"/> under <paramref name="method"/>.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> bundle, LoadMethod method, byte codingKey)
    {
        switch (method)
        {
            case LoadMethod.Plain:
                return bundle.ToArray();
            case LoadMethod.FileOffset:
            {
                var file = new byte[BundleLayout.FileOffsetPadding + bundle.Length];
                bundle.CopyTo(file.AsSpan(BundleLayout.FileOffsetPadding));
                return file;
            }
            case LoadMethod.Memory:
            case LoadMethod.Stream:
            {
                var file = bundle.ToArray();
                XorCoding.Apply(file, codingKey);
                return file;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(method), method, "unknown load method");
        }
    }

    /// <summary>The bundle inside a stored file's bytes (the inverse of <see cref="Encode"/>).</summary>
    public static byte[] Decode(ReadOnlySpan<byte> file, LoadMethod method, byte codingKey)
    {
        switch (method)
        {
            case LoadMethod.Plain:
                return file.ToArray();
            case LoadMethod.FileOffset:
                if (file.Length < BundleLayout.FileOffsetPadding) throw new BundleFormatException("file shorter than its leading bytes");
                return file[BundleLayout.FileOffsetPadding..].ToArray();
            case LoadMethod.Memory:
            case LoadMethod.Stream:
            {
                var bundle = file.ToArray();
                XorCoding.Apply(bundle, codingKey);
                return bundle;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(method), method, "unknown load method");
        }
    }
}
