using System.Threading.Tasks;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace SampleGame;

/// <summary>Pictures come from the package like every other asset: loaded by key and shown on an image.</summary>
public static class PackageTextures
{
    /// <summary>Loads the picture <paramref name="key"/> and shows it on <paramref name="image"/>, unless the image is gone by then.</summary>
    public static async Task Show(Image? image, string key)
    {
        if (image == null || string.IsNullOrEmpty(key)) return;
        AssetPackages.RawAsset? png = await ResourcesManager.LoadAsync<AssetPackages.RawAsset>(key, true);
        if (png != null && !image.IsDestroyed)
            image.Texture = Texture.FromEncoded(key, png.Bytes);
    }
}
