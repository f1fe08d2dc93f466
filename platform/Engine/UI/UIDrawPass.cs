/*
 * Turns the canvases among a frame's overlays into one flat list of draw items, where later items
 * lie over earlier ones. Collect picks out and sorts the canvases, then VisitUI walks each tree,
 * handing down a rectangle in canvas units and the canvas scale. The Add methods append the items,
 * and ToScreen does the conversion to pixels. Collect sets the item list and screen height that
 * these helpers read, so it has to run first, and one instance cannot serve two collections at
 * once.
 */
using Engine.Rendering;
using Engine.UI.Text;

namespace Engine.UI;

/// <summary>
/// The UI half of a frame: every canvas (by sort order, then scene order) with its widgets in tree order, each
/// object before its children, as items in screen pixels. Reuses its storage: an unchanged scene collects
/// without allocating.
/// </summary>
public sealed class UIDrawPass
{
    /// <summary>
    /// Scratch list, refilled by each Collect; it holds its canvases until the next call.
    /// </summary>
    private readonly List<UICanvas> _canvases = new();
    /// <summary>
    /// The caller's list. Items are only appended, so clearing it between frames is up to the
    /// caller.
    /// </summary>
    private List<UIDrawItem> _items = null!;
    /// <summary>
    /// Screen height in pixels, needed by ToScreen to flip y.
    /// </summary>
    private int _h;

