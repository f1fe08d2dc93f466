using Engine.Rendering;

namespace AssetPackages.Loading;

/// <summary>Texture assets: the encoded image (PNG) as the player's texture, named by the asset's key; a raw asset when asked for one.</summary>
internal static class TextureReader
{
    public static object Read(string key, byte[] payload, Type requested) =>
        requested == typeof(RawAsset) ? new RawAsset(key, payload) : Texture.FromEncoded(key, payload);
}
