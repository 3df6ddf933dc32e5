using System.Buffers;
using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Quellmoor.Engine.Rendering;

/// <summary>
/// <see cref="IDraw"/> on raylib: every shape goes through <see cref="Transform"/> and into rlgl's
/// quad batch, so rotation, mirroring and uneven scale all work and consecutive shapes share one draw call.
/// Callers work in the 1280×720 canvas; the view set at <see cref="BeginFrame"/> places that canvas in the
/// window, so shapes and text are drawn at the window's own resolution rather than scaled up afterwards.
/// Only valid between the window host's begin and end of texture mode.
/// </summary>
public sealed class RaylibDraw : IDraw, IDisposable
{
    // Near the largest size drawn at 1280×720 (the title, 110 px): larger text would be upscaled and soft,
    // so a larger window loads the font again at a size to match (up to the most a glyph atlas needs).
    private const int FontLoadSize = 96;
    private const int MaxFontLoadSize = 224;
    // How far a flattened circle may stray from the true one, in canvas pixels.
    private const float CircleTolerance = 0.5f;
    private const int MaxSegments = 96;

    /// <summary>The smallest text, in window pixels, that small windows still get: below it letters blur into each other.</summary>
    public const float MinTextPixels = 11f;

    private readonly List<(int X, int Y, int W, int H)> _clips = new();
    private Font _font;
    private bool _ownsFont;
    // What the caller set (canvas units), and the same followed by the view (window pixels), which the shapes use.
    private Matrix3x2 _user = Matrix3x2.Identity;
    private Matrix3x2 _m = Matrix3x2.Identity;
    private Letterbox _view = new(1, 0, 0);
    private Matrix3x2 _viewMatrix = Matrix3x2.Identity;
    private readonly uint _whiteTexture = Rlgl.GetTextureIdDefault();

    /// <summary>Needs an open window: it takes raylib's white texture for untextured shapes.</summary>
    public RaylibDraw(Font font, bool ownsFont, string fontName, string fontSource)
    {
        _font = font;
        _ownsFont = ownsFont;
        FontName = fontName;
        FontSource = fontSource;
        _fontSize = ownsFont ? font.BaseSize : 0;
    }

    private int _fontSize;

    /// <summary>Where the loaded font came from, or "raylib default".</summary>
    public string FontName { get; }

    /// <summary><see cref="SystemFont.Own"/>, or which fallback was taken and why.</summary>
    public string FontSource { get; }

    public Matrix3x2 Transform
    {
        get => _user;
        set
        {
            _user = value;
            _m = value * _viewMatrix;
        }
    }

    /// <summary>Where the canvas lies in the window this frame.</summary>
    public Letterbox View => _view;

    /// <summary>
    /// Starts reading the font the program ships (<see cref="SystemFont.Choose"/>) on another thread,
    /// at the size a window of this size needs: the glyphs are rasterised and packed while the window
    /// opens, and only their texture waits for it. Needs no window.
    /// </summary>
    public static FontStart StartFont(int windowWidth, int windowHeight)
    {
        var (path, source) = SystemFont.Choose(AppContext.BaseDirectory);
        return new FontStart(path, source, FontSizeFor(Letterbox.For(windowWidth, windowHeight).Scale));
    }

    /// <summary>
    /// The font <paramref name="start"/> prepared, uploaded; falls back to the system's sans-serif,
    /// then raylib's own, and <see cref="FontSource"/> says which and why. Needs an open window.
    /// </summary>
    public static RaylibDraw Create(FontStart start)
    {
        var (path, source, size) = (start.Path, start.Source, start.Size);
        if (path != null && start.Take() is { } prepared && Upload(prepared) is { } font) return new RaylibDraw(font, true, path, source);
        if (source == SystemFont.Own && SystemFont.Find() is { } system && LoadFont(system, size) is { } systemFont)
        {
            return new RaylibDraw(systemFont, true, system, $"fallback to the system's: {path} could not be loaded");
        }
        return new RaylibDraw(GetFontDefault(), false, "raylib default", path == null ? "no font file found" : $"{path} could not be loaded");
    }

