using System.Numerics;
using Lateral.Engine;
using static Raylib_cs.Raylib;
using BlendMode = Raylib_cs.BlendMode;
using DrawMode = Raylib_cs.DrawMode;
using Rlgl = Raylib_cs.Rlgl;
using Rectangle = Raylib_cs.Rectangle;
using RenderTexture2D = Raylib_cs.RenderTexture2D;
using RlColor = Raylib_cs.Color;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Lateral.Desktop;

/// <summary>
/// Draws one frame of a world into the window: letterbox bars, the camera's background inside the
/// reference frame, the world's sprites, lines, particles and world canvases in render order, then the
/// overlay canvases. Everything is drawn with premultiplied alpha.
/// </summary>
internal sealed class WorldPainter : IDisposable
{
    /// <summary>The bars around the reference frame when the window is not 9:16.</summary>
    public static readonly RlColor BarColor = new(0x1d, 0x1e, 0x2c, 0xff);
    private static readonly Lateral.Engine.Color DefaultBackground = new Camera().BackgroundColor;
    /// <summary>Particles fade out over this last part of their life.</summary>
    private const float FadeFraction = 0.3f;

    private readonly RenderQueue _queue = new();
    private readonly TextureCache _textures = new();
    private readonly List<Texture> _ahead = new();
    private readonly UiFonts _fonts;
    private readonly UiPainter _ui;
    private readonly StrokeGeometry _stroke = new();
    private readonly CircleClip _circleClip = new();
    private Vector2[] _linePoints = new Vector2[16];
    private RenderTexture2D? _layer;
    private (int X, int Y, int W, int H) _clip;

    public WorldPainter(UiFonts fonts)
    {
        _fonts = fonts;
        _ui = new UiPainter(_textures, fonts);
    }

    /// <summary>Draws between BeginDrawing and EndDrawing.</summary>
    public void Paint(World world)
    {
        var vp = world.Viewport;
        var camera = world.MainCamera;
        var view = new WorldView(camera, vp);
        _ui.Time = world.Clock.unscaledTime;

        PixelSpace.Begin();
        ClearBackground(BarColor);
        var frame = new Rectangle(vp.OffsetX, vp.OffsetY, Viewport.ReferenceWidth * vp.Scale, Viewport.ReferenceHeight * vp.Scale);
        int x0 = (int)MathF.Round(frame.X), y0 = (int)MathF.Round(frame.Y);
        int x1 = (int)MathF.Round(frame.X + frame.Width), y1 = (int)MathF.Round(frame.Y + frame.Height);
        _clip = (x0, y0, Math.Max(1, x1 - x0), Math.Max(1, y1 - y0));
        PixelSpace.Scissor(_clip.X, _clip.Y, _clip.W, _clip.H);
        BeginBlendMode(BlendMode.AlphaPremultiply);
        DrawRectangle(x0, y0, x1 - x0, y1 - y0, PaintColor.Opaque(camera?.BackgroundColor ?? DefaultBackground));

        _queue.Build(world);
        foreach (var item in _queue.Items)
        {
            switch (item.Component)
            {
                case SpriteRenderer sr: DrawSprite(sr, view); break;
                case LineRenderer lr: DrawLine(lr, view); break;
                case ParticleSystem ps: DrawParticles(ps, view); break;
                case Canvas c: _ui.DrawCanvas(c, WorldCanvasMap(c, view)); break;
            }
        }
        var overlay = new FrameMap(new Vector2(vp.OffsetX, vp.OffsetY), vp.Scale, vp.Scale);
        foreach (var item in _queue.Overlays)
            if (item.Component is Canvas c) _ui.DrawCanvas(c, overlay);

        EndBlendMode();
        EndScissorMode();
        SendAhead(world);
        _textures.EndFrame();
    }

    private void DrawSprite(SpriteRenderer sr, WorldView view)
    {
        var sprite = sr.Sprite!;
        if (sr.Color.A <= 0) return;
        var t = sr.Transform;
        var scale = t.LossyScale;
        if (scale.X == 0 || scale.Y == 0) return;
        bool mirrorX = (scale.X < 0) ^ sr.FlipX;
        bool mirrorY = (scale.Y < 0) ^ sr.FlipY;
        float w = sprite.Rect.Width / sprite.PixelsPerUnit * MathF.Abs(scale.X) * view.PixelsPerUnit;
        float h = sprite.Rect.Height / sprite.PixelsPerUnit * MathF.Abs(scale.Y) * view.PixelsPerUnit;
        var at = view.ToWindow(t.Position);
        if (sr.TryGetClipCircle(out var clipCentre, out var clipRadius))
        {
            if (clipRadius > 0)
                DrawInsideCircle(sprite, at, w, h, mirrorX, mirrorY, t.Rotation, PaintColor.Premultiplied(sr.Color),
                    view.ToWindow(clipCentre), clipRadius * view.PixelsPerUnit);
            return;
        }
        DrawTextured(sprite, at, w, h, mirrorX, mirrorY, t.Rotation, PaintColor.Premultiplied(sr.Color));
    }

