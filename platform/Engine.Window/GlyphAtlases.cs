/*
 * Draw code calls For to get the atlas of a face and size, and Request for each character it
 * needs, which only queues those not yet known. BuildPending then drains the queue: Build
 * rasterises an atlas's queued characters in one call, Place finds room, Blit writes pixels into
 * the CPU copy and Upload sends that copy to the GPU. A glyph can thus be looked up only after
 * BuildPending has run. Atlases live until Dispose, and their pixel arrays stay in memory because
 * growing and updating both start from them.
 */
using System.Runtime.InteropServices;
using Engine.UI.Text;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// Glyph images for each font face and pixel size, holding only the characters that were asked for. A
/// character not yet in an atlas is queued; before the frame is drawn the queued ones are rendered and packed
/// into free space of the atlas (which doubles its height when full), and the texture is updated.
/// </summary>
internal sealed class GlyphAtlases : IDisposable
{
    private const int Padding = 2;

    /// <summary>
    /// Source is in atlas pixels, not in 0..1 texture coordinates, so it stays valid when the atlas
    /// grows taller.
    /// </summary>
    internal struct Glyph
    {
        public Rectangle Source;
        public float OffsetX, OffsetY;
        public bool Empty;
    }

    internal sealed class Atlas
    {
        public readonly FontFace Face;
        public readonly int PixelSize;
        public readonly Dictionary<int, Glyph> Glyphs = new();
        /// <summary>
        /// Wanted keeps request order for Build, while WantedSet holds the same characters for a
        /// quick duplicate check; the two must be filled and cleared together.
        /// </summary>
        public readonly List<int> Wanted = new();
        public readonly HashSet<int> WantedSet = new();
        public Texture2D Texture;
        public bool HasTexture;
        public byte[] Pixels;
        public int Width, Height;
        public int PenX = Padding, PenY = Padding, ShelfHeight;

        public Atlas(FontFace face, int pixelSize)
        {
            Face = face;
            PixelSize = pixelSize;
            // Width is fixed for the atlas's life and only Height grows. A 20 px face starts at
            // 1024 x 64, which is 262144 bytes of transparent RGBA.
            Width = pixelSize > 48 ? 2048 : 1024;
            Height = 64;
            Pixels = new byte[Width * Height * 4];
        }
    }

    private readonly Dictionary<(FontFace, int), Atlas> _atlases = new();
    private readonly List<Atlas> _dirty = new();
    /// <summary>
    /// Remembers the atlas returned last, so runs of text in one face and size skip the dictionary
    /// lookup.
    /// </summary>
    private Atlas? _last;

    public int Rebuilds { get; private set; }
    public int AtlasCount => _atlases.Count;

    public Atlas For(FontFace face, int pixelSize)
    {
        var last = _last;
        if (last is not null && ReferenceEquals(last.Face, face) && last.PixelSize == pixelSize) return last;
        if (!_atlases.TryGetValue((face, pixelSize), out var atlas))
        {
            atlas = new Atlas(face, pixelSize);
            _atlases[(face, pixelSize)] = atlas;
        }
        _last = atlas;
        return atlas;
    }

    /// <summary>Notes that a character is drawn this frame; new ones are added by <see cref="BuildPending"/>.</summary>
    public void Request(Atlas atlas, int codepoint)
    {
        // A character already rendered, or already queued, stops here. Glyphs that came out empty
        // count as rendered too, so they are not tried again.
        if (atlas.Glyphs.ContainsKey(codepoint) || !atlas.WantedSet.Add(codepoint)) return;
        // An empty queue means the atlas is not yet in the dirty list; testing before the add
        // keeps it listed once.
        if (atlas.Wanted.Count == 0) _dirty.Add(atlas);
        atlas.Wanted.Add(codepoint);
    }

    /// <summary>Renders and packs every queued character, then updates the atlas textures.</summary>
    public void BuildPending()
    {
        for (int d = 0; d < _dirty.Count; d++) Build(_dirty[d]);
        _dirty.Clear();
    }