    /// <summary>The size to load the font at for a canvas drawn at this scale.</summary>
    private static int FontSizeFor(float scale) =>
        Math.Max(FontLoadSize, Math.Min(MaxFontLoadSize, (int)MathF.Ceiling(FontLoadSize * scale / 32f) * 32));

    /// <summary>A font's glyphs rasterised and packed into an atlas image, not yet a texture.</summary>
    internal sealed unsafe class PreparedFont
    {
        internal GlyphInfo* Glyphs;
        internal Rectangle* Recs;
        internal int Count;
        internal int Size;
        internal Raylib_cs.Image Atlas;
    }

    /// <summary>A font being prepared off the main thread; see <see cref="StartFont"/>.</summary>
    public sealed class FontStart
    {
        private readonly Task<PreparedFont?> _prepared;

        internal FontStart(string? path, string source, int size)
        {
            (Path, Source, Size) = (path, source, size);
            _prepared = path == null ? Task.FromResult<PreparedFont?>(null) : Task.Run(() => Prepare(path, size));
        }

        public string? Path { get; }
        public string Source { get; }
        public int Size { get; }

        /// <summary>Waits for the glyphs; null when the file could not be read as a font.</summary>
        internal PreparedFont? Take()
        {
            try
            {
                return _prepared.GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
    }

    // What raylib's LoadFontEx does, split where the GPU comes in: the glyphs need no window.
    private const int GlyphPadding = 4;

    private static unsafe PreparedFont? Prepare(string path, int size)
    {
        var data = File.ReadAllBytes(path);
        var codepoints = SystemFont.Codepoints();
        fixed (byte* file = data)
        fixed (int* cps = codepoints)
        {
            var glyphs = LoadFontData(file, data.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
            // Mipmaps made here rather than by the driver: on a software renderer that costs the main
            // thread 60-120 ms of the start.
            if (atlas.Format == PixelFormat.UncompressedGrayAlpha) BoxMipmaps(ref atlas);
            return new PreparedFont { Glyphs = glyphs, Recs = recs, Count = codepoints.Length, Size = size, Atlas = atlas };
        }
    }

    /// <summary>
    /// Adds every mipmap level to a two-byte-per-pixel image, each pixel the plain average of the four
    /// under it, as the GL driver's own mipmaps are (a sharper filter thins the glyphs' stems).
    /// </summary>
    private static unsafe void BoxMipmaps(ref Raylib_cs.Image image)
    {
        const int bytes = 2;
        int w = image.Width, h = image.Height, levels = 1;
        long total = (long)w * h * bytes;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            total += (long)lw * lh * bytes;
        }
        var data = (byte*)MemAlloc((uint)total);
        if (data == null) return;
        Buffer.MemoryCopy(image.Data, data, total, (long)w * h * bytes);
        var src = data;
        var dst = data + (long)w * h * bytes;
        for (int sw = w, sh = h; sw > 1 || sh > 1;)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (var y = 0; y < dh; y++)
            {
                var row0 = src + (long)Math.Min(2 * y, sh - 1) * sw * bytes;
                var row1 = src + (long)Math.Min(2 * y + 1, sh - 1) * sw * bytes;
                var output = dst + (long)y * dw * bytes;
                for (var x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1) * bytes, x1 = Math.Min(2 * x + 1, sw - 1) * bytes;
                    for (var c = 0; c < bytes; c++)
                    {
                        output[x * bytes + c] = (byte)((row0[x0 + c] + row0[x1 + c] + row1[x0 + c] + row1[x1 + c] + 2) / 4);
                    }
                }
            }
            src = dst;
            dst += (long)dw * dh * bytes;
            (sw, sh) = (dw, dh);
        }
        MemFree(image.Data);
        image.Data = data;
        image.Mipmaps = levels;
    }