    /// <summary>
    /// The part of a sprite inside a circle, drawn as a textured fan. Its edge is hard; the lens or frame
    /// that such a view sits in is meant to cover it.
    /// </summary>
    private void DrawInsideCircle(Sprite sprite, Vector2 at, float w, float h, bool mirrorX, bool mirrorY, float degrees, RlColor tint,
        Vector2 centre, float radius)
    {
        float px = mirrorX ? 1 - sprite.Pivot.X : sprite.Pivot.X;
        float py = mirrorY ? sprite.Pivot.Y : 1 - sprite.Pivot.Y;
        _circleClip.Build(at, w, h, new Vector2(px * w, py * h), -degrees, centre, radius);
        var points = _circleClip.Points;
        int n = points.Count;
        if (n < 3) return;
        var tex = _textures.Get(sprite.Texture);
        var src = UiPainter.SpriteSource(sprite);
        float tw = tex.Width, th = tex.Height;
        Vector2 Uv(int i)
        {
            var f = _circleClip.Fractions[i];
            float fx = mirrorX ? 1 - f.X : f.X, fy = mirrorY ? 1 - f.Y : f.Y;
            return new Vector2((src.X + fx * src.Width) / tw, (src.Y + fy * src.Height) / th);
        }
        // As raylib draws textured polygons: quads whose last corner repeats, fanned about the first point,
        // each wound the way its y-down screen shows front faces.
        Rlgl.SetTexture(tex.Id);
        Rlgl.CheckRenderBatchLimit(4 * n);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 1; i + 1 < n; i++)
        {
            int a = i, b = i + 1;
            var ea = points[a] - points[0];
            var eb = points[b] - points[0];
            if (ea.X * eb.Y - ea.Y * eb.X > 0) (a, b) = (b, a);
            Corner(0);
            Corner(a);
            Corner(b);
            Corner(b);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Corner(int i)
        {
            var uv = Uv(i);
            Rlgl.TexCoord2f(uv.X, uv.Y);
            Rlgl.Vertex2f(points[i].X, points[i].Y);
        }
    }

    /// <summary>
    /// A sprite of w × h window pixels with its pivot at <paramref name="at"/>, turned counter-clockwise by
    /// <paramref name="degrees"/> as the world sees it (raylib turns clockwise on its y-down screen).
    /// </summary>
    private void DrawTextured(Sprite sprite, Vector2 at, float w, float h, bool mirrorX, bool mirrorY, float degrees, RlColor tint)
    {
        var tex = _textures.Get(sprite.Texture);
        var src = UiPainter.SpriteSource(sprite);
        if (mirrorX) src.Width = -src.Width;
        if (mirrorY) src.Height = -src.Height;
        float px = mirrorX ? 1 - sprite.Pivot.X : sprite.Pivot.X;
        float py = mirrorY ? sprite.Pivot.Y : 1 - sprite.Pivot.Y;
        DrawTexturePro(tex, src, new Rectangle(at.X, at.Y, w, h), new Vector2(px * w, py * h), -degrees, tint);
    }

