using Raylib_cs;
using EngineTexture = Engine.Rendering.Texture;

namespace Engine.Window;

/// <summary>
/// The GPU copies of the engine's textures, made on first draw and again when a texture changes. A texture
/// that cannot be decoded is reported once by name and not drawn (no placeholder colour).
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    private sealed class Entry
    {
        public required GpuTextures Owner;
        public required EngineTexture Source;
        public Texture2D Gpu;
        public int Version;
        public bool Failed;
    }

    private readonly List<Entry> _all = new();
    private readonly DecodedPictures? _ahead;

    /// <param name="ahead">Pictures decoded before their first draw, taken instead of decoding them again.</param>
    public GpuTextures(DecodedPictures? ahead = null) => _ahead = ahead;

    /// <summary>The GPU texture for a texture, or null when it cannot be drawn.</summary>
    public unsafe Texture2D? Get(EngineTexture texture)
    {
        // A texture drawn by an earlier window keeps that window's entry: its GPU copy is gone with it.
        if (texture.BackendHandle is Entry e && e.Owner == this && e.Version == texture.Version)
            return e.Failed ? null : e.Gpu;
        if (texture.BackendHandle is Entry old && old.Owner == this)
        {
            if (!old.Failed) Raylib.UnloadTexture(old.Gpu);
            _all.Remove(old);
        }
        var entry = new Entry { Owner = this, Source = texture, Version = texture.Version };
        texture.BackendHandle = entry;
        _all.Add(entry);
        Image image;
        if (texture.Pixels is { } px)
        {
            fixed (byte* p = px)
            {
                image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                entry.Gpu = Raylib.LoadTextureFromImage(image);
            }
        }
        else
        {
            if (_ahead is null || !_ahead.TryTake(texture, out image))
                image = Raylib.LoadImageFromMemory(texture.EncodedFormat ?? ".png", texture.Encoded!);
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                ConsoleLogger.Error($"Texture \"{texture.Name}\" cannot be decoded; it is not drawn.");
                entry.Failed = true;
                return null;
            }
            texture.SetDecodedSize(image.Width, image.Height);
            entry.Gpu = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
        }
        if (entry.Gpu.Id == 0)
        {
            ConsoleLogger.Error($"Texture \"{texture.Name}\" could not be uploaded; it is not drawn.");
            entry.Failed = true;
            return null;
        }
        Raylib.SetTextureWrap(entry.Gpu, texture.Wrap == Engine.Rendering.TextureWrap.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        Raylib.SetTextureFilter(entry.Gpu, texture.Filter == Engine.Rendering.TextureFilter.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        return entry.Gpu;
    }

    public void Dispose()
    {
        foreach (var e in _all)
        {
            if (!e.Failed && e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
            if (ReferenceEquals(e.Source.BackendHandle, e)) e.Source.BackendHandle = null;
        }
        _all.Clear();
    }
}
