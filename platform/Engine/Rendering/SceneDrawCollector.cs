/*
 * Turns a scene tree into one DrawList in two walks. Collect empties its lists, then VisitWorld
 * gathers cameras and renderers and sets each active canvas aside without entering it. After
 * sorting, VisitUI descends from each canvas, passes rectangles from parent to child and appends
 * fills, pictures and glyphs in paint order. The Add methods convert through ToScreen, which reads
 * the screen height, so Collect stores the size before walking. The returned list is the
 * collector's own, and the next Collect overwrites it.
 */
using Engine.UI;
using Engine.UI.Text;

namespace Engine.Rendering;

/// <summary>
/// Walks the scene in tree order (each object before its children, siblings in order) and lists what a frame
/// draws: cameras and world renderers, then every UI canvas (by sort order, then scene order) with its widgets.
/// A later sibling's items come after an earlier one's, so it is drawn above. The same storage is reused
/// every frame: an unchanged scene collects without allocating.
/// </summary>
public sealed class SceneDrawCollector
{
    readonly DrawList _list = new();
    readonly List<UICanvas> _canvases = new();
    /// <summary>
    /// Screen size in pixels for the current Collect, clamped to zero or more.
    /// </summary>
    int _w, _h;
    /// <summary>
    /// Becomes true once a renderer with a nonzero order is listed; while false, all orders are
    /// equal and the world sort can be skipped.
    /// </summary>
    bool _sortWorld;

    public DrawList List => _list;