    private static unsafe Font? Upload(PreparedFont prepared)
    {
        var font = new Font
        {
            BaseSize = prepared.Size,
            GlyphCount = prepared.Count,
            GlyphPadding = GlyphPadding,
            Glyphs = prepared.Glyphs,
            Recs = prepared.Recs,
            Texture = LoadTextureFromImage(prepared.Atlas),
        };
        UnloadImage(prepared.Atlas);
        if (!IsFontValid(font))
        {
            UnloadFont(font);
            return null;
        }
        if (font.Texture.Mipmaps > 1) SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        else Smooth(ref font);
        return font;
    }

    private static Font? LoadFont(string path, int size)
    {
        var codepoints = SystemFont.Codepoints();
        var font = LoadFontEx(path, size, codepoints, codepoints.Length);
        if (!IsFontValid(font)) return null;
        Smooth(ref font);
        return font;
    }

    private static void Smooth(ref Font font)
    {
        // Text is drawn well below the load size too: mipmaps keep it smooth there.
        GenTextureMipmaps(ref font.Texture);
        SetTextureFilter(font.Texture, TextureFilter.Trilinear);
    }

    /// <summary>Loads the font again, larger, once the window is big enough that the largest text would be upscaled.</summary>
    private void FitFont(float scale)
    {
        if (!_ownsFont) return;
        var want = FontSizeFor(scale);
        if (want <= _fontSize) return;
        if (LoadFont(FontName, want) is not { } larger) return;
        UnloadFont(_font);
        _font = larger;
        _fontSize = want;
    }

    /// <summary>
    /// Called by the host at the start of each frame's drawing with where the canvas lies in the window;
    /// no clip survives a frame.
    /// </summary>
    public void BeginFrame(Letterbox view)
    {
        _view = view.Scale > 0 ? view : new Letterbox(1, 0, 0);
        _viewMatrix = Matrix3x2.CreateScale(_view.Scale) * Matrix3x2.CreateTranslation(_view.OffsetX, _view.OffsetY);
        Transform = Matrix3x2.Identity;
        FitFont(_view.Scale);
        EndFrame();
        MeasureOver();
    }

    /// <summary>Ends what a frame's drawing left open: a clip never outlives its frame.</summary>
    public void EndFrame()
    {
        if (_clips.Count > 0)
        {
            _clips.Clear();
            EndScissorMode();
        }
    }

    // ---------------------------------------------------------------- shapes