    /// <summary>Lists the widgets below the canvases among <paramref name="overlays"/> into <paramref name="items"/>.</summary>
    public void Collect(IReadOnlyList<IOverlayRoot> overlays, int screenWidth, int screenHeight, List<UIDrawItem> items)
    {
        _items = items;
        _canvases.Clear();
        for (int i = 0; i < overlays.Count; i++)
            if (overlays[i] is UICanvas canvas) _canvases.Add(canvas);
        // UIHitTest sorts by the same key; if the two orders differed, clicks would reach a canvas
        // other than the one seen in front.
        StableOrder.By(_canvases, static c => c.SortOrder);
        _h = screenHeight;
        if (screenWidth <= 0 || screenHeight <= 0) return;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            float scale = canvas.ScaleFor(screenWidth, screenHeight);
            VisitUI(canvas.Owner, canvas.RootRectFor(screenWidth, screenHeight), scale);
        }
    }

    private void VisitUI(SceneObject node, LayoutRect parentRect, float scale)
    {
        // Returning here drops the whole subtree, not just this object.
        if (!node.IsShown || node.IsDestroyed) return;
        var components = node.Components;
        var rect = parentRect;
        Image? image = null;
        Button? button = null;
        AnchoredRect? placed = null;
        bool isCanvas = false;
        // Gathers before anything is drawn, because an image may precede the button that tints it.
        // The first of each kind wins. An AnchoredRect counts even when disabled, as in UIHitTest.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (c is AnchoredRect ar) placed ??= ar;
            else if (c is UICanvas) isCanvas = true;
            else if (c is Image img && c.IsActiveAndEnabled) image ??= img;
            else if (c is Button b && c.IsActiveAndEnabled) button ??= b;
        }
        // An object with a canvas keeps the rectangle it was given, even if it also has an
        // AnchoredRect.
        if (placed is not null && !isCanvas) rect = placed.Place(parentRect);
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case Image img:
                    AddImage(img, rect, scale, button is null ? Color.White : button.LookColor, node);
                    break;
                // With an active image present, the button's look arrives as that image's tint, so
                // no fill is added.
                case Button b when image is null:
                    AddFill(rect, scale, b.LookColor, node);
                    break;
                case ProgressBar bar:
                    AddBar(bar, rect, scale, node);
                    break;
                case TextLabel label:
                    AddLabel(label, rect, scale, node);
                    break;
            }
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) VisitUI(children[i], rect, scale);
    }

    /// <summary>Canvas rectangle to screen pixels (y down).</summary>
    private void ToScreen(in LayoutRect r, float scale, out float x, out float y, out float w, out float h)
    {
        x = r.X * scale;
        // Canvas y runs up and screen y down, so the top edge gives y: with height 667, scale 0.5
        // and Top 1234, y is 667 - 617 = 50.
        y = _h - r.Top * scale;
        w = r.Width * scale;
        h = r.Height * scale;
    }

    private void AddFill(in LayoutRect r, float scale, Color color, SceneObject source)
    {
        if (color.A <= 0) return;
        ToScreen(r, scale, out float x, out float y, out float w, out float h);
        if (w <= 0 || h <= 0) return;
        _items.Add(new UIDrawItem { Kind = DrawItemKind.Fill, X = x, Y = y, Width = w, Height = h, Color = color, Source = source });
    }

    private void AddPicture(in LayoutRect r, float scale, Texture texture, Color color, ImageFit fit, SceneObject source)
    {
        if (color.A <= 0) return;
        ToScreen(r, scale, out float x, out float y, out float w, out float h);
        if (w <= 0 || h <= 0) return;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        // A texture without a size is stretched, which avoids dividing by zero.
        if (fit != ImageFit.Stretch && texture.Width > 0 && texture.Height > 0)
        {
            float aspect = texture.Width / (float)texture.Height;
            bool wider = w / h > aspect;
            if (fit == ImageFit.Contain)
            {
                // Shrinks and centres the box: a square texture in 200 x 100 becomes 100 wide,
                // moved right by 50.
                if (wider) { float nw = h * aspect; x += (w - nw) * 0.5f; w = nw; }
                else { float nh = w / aspect; y += (h - nh) * 0.5f; h = nh; }
            }
            else if (wider)
            {
                // Full width: the picture's middle rows fill the height.
                float shown = (w / aspect) > 0 ? h / (w / aspect) : 1f;
                // A square texture in 200 x 100 would be 200 high, so half shows: v runs from 0.25
                // to 0.75.
                v0 = (1f - shown) * 0.5f; v1 = 1f - v0;
            }
            else
            {
                float shown = h * aspect > 0 ? w / (h * aspect) : 1f;
                u0 = (1f - shown) * 0.5f; u1 = 1f - u0;
            }
        }
        _items.Add(new UIDrawItem
        {
            Kind = DrawItemKind.Picture, X = x, Y = y, Width = w, Height = h,
            U0 = u0, V0 = v0, U1 = u1, V1 = v1, Texture = texture, Color = color, Source = source,
        });
    }

    private void AddImage(Image img, in LayoutRect r, float scale, Color look, SceneObject source)
    {
        var color = ColorMath.Tint(img.Color, look);
        var tex = img.DrawnTexture;
        if (tex is null)
        {
            // A plain-colour image fills its rectangle; one whose named picture is missing draws nothing, not a blank.
            if (string.IsNullOrEmpty(img.TextureName)) AddFill(r, scale, color, source);
        }
        else AddPicture(r, scale, tex, color, img.Fit, source);
    }

    private void AddBar(ProgressBar bar, in LayoutRect r, float scale, SceneObject source)
    {
        if (bar.TrackTexture is null) AddFill(r, scale, bar.TrackColor, source);
        else AddPicture(r, scale, bar.TrackTexture, bar.TrackColor, ImageFit.Stretch, source);
        // Added after the track so it lies on top. A fill texture is squeezed into the filled
        // part, not cropped.
        var fill = bar.FillRect(r);
        if (fill.Width <= 0) return;
        if (bar.FillTexture is null) AddFill(fill, scale, bar.FillColor, source);
        else AddPicture(fill, scale, bar.FillTexture, bar.FillColor, ImageFit.Stretch, source);
    }

    private void AddLabel(TextLabel label, in LayoutRect r, float scale, SceneObject source)
    {
        ToScreen(r, scale, out float x, out float y, out float w, out float h);
        if (w <= 0 || h <= 0 || string.IsNullOrEmpty(label.Text)) return;
        // Laid out at pixel scale, so glyph offsets are added below without scaling.
        var layout = label.LayoutFor(scale, w, h);
        // Rounding the origin once shifts all glyphs equally and keeps their spacing.
        float ox = MathF.Round(x), oy = MathF.Round(y);
        var glyphs = layout.Glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            // Blanks need no item; the other glyphs carry their own positions.
            if (g.Codepoint == ' ' || g.Codepoint == '\t') continue;
            var color = g.HasColor ? g.Color : label.Color;
            if (color.A <= 0) continue;
            _items.Add(new UIDrawItem
            {
                Kind = g.Face == FontStack.Missing ? DrawItemKind.MissingGlyph : DrawItemKind.Glyph,
                X = ox + g.X, Y = oy + g.Y, Width = g.Advance, Height = layout.LineHeight,
                Color = color, Font = layout.Font, Face = g.Face, Codepoint = g.Codepoint,
                PixelSize = layout.PixelSize, Bold = g.Bold, Source = source,
            });
        }
    }
}
