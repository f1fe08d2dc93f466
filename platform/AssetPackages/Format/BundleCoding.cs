namespace AssetPackages.Format;

/// <summary>Turns a bundle into the bytes of its stored file for a load method, and back.</summary>
public static class BundleCoding
{
    /// <summary>How many bytes the stored file of <paramref name="method"/> has before the bundle (zeros).</summary>
    public static int PrefixLength(LoadMethod method) => method == LoadMethod.FileOffset ? BundleLayout.FileOffsetPadding : 0;

    /// <summary>The byte every byte of the stored file of <paramref name="method"/> is XORed with (0 for none).</summary>
    public static byte XorKey(LoadMethod method, byte codingKey) => method is LoadMethod.Memory or LoadMethod.Stream ? codingKey : (byte)0;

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