    private unsafe void Build(Atlas atlas)
    {
        var cps = atlas.Wanted.ToArray();
        atlas.Wanted.Clear();
        atlas.WantedSet.Clear();
        GlyphInfo* glyphs;
        fixed (byte* data = atlas.Face.Data)
        fixed (int* codepoints = cps)
            glyphs = Raylib.LoadFontData(data, atlas.Face.Data.Length, atlas.PixelSize, codepoints, cps.Length, FontType.Default);
        if (glyphs == null)
        {
            ConsoleLogger.Error($"Glyphs of font \"{atlas.Face.Name}\" at {atlas.PixelSize} px could not be made.");
            // Marking the characters as empty keeps Request from queueing them again, so the error
            // is not logged anew each frame.
            foreach (int cp in cps) atlas.Glyphs[cp] = new Glyph { Empty = true };
            return;
        }
        int oldHeight = atlas.Height;
        try
        {
            for (int i = 0; i < cps.Length; i++)
            {
                var g = glyphs[i];
                var img = g.Image;
                // Characters without an image, such as blanks, take no atlas space but still get
                // an entry.
                if (img.Data == null || img.Width <= 0 || img.Height <= 0)
                {
                    atlas.Glyphs[cps[i]] = new Glyph { Empty = true };
                    continue;
                }
                Place(atlas, img.Width, img.Height, out int x, out int y);
                Blit(atlas, (byte*)img.Data, img.Width, img.Height, img.Format, x, y);
                atlas.Glyphs[cps[i]] = new Glyph
                {
                    Source = new Rectangle(x, y, img.Width, img.Height),
                    OffsetX = g.OffsetX,
                    OffsetY = g.OffsetY,
                };
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, cps.Length);
        }
        // Place may have doubled the height during the loop, and a texture of the old size cannot
        // take the larger pixel array.
        Upload(atlas, atlas.Height != oldHeight);
        Rebuilds++;
    }

    private static void Place(Atlas atlas, int w, int h, out int x, out int y)
    {
        // Glyphs fill shelves from left to right. With width 1024, PenX 1000 and w 30, 1000 + 30 +
        // 2 is over 1024, so a new shelf starts below the tallest glyph of the current one.
        if (atlas.PenX + w + Padding > atlas.Width)
        {
            atlas.PenX = Padding;
            atlas.PenY += atlas.ShelfHeight + Padding;
            atlas.ShelfHeight = 0;
        }
        // A loop, since one doubling may not be enough for a tall glyph. At height 64, PenY 46 and
        // h 20 need 68, so the height becomes 128. Rows keep their offsets because the width is
        // unchanged, so a plain copy preserves earlier glyphs.
        while (atlas.PenY + h + Padding > atlas.Height)
        {
            int newHeight = atlas.Height * 2;
            var grown = new byte[atlas.Width * newHeight * 4];
            atlas.Pixels.CopyTo(grown, 0);
            atlas.Pixels = grown;
            atlas.Height = newHeight;
        }
        x = atlas.PenX;
        y = atlas.PenY;
        atlas.PenX += w + Padding;
        atlas.ShelfHeight = Math.Max(atlas.ShelfHeight, h);
    }

    /// <summary>Copies a glyph's coverage into the atlas as white with that coverage as alpha.</summary>
    private static unsafe void Blit(Atlas atlas, byte* src, int w, int h, PixelFormat format, int x, int y)
    {
        int bpp = format == PixelFormat.UncompressedGrayAlpha ? 2 : format == PixelFormat.UncompressedR8G8B8A8 ? 4 : 1;
        // Alpha is the last byte of a pixel: index 1 of 2 for grey-alpha, 3 of 4 for RGBA, and the
        // sole byte for single-channel coverage.
        int alphaAt = bpp == 1 ? 0 : bpp - 1;
        for (int row = 0; row < h; row++)
        {
            int dst = ((y + row) * atlas.Width + x) * 4;
            byte* s = src + row * w * bpp;
            for (int col = 0; col < w; col++)
            {
                byte a = s[col * bpp + alphaAt];
                atlas.Pixels[dst] = 255;
                atlas.Pixels[dst + 1] = 255;
                atlas.Pixels[dst + 2] = 255;
                atlas.Pixels[dst + 3] = a;
                dst += 4;
            }
        }
    }

    private static unsafe void Upload(Atlas atlas, bool resized)
    {
        if (atlas.HasTexture && !resized)
        {
            fixed (byte* p = atlas.Pixels) Raylib.UpdateTexture(atlas.Texture, p);
            return;
        }
        if (atlas.HasTexture) Raylib.UnloadTexture(atlas.Texture);
        fixed (byte* p = atlas.Pixels)
        {
            var image = new Image { Data = p, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            atlas.Texture = Raylib.LoadTextureFromImage(image);
        }
        // A failed creation leaves HasTexture false, so the next Upload tries to create the
        // texture again instead of updating it.
        atlas.HasTexture = atlas.Texture.Id != 0;
        if (atlas.HasTexture) Raylib.SetTextureFilter(atlas.Texture, TextureFilter.Point);
    }

    public void Dispose()
    {
        // Textures must be released while the window's graphics context still exists, so this has
        // to run before the window closes.
        foreach (var a in _atlases.Values)
            if (a.HasTexture) Raylib.UnloadTexture(a.Texture);
        _atlases.Clear();
        _last = null;
    }
}
