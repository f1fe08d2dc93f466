namespace AssetPackages;

/// <summary>Texture assets: the PNG bytes as a raw asset until the player's texture type is available.</summary>
internal static class TextureReader
{
    public static object Read(string key, byte[] payload) => new RawAsset(key, payload);
}