    public DrawList Collect(IReadOnlyList<SceneObject> roots, int screenWidth, int screenHeight)
    {
        _list.Clear();
        _canvases.Clear();
        _sortWorld = false;
        _w = Math.Max(screenWidth, 0);
        _h = Math.Max(screenHeight, 0);
        _list.ScreenWidth = _w;
        _list.ScreenHeight = _h;
        for (int i = 0; i < roots.Count; i++) VisitWorld(roots[i]);
        SortCameras(_list.Cameras);
        if (_sortWorld) SortWorld(_list.World);
        SortCanvases(_canvases);
        // An empty screen still yields cameras and world items, but no canvas is scaled or placed
        // against a zero size.
        if (_w == 0 || _h == 0) return _list;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            float scale = canvas.ScaleFor(_w, _h);
            VisitUI(canvas.Owner, canvas.RootRectFor(_w, _h), scale);
        }
        return _list;
    }

    void VisitWorld(SceneObject node)
    {
        // A hidden or destroyed object ends the walk here, so its whole subtree is left out.
        if (!node.IsShown || node.IsDestroyed) return;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // A disabled canvas is passed over too, so the objects below it are then walked as
            // world objects.
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                // Returning also skips the components after the canvas on this object; a camera or
                // renderer before it is already listed.
                case UICanvas canvas:
                    _canvases.Add(canvas);
                    return; // the UI tree below is drawn in the UI pass
                case Camera camera:
                    _list.Cameras.Add(camera);
                    break;
                case Renderer renderer:
                    if (renderer.SortingOrder != 0) _sortWorld = true;
                    _list.World.Add(new WorldDrawItem { Renderer = renderer, World = node.Transform.LocalToWorld });
                    break;
            }
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) VisitWorld(children[i]);
    }

    /// <summary>
    /// parentRect is in canvas units and scale turns those into pixels; only ToScreen and the label
    /// layout apply the scale.
    /// </summary>
    void VisitUI(SceneObject node, LayoutRect parentRect, float scale)
    {
        if (!node.IsShown || node.IsDestroyed) return;
        var components = node.Components;
        var rect = parentRect;
        Image? image = null;
        Button? button = null;
        AnchoredRect? placed = null;
        bool isCanvas = false;
        // A first pass finds the placement, image and button, because drawing depends on them
        // wherever they stand in the component order. The first of each kind wins.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // Only destruction is tested at this point, so a disabled AnchoredRect still places
            // its object, while images and buttons must be active.
            if (c.IsDestroyed) continue;
            if (c is AnchoredRect ar) placed ??= ar;
            else if (c is UICanvas) isCanvas = true;
            else if (c is Image img && c.IsActiveAndEnabled) image ??= img;
            else if (c is Button b && c.IsActiveAndEnabled) button ??= b;
        }
        // An object with a canvas keeps the rectangle it was given: the root rectangle at the top,
        // or the parent's when the canvas is nested.
        if (placed is not null && !isCanvas) rect = placed.Place(parentRect);
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case Image img:
                    // A button on the same object tints its images with its current look; white
                    // leaves them unchanged.
                    AddImage(img, rect, scale, button is null ? Color.White : button.LookColor, node);
                    break;
                // Without an active image the button paints its own rectangle; with one, the look
                // is already in the image's tint.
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
        // Children are placed inside this object's rectangle and appended after its own items, so
        // they cover it.
        for (int i = 0; i < children.Count; i++) VisitUI(children[i], rect, scale);
    }

    /// <summary>Canvas rectangle to screen pixels (y down).</summary>
    void ToScreen(in LayoutRect r, float scale, out float x, out float y, out float w, out float h)
    {
        x = r.X * scale;
        // Canvas y grows upwards and screen y downwards: with a height of 600 and scale 2, a top
        // of 250 gives y = 100.
        y = _h - r.Top * scale;
        w = r.Width * scale;
        h = r.Height * scale;
    }

    void AddFill(in LayoutRect r, float scale, Color color, SceneObject source)
    {
        if (color.A <= 0) return;
        ToScreen(r, scale, out float x, out float y, out float w, out float h);
        if (w <= 0 || h <= 0) return;
        _list.UI.Add(new UIDrawItem { Kind = DrawItemKind.Fill, X = x, Y = y, Width = w, Height = h, Color = color, Source = source });
    }

    void AddPicture(in LayoutRect r, float scale, Texture texture, Color color, bool preserveAspect, SceneObject source)
    {
        if (color.A <= 0) return;
        ToScreen(r, scale, out float x, out float y, out float w, out float h);
        // Shrinks the longer side and centres the picture. A 200x100 texture (aspect 2) in a
        // 300x100 area becomes 200 wide, moved right by 50; in a 100x100 area it becomes 50 high,
        // moved down by 25.
        if (preserveAspect && texture.Width > 0 && texture.Height > 0 && w > 0 && h > 0)
        {
            float aspect = texture.Width / (float)texture.Height;
            if (w / h > aspect) { float nw = h * aspect; x += (w - nw) * 0.5f; w = nw; }
            else { float nh = w / aspect; y += (h - nh) * 0.5f; h = nh; }
        }
        if (w <= 0 || h <= 0) return;
        _list.UI.Add(new UIDrawItem
        {
            Kind = DrawItemKind.Picture, X = x, Y = y, Width = w, Height = h,
            U0 = 0, V0 = 0, U1 = 1, V1 = 1, Texture = texture, Color = color, Source = source,
        });
    }

    void AddImage(Image img, in LayoutRect r, float scale, Color look, SceneObject source)
    {
        var color = ColorMath.Tint(img.Color, look);
        var tex = img.DrawnTexture;
        if (tex is null) AddFill(r, scale, color, source);
        else AddPicture(r, scale, tex, color, img.PreserveAspect, source);
    }

    void AddBar(ProgressBar bar, in LayoutRect r, float scale, SceneObject source)
    {
        // The track goes in first so that the fill is painted over it.
        if (bar.TrackTexture is null) AddFill(r, scale, bar.TrackColor, source);
        else AddPicture(r, scale, bar.TrackTexture, bar.TrackColor, false, source);
        var fill = bar.FillRect(r);
        if (fill.Width <= 0) return;
        if (bar.FillTexture is null) AddFill(fill, scale, bar.FillColor, source);
        else AddPicture(fill, scale, bar.FillTexture, bar.FillColor, false, source);
    }

    void AddLabel(TextLabel label, in LayoutRect r, float scale, SceneObject source)
    {
        ToScreen(r, scale, out float x, out float y, out float w, out float h);
        if (w <= 0 || h <= 0 || string.IsNullOrEmpty(label.Text)) return;
        // The layout is asked for in screen pixels, so glyph offsets below are added without
        // scaling.
        var layout = label.LayoutFor(scale, w, h);
        // Rounding starts the text block on a whole pixel; the glyph offsets themselves are not
        // rounded here.
        float ox = MathF.Round(x), oy = MathF.Round(y);
        var glyphs = layout.Glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            // Blanks need no item, since the glyphs after them carry their own positions.
            if (g.Codepoint == ' ' || g.Codepoint == '\t') continue;
            // A glyph's own colour replaces the label's, alpha included, so visibility is tested
            // per glyph.
            var color = g.HasColor ? g.Color : label.Color;
            if (color.A <= 0) continue;
            _list.UI.Add(new UIDrawItem
            {
                Kind = g.Face == FontStack.Missing ? DrawItemKind.MissingGlyph : DrawItemKind.Glyph,
                X = ox + g.X, Y = oy + g.Y, Width = g.Advance, Height = layout.LineHeight,
                Color = color, Font = layout.Font, Face = g.Face, Codepoint = g.Codepoint,
                PixelSize = layout.PixelSize, Bold = g.Bold, Source = source,
            });
        }
    }

    static void SortCameras(List<Camera> cameras)
    {
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            // The strict comparison stops at equal depths, so cameras of the same depth stay in
            // scene order.
            while (j >= 0 && cameras[j].Depth > c.Depth) { cameras[j + 1] = cameras[j]; j--; }
            cameras[j + 1] = c;
        }
    }

    /// <summary>Stable by sorting order: renderers with the same order keep the scene order.</summary>
    static void SortWorld(List<WorldDrawItem> items)
    {
        for (int i = 1; i < items.Count; i++)
        {
            var item = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].Renderer.SortingOrder > item.Renderer.SortingOrder) { items[j + 1] = items[j]; j--; }
            items[j + 1] = item;
        }
    }

    static void SortCanvases(List<UICanvas> canvases)
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            // Canvases with equal order keep scene order, and a higher order is walked later, so
            // it is painted on top.
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
    }
}
