using System.Text;
using Engine;
using Engine.Animation;

namespace AssetPackages.Loading;

/// <summary>Turns an asset's payload into the object a load hands out, by kind (and, for records, by the asked type).</summary>
internal static class AssetReaders
{
    /// <summary>The loaded object; throws <see cref="FormatException"/> with the reason when the payload does not read.</summary>
    public static object Read(string key, AssetKind kind, byte[] payload, Type requested)
    {
        // Animation clips are JSON data, stored as records or texts.
        if (requested == typeof(Clip) && kind is AssetKind.Record or AssetKind.Text) return Clip.Parse(Utf8(payload), Clip.NameFromKey(key));
        switch (kind)
        {
            case AssetKind.Text:
                return new RawAsset(key, payload);
            case AssetKind.Template:
                return SceneTemplate.Parse(Utf8(payload));
            case AssetKind.Scene:
                return SceneData.Parse(Utf8(payload), key);
            case AssetKind.Texture:
                return TextureReader.Read(key, payload, requested);
            case AssetKind.Record:
                if (requested == typeof(object) || requested == typeof(RawAsset)) return new RawAsset(key, payload);
                if (!JsonMapper.TryMap(payload, requested, out object? record, out string error) || record is null)
                    throw new FormatException($"record \"{key}\" does not map to {requested.Name}: {error}");
                return record;
            default:
                throw new FormatException($"asset \"{key}\" has an unknown kind {kind}");
        }
    }

    /// <summary>Whether objects of this kind may be shared between loads (records are mapped per asked type).</summary>
    public static string CacheKey(string key, AssetKind kind, Type requested) => kind switch
    {
        AssetKind.Record or AssetKind.Text when requested == typeof(Clip) => key + "\nclip",
        AssetKind.Record when requested != typeof(object) && requested != typeof(RawAsset) => key + "\n" + requested.AssemblyQualifiedName,
        AssetKind.Record or AssetKind.Texture when requested == typeof(RawAsset) => key + "\nraw",
        _ => key,
    };

    private static string Utf8(byte[] payload) =>
        payload.AsSpan().StartsWith("\uFEFF"u8) ? Encoding.UTF8.GetString(payload, 3, payload.Length - 3) : Encoding.UTF8.GetString(payload);
}
