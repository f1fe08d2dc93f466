using System.Collections.Concurrent;
using Raylib_cs;
using EngineTexture = Engine.Rendering.Texture;

namespace Engine.Window;

/// <summary>
/// Pictures decoded ahead of their first draw, on another thread while the window is still opening (decoding needs no
/// window); the first upload of each takes its decoded image instead of decoding on the window's thread.
/// </summary>
internal sealed class DecodedPictures : IDisposable
{
    private readonly ConcurrentDictionary<EngineTexture, (int Version, Image Image)> _decoded = new();

    /// <summary>The pictures decoded and not taken yet.</summary>
    public int Count => _decoded.Count;

    /// <summary>Decodes an encoded texture unless it is decoded already; one that cannot be decoded is left to its upload, which reports it.</summary>
    public unsafe void Decode(EngineTexture texture)
    {
        if (texture.Encoded is not { } encoded || _decoded.ContainsKey(texture)) return;
        int version = texture.Version;
        Image image;
        try { image = Raylib.LoadImageFromMemory(texture.EncodedFormat ?? ".png", encoded); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return; // no window library here: opening the window says so
        }
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            if (image.Data != null) Raylib.UnloadImage(image);
            return;
        }
        if (!_decoded.TryAdd(texture, (version, image))) Raylib.UnloadImage(image);
    }

    /// <summary>The image decoded ahead for this texture as it is now, which the caller then owns; false when there is none.</summary>
    public bool TryTake(EngineTexture texture, out Image image)
    {
        image = default;
        if (!_decoded.TryRemove(texture, out var entry)) return false;
        if (entry.Version == texture.Version)
        {
            image = entry.Image;
            return true;
        }
        Raylib.UnloadImage(entry.Image);
        return false;
    }

    /// <summary>Frees the images no upload took.</summary>
    public void Dispose()
    {
        foreach (var texture in _decoded.Keys)
            if (_decoded.TryRemove(texture, out var entry)) Raylib.UnloadImage(entry.Image);
    }
}
