/*
 * Builds one scene twice, as engine objects and as plain arrays for a hand-written Raylib loop,
 * and compares their frame times. Run opens the window through the engine's backend, fills both
 * from the same positions, rotations and texts, warms both up and then times them in turns. The
 * bare loop draws into the window the backend opened, so it must be created after the backend and
 * disposed before the player. Sizes, camera and colours are set separately on each side and have
 * to be changed together, or the ratio compares different pictures.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Engine.Window;
using Raylib_cs;
using EngineColor = Engine.Color;
using RColor = Raylib_cs.Color;

namespace Window.Bench;

/// <summary>
/// 1,000 sprites and 200 text labels: frame time of the engine against a bare Raylib-cs loop that draws the same
/// sprites (textured quads through the same camera) and the same texts (the library's own text drawing), in the
/// same window, in alternating blocks.
/// </summary>
internal static class SpriteSceneRun
{
    private const int Width = 600, Height = 800, Sprites = 1000, Labels = 200, Blocks = 4, FramesPerBlock = 300;

    public static int Run()
    {
        if (WindowBackend.DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        var backend = new WindowBackend(new WindowOptions { Width = Width, Height = Height, FramesPerSecond = 0, Resizable = false, Title = "sprites" });
        using var player = new EnginePlayer(new PlayerOptions(), backend);
        var texture = MakeTexture();
        var positions = new Vector3[Sprites];
        var rotations = new Quaternion[Sprites];
        var camObject = new SceneObject("camera");
        camObject.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObject.Attach<Engine.Rendering.Camera>();
        cam.Projection = Engine.Rendering.CameraProjection.Orthographic;
        // Shows 5 units above and below the centre; BareLoop.Frame states the same view as a full
        // height of 10.
        cam.OrthographicSize = 5;
        var rnd = new Random(1);
        for (int i = 0; i < Sprites; i++)
        {
            var o = new SceneObject($"sprite{i}");
            // Forty columns by 25 rows: sprite 41 sits in column 1, row 1, at (-3.32, -4.14). The
            // grid ends at (3.52, 4.14), inside a view 7.5 units wide and 10 high.
            positions[i] = new Vector3(-3.5f + (i % 40) * 0.18f, -4.5f + (i / 40) * 0.36f, 0);
            rotations[i] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)rnd.NextDouble() * MathF.PI);
            o.Transform.Position = positions[i];
            o.Transform.Rotation = rotations[i];
            var s = o.Attach<Sprite>();
            s.Texture = texture;
            // The 32-pixel texture becomes 0.25 units wide, which the bare loop repeats as a half
            // side of 0.125. Columns are 0.18 apart, so neighbours overlap.
            s.PixelsPerUnit = 128;
        }
        var canvas = new SceneObject("canvas");
        var c = canvas.Attach<UICanvas>();
        // With the design size equal to the window size, label positions can be given in window
        // pixels, as the bare loop needs them.
        c.DesignWidth = Width;
        c.DesignHeight = Height;
        var texts = new string[Labels];
        var labelPos = new Vector2[Labels];
        for (int i = 0; i < Labels; i++)
        {
            texts[i] = $"标签 {i} Label";
            var o = new SceneObject($"label{i}", canvas);
            var r = o.Attach<AnchoredRect>();
            r.AnchorMin = r.AnchorMax = Vector2.Zero;
            r.Pivot = new Vector2(0, 1);
            // Measured upwards from the bottom left corner, while labelPos below counts down from
            // the top. Label 5 gets y 774.5 here and 25.5 there, the same height in a window of
            // 800.
            r.AnchoredPosition = new Vector2(10 + (i % 4) * 148, Height - 10 - (i / 4) * 15.5f);
            r.Size = new Vector2(148, 16);
            labelPos[i] = new Vector2(10 + (i % 4) * 148, 10 + (i / 4) * 15.5f);
            var l = o.Attach<TextLabel>();
            l.Text = texts[i];
            l.FontSize = 14;
            l.Alignment = TextAlignment.TopLeft;
            l.Wrap = false;
            l.Color = new EngineColor(1, 1, 0.6f);
        }
        // Both sides run 30 untimed frames, so that loading and JIT work don't land in the first
        // block.
        for (int i = 0; i < 30; i++) player.Step();

        var bare = new BareLoop(texture, positions, rotations, texts, labelPos);
        for (int i = 0; i < 30; i++) bare.Frame();

        double ours = 0, theirs = 0;
        for (int b = 0; b < Blocks; b++)
        {
            // Taking turns in short blocks spreads slow drift, such as a changing processor clock,
            // over both sums instead of charging it to one side.
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < FramesPerBlock; i++) player.Step();
            ours += sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            for (int i = 0; i < FramesPerBlock; i++) bare.Frame();
            theirs += sw.Elapsed.TotalMilliseconds;
        }
        int frames = Blocks * FramesPerBlock;
        ours /= frames;
        theirs /= frames;
        Console.WriteLine($"{Sprites} sprites + {Labels} labels at {Width}x{Height}, {frames} frames each, alternating blocks of {FramesPerBlock}");
        Console.WriteLine($"  engine:          {ours:0.000} ms per frame ({backend.LastFrame.DrawCalls} draw calls)");
        Console.WriteLine($"  bare Raylib-cs:  {theirs:0.000} ms per frame");
        Console.WriteLine($"  ratio:           {ours / theirs:0.00}x (goal: at most 1.5x)");
        // Frees the texture and font while the window still exists; the player is disposed only
        // when Run returns.
        bare.Dispose();
        return 0;
    }

    private static Texture MakeTexture()
    {
        const int n = 32;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int i = (y * n + x) * 4;
                // The centre lies between pixels 15 and 16, which makes the disc symmetric. Pixels
                // outside it are dark but opaque, so each sprite shows as a full square.
                float dx = x - 15.5f, dy = y - 15.5f;
                bool inside = dx * dx + dy * dy < 15 * 15;
                px[i] = (byte)(inside ? 255 : 40); px[i + 1] = (byte)(inside ? 160 + x * 2 : 40); px[i + 2] = (byte)(inside ? 60 : 90); px[i + 3] = 255;
            }
        return Texture.FromPixels("ball", n, n, px);
    }

    /// <summary>The same picture drawn straight with the library: quads through the camera, then the texts.</summary>
    private sealed class BareLoop : IDisposable
    {
        private readonly Texture2D _texture;
        private readonly Font _font;
        private readonly Vector3[] _positions;
        private readonly Quaternion[] _rotations;
        private readonly string[] _texts;
        private readonly Vector2[] _textPos;

        public unsafe BareLoop(Texture texture, Vector3[] positions, Quaternion[] rotations, string[] texts, Vector2[] textPos)
        {
            // The pixels are pinned only for the upload, which copies them to the GPU. The image
            // must not be passed to UnloadImage, since its data is managed memory.
            fixed (byte* p = texture.Pixels)
            {
                var image = new Raylib_cs.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _texture = Raylib.LoadTextureFromImage(image);
            }
            var codepoints = new SortedSet<int>();
            for (int cp = 32; cp < 127; cp++) codepoints.Add(cp);
            // Runes give whole code points, and the set drops repeats. A character missing here
            // has no glyph in the font, so new label texts must be known before the font is
            // loaded.
            foreach (var t in texts) foreach (var r in t.EnumerateRunes()) codepoints.Add(r.Value);
            var cps = codepoints.ToArray();
            var fontFile = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "BuiltinResources", "Fonts", "NotoSansCJKsc-Subset.otf"));
            // Loaded at 14, the size Frame draws with and the labels' FontSize, so glyphs aren't
            // scaled.
            _font = Raylib.LoadFontFromMemory(".otf", fontFile, 14, cps, cps.Length);
            _positions = positions;
            _rotations = rotations;
            _texts = texts;
            _textPos = textPos;
        }

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RColor.Black);
            var cam = new Camera3D(new Vector3(0, 0, 10), Vector3.Zero, new Vector3(0, 1, 0), 10f, Raylib_cs.CameraProjection.Orthographic);
            Raylib.BeginMode3D(cam);
            Rlgl.EnableDepthTest();
            Rlgl.DisableBackfaceCulling();
            float h = 32f / 128f * 0.5f;
            for (int i = 0; i < _positions.Length; i++)
            {
                // System.Numerics multiplies row vectors, so the left matrix applies first: turn
                // about the sprite's own centre, then move. Swapped, the sprite would swing around
                // the origin.
                var m = Matrix4x4.CreateFromQuaternion(_rotations[i]) * Matrix4x4.CreateTranslation(_positions[i]);
                // Flushes the batch if four more vertices don't fit; it has to come before Begin
                // so that a quad isn't split.
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(_texture.Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(255, 255, 255, 255);
                // The lower corners take v = 1 because the first row of pixels is the top of the
                // picture.
                Quad(m, -h, -h, 0, 1); Quad(m, h, -h, 1, 1); Quad(m, h, h, 1, 0); Quad(m, -h, h, 0, 0);
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            // Quads are only queued until now; they must be drawn before culling and depth testing
            // are switched back for the texts.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.DisableDepthTest();
            Raylib.EndMode3D();
            // The labels' colour (1, 1, 0.6) in bytes: 0.6 × 255 = 153.
            var color = new RColor(255, 255, 153, 255);
            for (int i = 0; i < _texts.Length; i++) Raylib.DrawTextEx(_font, _texts[i], _textPos[i], 14, 0, color);
            Raylib.EndDrawing();
        }

        /// <summary>
        /// Sets the texture coordinate first, because Vertex3f records the current one with the
        /// vertex. Z is negated since this camera looks from +10 where the engine's stands at -10.
        /// </summary>
        private static void Quad(in Matrix4x4 m, float x, float y, float u, float v)
        {
            var p = Vector3.Transform(new Vector3(x, y, 0), m);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, -p.Z);
        }

        public void Dispose()
        {
            Raylib.UnloadTexture(_texture);
            Raylib.UnloadFont(_font);
        }
    }
}