    // Everything goes into rlgl's quad batch (the one text uses too): a quad costs four vertices where two
    // triangles cost six, and one mode throughout keeps consecutive shapes in one draw call.

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (color.A == 0) return;
        var (ta, tb, tc) = (Vector2.Transform(a, _m), Vector2.Transform(b, _m), Vector2.Transform(c, _m));
        Ink(ta, tb);
        Ink(tc, tc);
        Begin(color);
        Tri(ta, tb, tc);
        Rlgl.End();
    }

    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        if (color.A == 0) return;
        var (ta, tb, tc, td) = (Vector2.Transform(a, _m), Vector2.Transform(b, _m), Vector2.Transform(c, _m), Vector2.Transform(d, _m));
        Ink(ta, tb);
        Ink(tc, td);
        var solid = BeginSolid(color.A == 255, (MathF.Abs(Cross(ta, tb, tc)) + MathF.Abs(Cross(ta, tc, td))) / 2);
        Begin(color);
        Quad4(ta, tb, tc, td);
        Rlgl.End();
        EndSolid(solid);
    }

    public void Rect(float x, float y, float w, float h, Color color) =>
        Quad(new Vector2(x, y), new Vector2(x + w, y), new Vector2(x + w, y + h), new Vector2(x, y + h), color);

    public void Circle(Vector2 center, float radius, Color color, int segments = 24) =>
        Ellipse(center, radius, radius, color, segments);

    /// <summary>
    /// A fan whose segment count follows the size on the canvas; a count of 6 or fewer is taken as a
    /// wish for that polygon (triangle, square, hexagon) and kept.
    /// </summary>
    public void Ellipse(Vector2 center, float rx, float ry, Color color, int segments = 24)
    {
        if (color.A == 0 || rx == 0 || ry == 0 || _m.GetDeterminant() == 0) return;
        var n = segments is > 2 and <= 6 ? segments : SegmentsFor(MathF.Abs(rx), MathF.Abs(ry));
        Span<Vector2> rim = stackalloc Vector2[n + 1];
        var unit = UnitCircle(n);
        // The ellipse's axes as canvas vectors: each rim point is then two multiply-adds.
        var c = Vector2.Transform(center, _m);
        var ex = Vector2.TransformNormal(new Vector2(rx, 0), _m);
        var ey = Vector2.TransformNormal(new Vector2(0, ry), _m);
        for (var i = 0; i < n; i++)
        {
            rim[i] = c + ex * unit[i].X + ey * unit[i].Y;
        }
        rim[n] = rim[0];
        var reach = Vector2.Abs(ex) + Vector2.Abs(ey);
        Ink(c - reach, c + reach);
        var solid = BeginSolid(color.A == 255, MathF.PI * MathF.Abs(ex.X * ey.Y - ex.Y * ey.X));
        Begin(color);
        Fan(c, rim, Cross(c, rim[0], rim[1]) > 0);
        Rlgl.End();
        EndSolid(solid);
    }

    private static readonly Vector2[]?[] UnitCircles = new Vector2[MaxSegments + 1][];

    private static Vector2[] UnitCircle(int n)
    {
        if (UnitCircles[n] is { } done) return done;
        var pts = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var (s, c) = MathF.SinCos(i * MathF.Tau / n);
            pts[i] = new Vector2(c, s);
        }
        return UnitCircles[n] = pts;
    }

    private int SegmentsFor(float rx, float ry)
    {
        // The longest axis on the canvas decides how fine the outline must be.
        var ax = new Vector2(_m.M11, _m.M12).Length() * rx;
        var ay = new Vector2(_m.M21, _m.M22).Length() * ry;
        var r = MathF.Max(ax, ay);
        if (r <= CircleTolerance * 2) return 6;
        var n = (int)MathF.Ceiling(MathF.Tau / MathF.Acos(1 - CircleTolerance / r));
        return Math.Clamp(n, 8, MaxSegments);
    }

    public void Polygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (color.A == 0 || points.Length < 3) return;
        var m = points.Length - 1;
        Vector2[]? rented = null;
        var rim = m <= 128 ? stackalloc Vector2[m] : (rented = ArrayPool<Vector2>.Shared.Rent(m)).AsSpan(0, m);
        try
        {
            var c = Vector2.Transform(points[0], _m);
            var area = 0f;
            for (var i = 0; i < m; i++)
            {
                rim[i] = Vector2.Transform(points[i + 1], _m);
                Ink(rim[i], c);
                if (i > 0) area += Cross(c, rim[i - 1], rim[i]);
            }
            var solid = BeginSolid(color.A == 255, MathF.Abs(area) / 2);
            Begin(color);
            Fan(c, rim, area > 0);
            Rlgl.End();
            EndSolid(solid);
        }
        finally
        {
            if (rented != null) ArrayPool<Vector2>.Shared.Return(rented);
        }
    }

    /// <summary>A quad of the given width in local units, never thinner than one window pixel.</summary>
    public void Line(Vector2 a, Vector2 b, float width, Color color)
    {
        if (color.A == 0) return;
        var ta = Vector2.Transform(a, _m);
        var tb = Vector2.Transform(b, _m);
        var dir = tb - ta;
        var len = dir.Length();
        if (len < 1e-4f) return;
        var along = dir / len;
        var across = new Vector2(-along.Y, along.X);
        // Width is measured across the local line; uneven scale can make it thicker or thinner on the canvas.
        var localDir = b - a;
        var localAcross = Vector2.Normalize(new Vector2(-localDir.Y, localDir.X)) * (width * 0.5f);
        var half = MathF.Abs(Vector2.Dot(Vector2.TransformNormal(localAcross, _m), across));
        half = MathF.Max(half, 0.5f);
        var o = across * half;
        Ink(ta + o, tb - o);
        Ink(ta - o, tb + o);
        Begin(color);
        Quad4(ta + o, tb + o, tb - o, ta - o);
        Rlgl.End();
    }

    public void Gradient(float x, float y, float w, float h, Color top, Color bottom)
    {
        if (top.A == 0 && bottom.A == 0) return;
        var p0 = Vector2.Transform(new Vector2(x, y), _m);
        var p1 = Vector2.Transform(new Vector2(x + w, y), _m);
        var p2 = Vector2.Transform(new Vector2(x + w, y + h), _m);
        var p3 = Vector2.Transform(new Vector2(x, y + h), _m);
        Ink(p0, p2);
        Ink(p1, p3);
        var solid = BeginSolid(top.A == 255 && bottom.A == 255, MathF.Abs(Cross(p0, p1, p2)));
        BeginQuads();
        // Colours per vertex, in the order the culling wants.
        if (Cross(p0, p1, p2) > 0)
        {
            V(p0, top); V(p3, bottom); V(p2, bottom); V(p1, top);
        }
        else
        {
            V(p0, top); V(p1, top); V(p2, bottom); V(p3, bottom);
        }
        Rlgl.End();
        EndSolid(solid);

        static void V(Vector2 p, Color c)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    // An opaque shape leaves the same pixels whether blended or not (colour and alpha both come out as its
    // own), but unblended it is cheaper, and a software rasteriser drops whatever was drawn before in every
    // tile it covers whole. Each switch costs a draw call, so only large shapes switch.
    private const float SolidMinPixels = 256 * 256;

    private static bool BeginSolid(bool opaque, float windowPixels)
    {
        if (!opaque || windowPixels < SolidMinPixels) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        return true;
    }

    private static void EndSolid(bool solid)
    {
        if (!solid) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Begin(Color color)
    {
        BeginQuads();
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
    }

    // Text leaves its font texture bound, and rlgl would go on sampling it for untextured quads.
    private void BeginQuads()
    {
        Rlgl.SetTexture(_whiteTexture);
        Rlgl.Begin((int)DrawMode.Quads);
    }

    // Raylib culls faces that are clockwise on screen (y down), which is a positive cross product here.
    // Mirrored transforms turn shapes over, so each shape picks its vertex order.
    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static void V(Vector2 p) => Rlgl.Vertex2f(p.X, p.Y);

    // A triangle is a quad with its last corner doubled.
    private static void Tri(Vector2 a, Vector2 b, Vector2 c)
    {
        if (Cross(a, b, c) > 0) (b, c) = (c, b);
        V(a); V(b); V(c); V(c);
    }

    // Raylib splits a quad into (a, b, c) and (a, c, d); when those two face different ways
    // (a concave or crossed quad) each goes on its own.
    private static void Quad4(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var s1 = Cross(a, b, c);
        var s2 = Cross(a, c, d);
        if (s1 > 0 && s2 > 0)
        {
            V(a); V(d); V(c); V(b);
        }
        else if (s1 <= 0 && s2 <= 0)
        {
            V(a); V(b); V(c); V(d);
        }
        else
        {
            Tri(a, b, c);
            Tri(a, c, d);
        }
    }

    // Triangles (c, rim[i], rim[i+1]), two to a quad.
    private static void Fan(Vector2 c, ReadOnlySpan<Vector2> rim, bool flip)
    {
        for (var i = 0; i + 1 < rim.Length; i += 2)
        {
            var a = rim[i];
            var b = rim[i + 1];
            var d = i + 2 < rim.Length ? rim[i + 2] : b;
            if (flip)
            {
                V(c); V(d); V(b); V(a);
            }
            else
            {
                V(c); V(a); V(b); V(d);
            }
        }
    }

    // ---------------------------------------------------------------- text

    public unsafe void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left)
    {
        if (string.IsNullOrEmpty(text) || color.A == 0 || size <= 0) return;
        var px = PixelSize(size);
        var at = Vector2.Transform(position, _viewMatrix);
        // Glyphs reach beyond their position in ways not worth working out for the rare text in a kept layer.
        Ink(new Vector2(float.MinValue), new Vector2(float.MaxValue));
        WithUtf8(text, (font: _font, spacing: Spacing(px), position: at, size: px, color, align), static (utf8, s) =>
        {
            var pos = s.position;
            if (s.align != TextAlign.Left)
            {
                var w = MeasureTextEx(s.font, utf8, s.size, s.spacing).X;
                pos.X -= s.align == TextAlign.Center ? w / 2 : w;
            }
            // Whole pixels keep small text sharp.
            pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
            DrawTextEx(s.font, utf8, pos, s.size, s.spacing, ToRl(s.color));
            return 0;
        });
    }

    public unsafe Vector2 MeasureText(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return new Vector2(0, size);
        var px = PixelSize(size);
        // Measured as drawn, back in canvas units: layouts then leave room for text a small window enlarges.
        var window = WithUtf8(text, (font: _font, spacing: Spacing(px), size: px), static (utf8, s) => MeasureTextEx(s.font, utf8, s.size, s.spacing));
        return window / _view.Scale;
    }

    /// <summary>A canvas text size in window pixels: scaled with the canvas, but in a small window never below a legible floor.</summary>
    private float PixelSize(float size) => MathF.Max(size * _view.Scale, MathF.Min(size, MinTextPixels));

    // Raylib's own bitmap font needs a gap; a TrueType font's advances already hold one.
    private float Spacing(float size) => _ownsFont ? 0f : size / 10f;

    private unsafe delegate TResult Utf8Func<TState, TResult>(sbyte* utf8, TState state);

    // Raylib wants zero-terminated UTF-8; encode on the stack instead of allocating per call.
    private static unsafe TResult WithUtf8<TState, TResult>(string text, TState state, Utf8Func<TState, TResult> f)
    {
        var max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        byte[]? rented = null;
        Span<byte> buffer = max <= 1024 ? stackalloc byte[max] : (rented = ArrayPool<byte>.Shared.Rent(max));
        try
        {
            var n = Encoding.UTF8.GetBytes(text, buffer);
            buffer[n] = 0;
            fixed (byte* p = buffer)
            {
                return f((sbyte*)p, state);
            }
        }
        finally
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    // ---------------------------------------------------------------- clipping

    /// <summary>Clip rectangles (canvas units) nest: each is cut to the one around it.</summary>
    public void PushClip(float x, float y, float w, float h)
    {
        var v = _view;
        var x0 = (int)MathF.Floor(v.OffsetX + x * v.Scale);
        var y0 = (int)MathF.Floor(v.OffsetY + y * v.Scale);
        var x1 = (int)MathF.Ceiling(v.OffsetX + (x + MathF.Max(0, w)) * v.Scale);
        var y1 = (int)MathF.Ceiling(v.OffsetY + (y + MathF.Max(0, h)) * v.Scale);
        if (_clips.Count > 0)
        {
            var o = _clips[^1];
            x0 = Math.Max(x0, o.X);
            y0 = Math.Max(y0, o.Y);
            x1 = Math.Min(x1, o.X + o.W);
            y1 = Math.Min(y1, o.Y + o.H);
        }
        var clip = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _clips.Add(clip);
        Apply(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count > 0) Apply(_clips[^1]);
        else EndScissorMode();
    }

    // Inside texture mode raylib flips y for the scissor itself, so window pixels go in as they are.
    private static void Apply((int X, int Y, int W, int H) c) => BeginScissorMode(c.X, c.Y, c.W, c.H);

    private static RlColor ToRl(Color c) => new(c.R, c.G, c.B, c.A);

    // ---------------------------------------------------------------- pictures

    /// <summary>
    /// A window-sized picture to draw into: colour only. Raylib's own render textures carry a depth buffer
    /// that 2D drawing never uses, and with one a software rasteriser cannot drop what opaque shapes cover.
    /// </summary>
    internal static unsafe RenderTexture2D LoadPicture(int width, int height)
    {
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return default;
        var texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        var picture = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (texture != 0 && complete) return picture;
        UnloadRenderTexture(picture);
        return default;
    }

    /// <summary>True for a picture <see cref="LoadPicture"/> made (raylib's own check wants a depth buffer).</summary>
    internal static bool IsPicture(RenderTexture2D picture) => picture.Id != 0 && picture.Texture.Id != 0;

    // ---------------------------------------------------------------- cached layers

    private readonly (RenderTexture2D Target, ulong Stamp, bool Drawn, Vector2 InkMin, Vector2 InkMax)[] _layers = new (RenderTexture2D, ulong, bool, Vector2, Vector2)[8];

    // While a kept layer is drawn: the window pixels its shapes reach, so only those are laid down again.
    private bool _inking;
    private Vector2 _inkMin;
    private Vector2 _inkMax;

    private void Ink(Vector2 a, Vector2 b)
    {
        if (!_inking) return;
        _inkMin = Vector2.Min(_inkMin, Vector2.Min(a, b));
        _inkMax = Vector2.Max(_inkMax, Vector2.Max(a, b));
    }

    /// <summary>The window-sized picture being drawn into; layers are redrawn off it and then laid onto it.</summary>
    internal RenderTexture2D? Canvas { get; set; }

    /// <summary>
    /// Sets the canvas's blending: colour blends as usual and alpha accumulates, so the canvas stays opaque
    /// where translucent shapes land (plain alpha blending would thin its alpha and darken the window).
    /// </summary>
    internal static void CanvasBlend()
    {
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void Layer(int slot, ulong stamp, Action draw, (float X, float Y, float W, float H)? bounds = null)
    {
        if (Canvas is not { } canvas || slot >= _layers.Length || _clips.Count > 0)
        {
            draw();
            return;
        }
        ref var layer = ref _layers[slot];
        if (layer.Target.Id != 0 && (layer.Target.Texture.Width != canvas.Texture.Width || layer.Target.Texture.Height != canvas.Texture.Height))
        {
            // The window changed size: the picture kept for the old one is no use.
            UnloadRenderTexture(layer.Target);
            layer = default;
        }
        if (layer.Target.Id == 0)
        {
            layer.Target = LoadPicture(canvas.Texture.Width, canvas.Texture.Height);
            if (!IsPicture(layer.Target))
            {
                layer.Target = default;
                draw();
                return;
            }
        }
        if (!layer.Drawn || layer.Stamp != stamp)
        {
            var saved = _user;
            EndBlendMode();
            EndTextureMode();
            BeginTextureMode(layer.Target);
            CanvasBlend();
            ClearBackground(new RlColor(0, 0, 0, 0));
            (_inking, _inkMin, _inkMax) = (true, new Vector2(float.MaxValue), new Vector2(float.MinValue));
            try
            {
                draw();
            }
            finally
            {
                _inking = false;
            }
            // Antialiasing aside, a shape's pixels lie within a pixel of its corners.
            (layer.InkMin, layer.InkMax) = (_inkMin - Vector2.One, _inkMax + Vector2.One);
            EndBlendMode();
            EndTextureMode();
            BeginTextureMode(canvas);
            CanvasBlend();
            Transform = saved;
            layer.Stamp = stamp;
            layer.Drawn = true;
        }
        // The layer holds colours already multiplied by their alpha (it was drawn onto transparent black).
        // Only the part that holds its drawing is laid down: the rest is clear, and every pixel costs.
        var tw = layer.Target.Texture.Width;
        var th = layer.Target.Texture.Height;
        var (lo, hi) = (layer.InkMin, layer.InkMax);
        if (bounds is { } b)
        {
            var a = Vector2.Transform(new Vector2(b.X, b.Y), _viewMatrix);
            var c = Vector2.Transform(new Vector2(b.X + b.W, b.Y + b.H), _viewMatrix);
            lo = Vector2.Max(lo, Vector2.Min(a, c));
            hi = Vector2.Min(hi, Vector2.Max(a, c));
        }
        var px = (int)Math.Clamp(MathF.Floor(lo.X), 0, tw);
        var py = (int)Math.Clamp(MathF.Floor(lo.Y), 0, th);
        var pw = (int)Math.Clamp(MathF.Ceiling(hi.X), 0, tw) - px;
        var ph = (int)Math.Clamp(MathF.Ceiling(hi.Y), 0, th) - py;
        EndBlendMode();
        BeginBlendMode(BlendMode.AlphaPremultiply);
        // Render textures are stored upside down: the source is counted from the bottom and flipped.
        if (pw > 0 && ph > 0) DrawTextureRec(layer.Target.Texture, new Rectangle(px, th - py - ph, pw, -ph), new Vector2(px, py), RlColor.White);
        EndBlendMode();
        CanvasBlend();
    }

    // ---------------------------------------------------------------- blends measured

    // Colours over colours as the driver blends them, measured once each; asked for mid-frame, they are
    // measured at the start of the next frame (until then the caller blends as before).
    private readonly Dictionary<(Color Below, Color Above), Color> _over = new();
    private readonly HashSet<(Color Below, Color Above)> _overWanted = new();
    private RenderTexture2D _overProbe;
    private bool _overUnavailable;

    public Color? Over(Color below, Color above)
    {
        if (below.A != 255 || _overUnavailable) return null;
        if (above.A == 255) return above;
        if (_over.TryGetValue((below, above), out var known)) return known;
        _overWanted.Add((below, above));
        return null;
    }

    /// <summary>Draws each wanted pair into a small picture and reads back what the driver made of it.</summary>
    private void MeasureOver()
    {
        if (_overWanted.Count == 0 || Canvas is not { } canvas) return;
        if (_overProbe.Id == 0) _overProbe = LoadPicture(4, 4);
        if (!IsPicture(_overProbe))
        {
            // A driver without the picture: panels go on blending, as they always could.
            _overUnavailable = true;
            _overWanted.Clear();
            return;
        }
        var saved = _user;
        EndBlendMode();
        EndTextureMode();
        foreach (var (below, above) in _overWanted)
        {
            BeginTextureMode(_overProbe);
            CanvasBlend();
            ClearBackground(new RlColor(0, 0, 0, 0));
            DrawRectangle(0, 0, 4, 4, ToRl(below));
            DrawRectangle(0, 0, 4, 4, ToRl(above));
            EndBlendMode();
            EndTextureMode();
            var image = LoadImageFromTexture(_overProbe.Texture);
            var c = GetImageColor(image, 1, 1);
            UnloadImage(image);
            _over[(below, above)] = new Color(c.R, c.G, c.B, c.A);
        }
        _overWanted.Clear();
        BeginTextureMode(canvas);
        CanvasBlend();
        Transform = saved;
    }

    public void Dispose()
    {
        if (_overProbe.Id != 0) UnloadRenderTexture(_overProbe);
        _overProbe = default;
        for (var i = 0; i < _layers.Length; i++)
        {
            if (_layers[i].Target.Id != 0) UnloadRenderTexture(_layers[i].Target);
            _layers[i] = default;
        }
        if (_ownsFont && IsFontValid(_font)) UnloadFont(_font);
        _ownsFont = false;
        _font = default;
    }
}
