using Engine.Animation;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A picture or a plain colour filling its UI rectangle.</summary>
public sealed class Image : Component, IClipColorTarget
{
    /// <summary>The picture; null fills the rectangle with <see cref="Color"/>.</summary>
    public Texture? Texture;
    /// <summary>A picture of the built-in resources by name, used while <see cref="Texture"/> is not set.</summary>
    public string TextureName = "";
    /// <summary>The fill colour, or the tint of the picture.</summary>
    public Color Color = Color.White;
    /// <summary>How the picture fills the rectangle: stretched, whole inside it, or covering it with the edges cut off.</summary>
    public ImageFit Fit = ImageFit.Stretch;
    /// <summary>Whether clicks on it stop here (buttons drawn below it do not get them).</summary>
    public bool BlocksClicks = true;

    /// <summary>Colour clips animate the fill colour or tint.</summary>
    Color IClipColorTarget.ClipColor { get => Color; set => Color = value; }

    /// <summary>The picture that is drawn, or null for a plain colour.</summary>
    public Texture? DrawnTexture => Texture ?? (string.IsNullOrEmpty(TextureName) ? null : BuiltinTextures.Get(TextureName));
}