    private void DrawLine(LineRenderer lr, WorldView view)
    {
        if (lr.Color.A <= 0 || !(lr.Width > 0)) return;
        int n = lr.PositionCount;
        if (_linePoints.Length < n) _linePoints = new Vector2[Math.Max(n, _linePoints.Length * 2)];
        for (int i = 0; i < n; i++) _linePoints[i] = view.ToWindow(lr.GetWorldPosition(i));
        // The solid part stops half the edge ramp short of the line's edge; a hairline keeps a minimum
        // body and gives up alpha instead.
        const float thinnest = 0.25f;
        float half = lr.Width * view.PixelsPerUnit / 2;
        float body = half - ShapeDraw.Feather / 2;
        float alpha = 1f;
        if (body < thinnest)
        {
            alpha = 2 * half / (2 * thinnest + ShapeDraw.Feather);
            body = thinnest;
        }
        _stroke.Build(_linePoints.AsSpan(0, n), body);
        if (lr.Color.A >= 0.999f)
        {
            var color = PaintColor.Premultiplied(lr.Color, alpha);
            ShapeDraw.Triangles(_stroke.Triangles, color);
            ShapeDraw.FringeOutside(_stroke.Outline, color);
            return;
        }
        // A see-through line is drawn solid on a layer of its own and laid over the frame at its alpha,
        // so where it crosses or folds over itself it is no darker than anywhere else.
        var box = Bounds(_stroke.Outline, ShapeDraw.Feather + 1);
        int bx = Math.Max(_clip.X, (int)MathF.Floor(box.X)), by = Math.Max(_clip.Y, (int)MathF.Floor(box.Y));
        int bx1 = Math.Min(_clip.X + _clip.W, (int)MathF.Ceiling(box.X + box.Width)), by1 = Math.Min(_clip.Y + _clip.H, (int)MathF.Ceiling(box.Y + box.Height));
        if (bx1 <= bx || by1 <= by) return;
        var layer = Layer();
        BeginTextureMode(layer);
        BeginScissorMode(bx, by, bx1 - bx, by1 - by);
        ClearBackground(new RlColor(0, 0, 0, 0));
        var solid = PaintColor.Premultiplied(lr.Color.WithAlpha(1f), alpha);
        ShapeDraw.Triangles(_stroke.Triangles, solid);
        ShapeDraw.FringeOutside(_stroke.Outline, solid);
        EndTextureMode();
        PixelSpace.Begin();
        PixelSpace.Scissor(_clip.X, _clip.Y, _clip.W, _clip.H);
        // The layer's rows run bottom-up, as render targets do.
        int h = layer.Texture.Height;
        var src = new Rectangle(bx, h - by1, bx1 - bx, -(by1 - by));
        byte a = (byte)MathF.Round(Math.Clamp(lr.Color.A, 0f, 1f) * 255f);
        DrawTexturePro(layer.Texture, src, new Rectangle(bx, by, bx1 - bx, by1 - by), Vector2.Zero, 0f, new RlColor(a, a, a, a));
    }

    private RenderTexture2D Layer()
    {
        int w = Math.Max(1, GetRenderWidth()), h = Math.Max(1, GetRenderHeight());
        if (_layer is { } l && l.Texture.Width == w && l.Texture.Height == h) return l;
        if (_layer is { } old) UnloadRenderTexture(old);
        var layer = LoadRenderTexture(w, h);
        SetTextureFilter(layer.Texture, TextureFilter.Point);
        _layer = layer;
        return layer;
    }

    private static Rectangle Bounds(List<Vector2> points, float margin)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in points)
        {
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        if (x0 > x1) return default;
        return new Rectangle(x0 - margin, y0 - margin, x1 - x0 + 2 * margin, y1 - y0 + 2 * margin);
    }

    private void DrawParticles(ParticleSystem ps, WorldView view)
    {
        var sprite = ps.Sprite;
        foreach (ref readonly var p in ps.Particles)
        {
            float left = p.Life - p.Age;
            float fade = p.Life > 0 ? Math.Clamp(left / (FadeFraction * p.Life), 0f, 1f) : 0f;
            if (fade <= 0 || p.Color.A <= 0) continue;
            var tint = PaintColor.Premultiplied(p.Color, fade);
            var at = view.ToWindow(p.Position);
            float size = p.Size * view.PixelsPerUnit;
            if (sprite == null)
            {
                ShapeDraw.Circle(at, size / 2, tint);
                continue;
            }
            float sw = sprite.Rect.Width, sh = sprite.Rect.Height;
            float k = size / MathF.Max(sw, sh);
            DrawTextured(sprite, at, sw * k, sh * k, false, false, p.Angle, tint);
        }
    }

    /// <summary>A world canvas's frame placed in the world (100 frame pixels a unit, times its scale), then through the camera.</summary>
    private static FrameMap WorldCanvasMap(Canvas canvas, WorldView view)
    {
        var origin = view.ToWindow(canvas.FrameToWorld(Vector2.Zero));
        var unitX = view.ToWindow(canvas.FrameToWorld(new Vector2(1, 0)));
        var unitY = view.ToWindow(canvas.FrameToWorld(new Vector2(0, 1)));
        return new FrameMap(origin, unitX.X - origin.X, unitY.Y - origin.Y);
    }

    /// <summary>
    /// Takes the art the world wants sent ahead of its first draw and sends one strip of it: every drawn
    /// frame does, and a frame the window rests in (nothing on screen changes) as well.
    /// </summary>
    public void SendAhead(World world)
    {
        world.TakeUploadAhead(_ahead);
        foreach (var t in _ahead) _textures.UploadAhead(t);
        _ahead.Clear();
        _textures.SendAhead();
    }

    public void Dispose()
    {
        _textures.Dispose();
        if (_layer is { } layer) UnloadRenderTexture(layer);
        _layer = null;
    }
}
