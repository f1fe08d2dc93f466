/*
 * Turns the collected draw list into calls on Raylib and its Rlgl layer, once per shown frame.
 * Draw clears to black, runs DrawWorld for each camera in list order, then DrawUI over the result,
 * so whatever is drawn later covers what came before. Textures come from GpuTextures and
 * characters from GlyphAtlases, both owned here. Bind keeps the texture last used and the draw
 * call count, which both passes share. The calls need the thread that opened the window, between
 * BeginDrawing and EndDrawing, and Dispose must run while the window is still open.
 */
using System.Numerics;
using Engine.Drawing;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using EngineCamera = Engine.Rendering.Camera;

namespace Engine.Window;

/// <summary>Draws a frame's draw list with the window library: the cameras' world passes, then the UI over them.</summary>
internal sealed class FrameRenderer : IDisposable
{
    private readonly GpuTextures _textures;
    private readonly GlyphAtlases _atlases = new();
    /// <summary>
    /// uint.MaxValue means that no texture is current, so the next Bind counts a draw call whatever
    /// its id.
    /// </summary>
    private uint _boundTexture = uint.MaxValue;
    /// <summary>
    /// Derived from texture changes, not asked of the library; it starts again at zero with each
    /// Draw.
    /// </summary>
    private int _drawCalls;

    /// <summary>
    /// The pictures decoded ahead stay the caller's: Dispose here does not free them.
    /// </summary>
    public FrameRenderer(DecodedPictures? ahead = null) => _textures = new GpuTextures(ahead);

    public int DrawCalls => _drawCalls;
    public GlyphAtlases Atlases => _atlases;

    private static RColor ToRl(Engine.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>Counts a change of texture: the library's batch is flushed and a new draw call starts.</summary>
    private void Bind(uint textureId)
    {
        // Only counts; the callers hand the texture to the library themselves. Textures A, A, B, A
        // in a row count as 3.
        if (textureId == _boundTexture) return;
        _boundTexture = textureId;
        _drawCalls++;
    }

    public void Draw(DrawList list)
    {
        _drawCalls = 0;
        _boundTexture = uint.MaxValue;
        Raylib.ClearBackground(RColor.Black);
        for (int i = 0; i < list.Cameras.Count; i++) DrawWorld(list, list.Cameras[i]);
        DrawUI(list);
    }

    private void DrawWorld(DrawList list, EngineCamera camera)
    {
        int w = list.ScreenWidth, h = list.ScreenHeight;
        if (w <= 0 || h <= 0) return;
        if (camera.Clear == CameraClear.Background) Raylib.ClearBackground(ToRl(camera.Background));
        else if (camera.Clear == CameraClear.DepthOnly)
        {
            // Vertices still queued must be tested against the old depth, so they are drawn before
            // it is cleared.
            Rlgl.DrawRenderBatchActive();
            DepthClear.Run();
        }
        var t = camera.Transform;
        // The camera has to be mirrored like the geometry, whose Z is negated in Vertex; changing
        // one without the other would point the camera at the wrong place.
        var pos = EngineCamera.Mirror(t.Position);
        // For an orthographic camera the library reads FovY as the full height of the view in
        // world units, while OrthographicSize is half of it: size 5 gives 10. For a perspective
        // one it is an angle in degrees, kept between 1 and 179 so the projection stays usable.
        var cam = new Camera3D
        {
            Position = pos,
            Target = pos + EngineCamera.Mirror(t.Forward),
            Up = EngineCamera.Mirror(t.Up),
            FovY = camera.Projection == Engine.Rendering.CameraProjection.Orthographic ? MathF.Max(camera.OrthographicSize, 1e-4f) * 2f : Math.Clamp(camera.FieldOfView, 1f, 179f),
            Projection = camera.Projection == Engine.Rendering.CameraProjection.Orthographic ? Raylib_cs.CameraProjection.Orthographic : Raylib_cs.CameraProjection.Perspective,
        };
        // Near stays above zero and far beyond near: a camera with both at 0 gets 0.0001 and
        // 0.0011. Set before BeginMode3D, which builds the projection from these planes.
        float near = MathF.Max(camera.NearClip, 1e-4f);
        Rlgl.SetClipPlanes(near, MathF.Max(camera.FarClip, near + 1e-3f));
        Raylib.BeginMode3D(cam);
        Rlgl.EnableDepthTest();
        // Both sides of a face are drawn, so neither the mirrored Z nor a negative scale can make
        // one vanish through its winding.
        Rlgl.DisableBackfaceCulling();
        // Entering 3D mode flushes the batch, so the first item counts as a new draw call even
        // with the texture used last.
        _boundTexture = uint.MaxValue;
        var items = list.World;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            switch (item.Renderer)
            {
                case Sprite sprite: DrawSprite(sprite, item.World); break;
                case ShapeRenderer shape: DrawShape(shape, item.World); break;
            }
        }
        // Queued vertices are drawn with the state in force at the flush, so this comes before
        // culling and depth testing are switched back for the UI.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Raylib.EndMode3D();
        _boundTexture = uint.MaxValue;
    }

