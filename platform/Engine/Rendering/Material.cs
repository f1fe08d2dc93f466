using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// How a renderer colours its surface: a colour and named textures, each with an offset and a scale of its
/// coordinates. The main texture is the property "_MainTex".
/// </summary>
public sealed class Material
{
    public const string BaseTextureSlot = "_MainTex";

    private readonly Dictionary<string, TextureSlot> _textures = new(StringComparer.Ordinal);

    public Material(string name = "Material") => Name = name;

    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;

    public Texture? BaseTexture
    {
        get => GetTexture(BaseTextureSlot);
        set => SetTexture(BaseTextureSlot, value);
    }

    public Vector2 BaseTextureOffset
    {
        get => OffsetOf(BaseTextureSlot);
        set => SetOffset(BaseTextureSlot, value);
    }

    public Vector2 BaseTextureScale
    {
        get => ScaleOf(BaseTextureSlot);
        set => SetScale(BaseTextureSlot, value);
    }

    public Texture? GetTexture(string property) => _textures.TryGetValue(property, out var s) ? s.Texture : null;
    public void SetTexture(string property, Texture? texture) => Slot(property).Texture = texture;
    public Vector2 OffsetOf(string property) => _textures.TryGetValue(property, out var s) ? s.Offset : Vector2.Zero;
    public void SetOffset(string property, Vector2 offset) => Slot(property).Offset = offset;
    public Vector2 ScaleOf(string property) => _textures.TryGetValue(property, out var s) ? s.Scale : Vector2.One;
    public void SetScale(string property, Vector2 scale) => Slot(property).Scale = scale;

    /// <summary>A copy with the same colour and textures; changing one leaves the other as it was.</summary>
    public Material Copy()
    {
        var m = new Material(Name) { Color = Color };
        foreach (var (key, slot) in _textures)
            m._textures[key] = new TextureSlot { Texture = slot.Texture, Offset = slot.Offset, Scale = slot.Scale };
        return m;
    }

    private TextureSlot Slot(string property)
    {
        ArgumentNullException.ThrowIfNull(property);
        if (!_textures.TryGetValue(property, out var s)) _textures[property] = s = new TextureSlot();
        return s;
    }

    private sealed class TextureSlot
    {
        public Texture? Texture;
        public Vector2 Offset = Vector2.Zero;
        public Vector2 Scale = Vector2.One;
    }
}
