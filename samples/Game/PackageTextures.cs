using System.Threading.Tasks;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace SampleGame;

/// <summary>Pictures come from the package like every other asset: loaded by key and shown on an image.</summary>
public static class PackageTextures
{
    /// <summary>
    /// Loads the picture <paramref name="key"/> and shows it on <paramref name="image"/>, unless the image is gone
    /// by then; false when there is no such picture (the image is then better left hidden than drawn blank).
    /// </summary>
    public static async Task<bool> Show(Image? image, string key)
    {
        if (image == null || string.IsNullOrEmpty(key)) return false;
        AssetPackages.Loading.RawAsset? png = await ResourcesManager.LoadAsync<AssetPackages.Loading.RawAsset>(key, true);
        if (png == null || image.IsDestroyed) return false;
        image.Texture = Texture.FromEncoded(key, png.Bytes);
        return true;
    }
}