    /// <summary>The GPU texture to draw with: white for none, 0 for a texture that cannot be drawn.</summary>
    private uint TextureIdOf(Texture? texture, out int width, out int height)
    {
        // A size of 1 by 1 keeps the caller's division by it valid when there is no texture.
        width = height = 1;
        if (texture is null) return Rlgl.GetTextureIdDefault();
        if (_textures.Get(texture) is not Texture2D gpu) return 0;
        width = gpu.Width; height = gpu.Height;
        return gpu.Id;
    }

    private void DrawSprite(Sprite sprite, in Matrix4x4 world)
    {
        var tex = sprite.DrawnTexture;
        uint id = TextureIdOf(tex, out int tw, out int th);
        if (id == 0) return; // no placeholder colour where a picture could not be drawn
        var frame = sprite.CurrentFrame;
        var size = sprite.Size;
        var mat = sprite.Material;
        var color = mat is null ? sprite.Color : ColorMath.Tint(sprite.Color, mat.Color);
        if (color.A <= 0) return;
        // The frame is in texels: X 32 and width 32 in a texture 128 wide give u from 0.25 to 0.5.
        float u0 = frame.X / (float)tw, v0 = frame.Y / (float)th;
        float u1 = (frame.X + frame.Width) / (float)tw, v1 = (frame.Y + frame.Height) / (float)th;
        if (tex is null) { u0 = v0 = 0; u1 = v1 = 1; }
        // Flipping swaps texture coordinates only; the corners stay where they are.
        if (sprite.FlipX) (u0, u1) = (u1, u0);
        if (sprite.FlipY) (v0, v1) = (v1, v0);
        var scale = mat?.BaseTextureScale ?? Vector2.One;
        var offset = mat?.BaseTextureOffset ?? Vector2.Zero;
        float hx = size.X * 0.5f, hy = size.Y * 0.5f;
        Bind(id);
        // Flushes first if four more vertices would not fit, so a quad is not split between
        // batches.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(id); // a change of mode starts a draw with the default texture
        Rlgl.Color4ub(color.R8, color.G8, color.B8, color.A8);
        // Local Y points up while v grows down from the picture's top row, so the lower corners
        // take v1.
        Vertex(world, -hx, -hy, 0, u0, v1, scale, offset);
        Vertex(world, hx, -hy, 0, u1, v1, scale, offset);
        Vertex(world, hx, hy, 0, u1, v0, scale, offset);
        Vertex(world, -hx, hy, 0, u0, v0, scale, offset);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawShape(ShapeRenderer shape, in Matrix4x4 world)
    {
        var mesh = shape.DrawnMesh;
        if (mesh is null) return;
        var mat = shape.Material;
        var color = mat?.Color ?? Engine.Color.White;
        // Tested before the texture is fetched, so an invisible shape causes no upload.
        if (color.A <= 0) return;
        uint id = TextureIdOf(mat?.BaseTexture, out _, out _);
        if (id == 0) return;
        var scale = mat?.BaseTextureScale ?? Vector2.One;
        var offset = mat?.BaseTextureOffset ?? Vector2.Zero;
        // Positions and Uvs are read with the same index, so they must run parallel, and Indices
        // must hold whole triangles.
        var p = mesh.Positions;
        var uv = mesh.Uvs;
        var idx = mesh.Indices;
        Bind(id);
        Rlgl.SetTexture(id);
        for (int i = 0; i < idx.Length; i += 3)
        {
            // Checked per triangle, so a mesh larger than the batch is spread over several.
            Rlgl.CheckRenderBatchLimit(3);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(id); // a change of mode starts a draw with the default texture
            Rlgl.Color4ub(color.R8, color.G8, color.B8, color.A8);
            for (int k = 0; k < 3; k++)
            {
                var v = p[idx[i + k]];
                var t = uv[idx[i + k]];
                Vertex(world, v.X, v.Y, v.Z, t.X, t.Y, scale, offset);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>One vertex: local point through the world matrix, mirrored into the drawing space; coordinates scaled then offset.</summary>
    private static void Vertex(in Matrix4x4 world, float x, float y, float z, float u, float v, Vector2 scale, Vector2 offset)
    {
        var wp = Vector3.Transform(new Vector3(x, y, z), world);
        // Must precede Vertex3f, which takes the current coordinate. With scale 2 and offset 0.25,
        // u 0.5 becomes 1.25, and the texture's wrap mode decides what shows there.
        Rlgl.TexCoord2f(u * scale.X + offset.X, v * scale.Y + offset.Y);
        Rlgl.Vertex3f(wp.X, wp.Y, -wp.Z);
    }

    private void DrawUI(DrawList list)
    {
        var items = list.UI;
        // Make sure every character drawn this frame is in its atlas before drawing.
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Kind == DrawItemKind.Glyph && it.Face >= 0 && it.Font is { } font)
                _atlases.Request(_atlases.For(font.Faces[it.Face], (int)it.PixelSize), it.Codepoint);
        }
        _atlases.BuildPending();
        uint white = Rlgl.GetTextureIdDefault();
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            switch (it.Kind)
            {
                case DrawItemKind.Fill:
                    Bind(white);
                    Raylib.DrawRectangleRec(new Rectangle(it.X, it.Y, it.Width, it.Height), ToRl(it.Color));
                    break;
                case DrawItemKind.Picture:
                    DrawPicture(it);
                    break;
                case DrawItemKind.Glyph:
                    DrawGlyph(it);
                    break;
                case DrawItemKind.MissingGlyph:
                    Bind(white);
                    DrawMissingGlyph(it);
                    break;
            }
        }
    }

    private void DrawPicture(in UIDrawItem it)
    {
        // A picture that cannot be drawn leaves its place empty rather than showing a placeholder colour.
        if (it.Texture is null || _textures.Get(it.Texture) is not Texture2D gpu) return;
        Bind(gpu.Id);
        // Turns the 0 to 1 coordinates into texels: U0 0.25 and U1 0.5 on a picture 128 wide give
        // X 32 and width 32.
        var src = new Rectangle(it.U0 * gpu.Width, it.V0 * gpu.Height, (it.U1 - it.U0) * gpu.Width, (it.V1 - it.V0) * gpu.Height);
        Raylib.DrawTexturePro(gpu, src, new Rectangle(it.X, it.Y, it.Width, it.Height), Vector2.Zero, 0f, ToRl(it.Color));
    }

    private void DrawGlyph(in UIDrawItem it)
    {
        var color = ToRl(it.Color);
        float boldExtra = it.Bold ? TextLayout.BoldExtra(it.PixelSize) : 0f;
        if (it.Face == FontStack.BuiltinFont || it.Font is null)
        {
            var font = Raylib.GetFontDefault();
            Bind(font.Texture.Id);
            Raylib.DrawTextCodepoint(font, it.Codepoint, new Vector2(it.X, it.Y), it.PixelSize, color);
            if (boldExtra > 0) Raylib.DrawTextCodepoint(font, it.Codepoint, new Vector2(it.X + boldExtra, it.Y), it.PixelSize, color);
            return;
        }
        // The size is cut to a whole number exactly as in DrawUI's request loop, 17.8 to 17; a
        // different rounding here would look in an atlas that was never asked for the character.
        var atlas = _atlases.For(it.Font.Faces[it.Face], (int)it.PixelSize);
        if (!atlas.HasTexture || !atlas.Glyphs.TryGetValue(it.Codepoint, out var glyph) || glyph.Empty) return;
        var src = glyph.Source;
        // The position is rounded and the size is the glyph's own in the atlas, so its pixels land
        // one to one on the screen's: X 10.6 with offset 2 starts at 13.
        var dst = new Rectangle(MathF.Round(it.X) + glyph.OffsetX, MathF.Round(it.Y) + glyph.OffsetY, src.Width, src.Height);
        Bind(atlas.Texture.Id);
        Raylib.DrawTexturePro(atlas.Texture, src, dst, Vector2.Zero, 0f, color);
        // Bold is the same glyph drawn again a little to the right, from the same texture and so
        // without another counted draw call.
        if (boldExtra > 0)
        {
            dst.X += boldExtra;
            Raylib.DrawTexturePro(atlas.Texture, src, dst, Vector2.Zero, 0f, color);
        }
    }

    /// <summary>The mark for a character no font has: a hollow box in the character's cell.</summary>
    public static Rectangle MissingGlyphBox(float x, float y, float advance, float pixelSize)
    {
        // For size 32, advance 20 at (10, 100), the box starts at (11, 105) and is 18 wide and 24
        // high, one pixel clear of the cell on either side. The minimum of 3 leaves room for a
        // hollow at tiny sizes.
        float top = MathF.Round(y + pixelSize * 0.15f);
        float height = MathF.Max(3f, MathF.Round(pixelSize * 0.75f));
        float width = MathF.Max(3f, MathF.Round(advance) - 2f);
        return new Rectangle(MathF.Round(x) + 1f, top, width, height);
    }

    private static void DrawMissingGlyph(in UIDrawItem it)
    {
        var box = MissingGlyphBox(it.X, it.Y, it.Width, it.PixelSize);
        // The line is a sixteenth of the text size, 2 pixels at size 32, and at least 1 so small
        // text still shows it.
        Raylib.DrawRectangleLinesEx(box, MathF.Max(1f, MathF.Round(it.PixelSize / 16f)), ToRl(it.Color));
    }

    public void Dispose()
    {
        _textures.Dispose();
        _atlases.Dispose();
    }
}
