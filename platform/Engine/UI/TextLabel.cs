using Engine.Animation;
using Engine.Rendering;
using Engine.UI.Text;

namespace Engine.UI;

/// <summary>
/// Text in a UI rectangle: font, size (canvas units, never drawn below <see cref="MinPixelSize"/>), colour, alignment, wrapping at the rectangle's width and
/// the markup &lt;b&gt; and &lt;color=…&gt;. The layout is kept until something that changes it changes.
/// </summary>
public sealed class TextLabel : Component, IClipColorTarget
{
    /// <summary>
    /// The smallest pixel size text is drawn at, however far its canvas is scaled down (a short or narrow window):
    /// smaller text cannot be read. Text raised to it wraps, or overflows its rectangle's sides when it does not wrap.
    /// </summary>
    public const float MinPixelSize = 12f;

    public string Text = "";
    /// <summary>A font of the built-in resources by name; empty is the default font.</summary>
    public string Font = "";
    public float FontSize = 32f;
    public Color Color = ColorMath.Rgb(50, 50, 50);
    public TextAlignment Alignment = TextAlignment.Center;
    public bool Wrap = true;
    public bool RichText = true;
    public float LineSpacing = 1.2f;

    /// <summary>Colour clips animate the text colour (colours given by markup stay).</summary>
    Color IClipColorTarget.ClipColor { get => Color; set => Color = value; }

    private readonly TextLayout _layout = new();
    private string? _lastText;
    private string? _lastFont;
    private FontStack? _stack;
    private float _lastPixelSize = -1, _lastWidth = -1, _lastHeight = -1, _lastSpacing = -1;
    private TextAlignment _lastAlignment;
    private bool _lastWrap, _lastRich;

    /// <summary>
    /// The layout for drawing at <paramref name="scale"/> screen pixels per canvas unit in a box of the given
    /// pixel size; worked out again only when the text, its settings or the box changed.
    /// </summary>
    public TextLayout LayoutFor(float scale, float boxWidth, float boxHeight)
    {
        float pixelSize = MathF.Max(MinPixelSize, MathF.Round(FontSize * scale));
        string text = Text ?? "";
        string font = Font ?? "";
        if (!ReferenceEquals(font, _lastFont) && font != _lastFont || _stack is null)
        {
            _stack = FontLibrary.Get(font);
            _lastFont = font;
            _lastText = null;
        }
        if (!ReferenceEquals(text, _lastText) && text != _lastText || pixelSize != _lastPixelSize
            || boxWidth != _lastWidth || boxHeight != _lastHeight || Alignment != _lastAlignment
            || Wrap != _lastWrap || RichText != _lastRich || LineSpacing != _lastSpacing)
        {
            _layout.Build(text, _stack, pixelSize, boxWidth, boxHeight, Alignment, Wrap, RichText, LineSpacing);
            _lastText = text; _lastPixelSize = pixelSize; _lastWidth = boxWidth; _lastHeight = boxHeight;
            _lastAlignment = Alignment; _lastWrap = Wrap; _lastRich = RichText; _lastSpacing = LineSpacing;
        }
        return _layout;
    }
}
