using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// A picture the brush can rub away. It keeps two 8-bit pictures — the untouched source and the working
/// copy it shows — so a failed stroke restores without reloading anything, and counts the visible pixels
/// each stroke clears: toward the share it must lose (<see cref="_isAccept"/>) or the share it must keep.
/// It rubs the working copy's bytes in place, so a large picture costs eight bytes a pixel and no float copy.
/// The collider's world bounds map onto the whole texture; the hit rectangle that finds the picture under
/// the brush is its extent at 100 pixels per unit, widened by 0.26 units on every side.
/// </summary>
public sealed class ObjectEraser : Behaviour, IValidatable
{
    public const float AlphaThreshold = 0.1f;
    /// <summary>The 8-bit alpha at or below which a pixel counts as clear: <see cref="AlphaThreshold"/> of 255.</summary>
    public const byte ClearAlpha = (byte)(AlphaThreshold * 255f);
    public const float PixelsPerUnit = 100f;
    public const float HitMargin = 0.26f;

    public BoxCollider2D? m_Collider;
    public bool _isAccept;
    public float _ratio;
    public Transform? _transform;
    public bool isFirstLastPos;
    /// <summary>The working copy the brush rubs and the renderer shows.</summary>
    public Texture? m_Texture;
    /// <summary>The picture as it was laid out; never written, so a restore copies from it.</summary>
    public Texture? m_Source;
    public SpriteRenderer? spriteRend;
    public int w, h;
    public Vector2Int lastPos;
    public bool isErased;
    public float _countPixel;
    public float _countPixelFail;
    public float _totalPixel;
    public RectF worldRect;

    // The intermediate values of one texture update (the pixel loop itself works on locals).
    public Vector2 mousePos, sizeHit;
    public Vector2Int p, start, end;
    public Vector2 dir, linePos, pixel;

    // The rectangle rubbed since the last restore (columns _x0.._x1 - 1, rows _y0.._y1 - 1), so a restore
    // copies back only what changed.
    private int _x0, _y0, _x1, _y1;

    /// <summary>Whether the picture was set up and takes part in its level (false when its layout is unusable).</summary>
    public bool Ready { get; private set; }

    public override void Start()
    {
        spriteRend = GetComponent<SpriteRenderer>();
        var sprite = spriteRend?.Sprite;
        if (sprite == null || !sprite.Texture.Readable || m_Collider == null)
        {
            Log.Info($"erasable picture {Transform.Path} has {(m_Collider == null ? "no collider" : "no readable pixels")}; it is left out");
            return;
        }
        var source = sprite.Texture;
        w = source.Width;
        h = source.Height;
        m_Source = source;
        m_Texture = new Texture(w, h) { Name = source.Name };
        m_Texture.LoadRgba8(source.Rgba8);
        m_Texture.Apply();
        spriteRend!.Sprite = Sprite.Create(m_Texture, sprite.Rect, new Vector2(0.5f, 0.5f), PixelsPerUnit);
        w = m_Texture.Width;
        h = m_Texture.Height;

        var at = (_transform ?? Transform).Position;
        worldRect = new RectF(at.X - w / 200f - HitMargin, at.Y - h / 200f - HitMargin, w / PixelsPerUnit + 2 * HitMargin, h / PixelsPerUnit + 2 * HitMargin);

        int visible = 0;
        var px = m_Texture.Rgba8;
        for (int j = 3; j < px.Length; j += 4)
            if (px[j] > ClearAlpha) visible++;
        _totalPixel = visible;

        if (Eraser.Current == null && World?.FindObjectOfType<Eraser>() is { } brush) World.Instances.Register(brush);
        Ready = true;
        Eraser.Current?.AddObjectEraser(this);
    }

    public override void OnDestroy()
    {
        if (!Ready) return;
        Eraser.Current?.RemoveObjectEraser(this);
        // Both pictures go with the level.
        ReleasedPixels.LetGo((long)w * h * 8);
    }

    /// <summary>Sets the start of the next brush segment at a world point.</summary>
    public void UpdateLastPos(Vector2 cam)
    {
        isFirstLastPos = true;
        isErased = true;
        var b = m_Collider!.Bounds;
        var d = cam - new Vector2(b.X, b.Y);
        lastPos = new Vector2Int((int)(d.X * (w / b.Width)), (int)(d.Y * (h / b.Height)));
    }

    /// <summary>
    /// Clears the visible pixels within <paramref name="erSize"/> pixels of the segment from the last brush
    /// point to <paramref name="hitPoint"/>: a disc swept along the segment, pixel centres at whole
    /// coordinates. Only the segment's box, widened by the radius and clipped to the texture, is visited.
    /// </summary>
    public void UpdateTexture(Vector2 hitPoint, int erSize)
    {
        isErased = true;
        var b = m_Collider!.Bounds;
        mousePos = hitPoint - new Vector2(b.X, b.Y);
        sizeHit = new Vector2(b.Width, b.Height);
        mousePos *= new Vector2(w / sizeHit.X, h / sizeHit.Y);
        p = new Vector2Int((int)mousePos.X, (int)mousePos.Y);

        start = new Vector2Int(Math.Clamp(Math.Min(p.X, lastPos.X) - erSize, 0, w), Math.Clamp(Math.Min(p.Y, lastPos.Y) - erSize, 0, h));
        end = new Vector2Int(Math.Clamp(Math.Max(p.X, lastPos.X) + erSize, 0, w), Math.Clamp(Math.Max(p.Y, lastPos.Y) + erSize, 0, h));
        dir = new Vector2(p.X - lastPos.X, p.Y - lastPos.Y);
        float length2 = dir.X * dir.X + dir.Y * dir.Y;
        float reach2 = erSize * erSize;

        // With no movement the nearest point of the segment is undefined and nothing is rubbed.
        if (length2 > 0)
        {
            float lx = lastPos.X, ly = lastPos.Y, sx = p.X - lastPos.X, sy = p.Y - lastPos.Y;
            var px = m_Texture!.EditRgba8();
            // Row by row for the memory's sake; every pixel is judged on its own, so the order changes nothing.
            for (int j = start.Y; j < end.Y; j++)
            {
                int row = j * w;
                for (int i = start.X; i < end.X; i++)
                {
                    float t = Math.Clamp(((i - lx) * dir.X + (j - ly) * dir.Y) / length2, 0f, 1f);
                    float nx = lx + sx * t, ny = ly + sy * t;
                    float dx = i - nx, dy = j - ny;
                    if (dx * dx + dy * dy > reach2) continue;
                    int at = (i + row) * 4;
                    if (px[at + 3] <= ClearAlpha) continue;
                    px.Slice(at, 4).Clear();
                    if (_isAccept) _countPixel++;
                    else _countPixelFail++;
                }
            }
        }
        lastPos = p;

        // Only the visited box can have changed, so only it is uploaded again.
        if (end.X > start.X && end.Y > start.Y)
        {
            m_Texture!.MarkChanged(new RectInt(start.X, start.Y, end.X - start.X, end.Y - start.Y));
            Grow(start.X, start.Y, end.X, end.Y);
        }
        m_Texture!.Apply();
    }

    /// <summary>Puts the source pixels back, if the picture was touched since the last restore. The counts stay.</summary>
    public void BackDefault()
    {
        if (!isErased) return;
        isErased = false;
        if (_x1 > _x0 && _y1 > _y0)
        {
            var source = m_Source!.Rgba8;
            var px = m_Texture!.EditRgba8();
            int rowBytes = (_x1 - _x0) * 4;
            for (int j = _y0; j < _y1; j++)
                source.Slice((j * w + _x0) * 4, rowBytes).CopyTo(px.Slice((j * w + _x0) * 4, rowBytes));
            m_Texture.MarkChanged(new RectInt(_x0, _y0, _x1 - _x0, _y1 - _y0));
            _x0 = _y0 = _x1 = _y1 = 0;
        }
        // The renderer still shows m_Texture, so the restored pixels show once applied.
        m_Texture!.Apply();
    }

    /// <summary>Judges this picture for the stroke that has just ended and clears its count.</summary>
    public bool Checkdone()
    {
        bool result;
        if (_isAccept)
        {
            // A picture with nothing visible has no share to lose: it never passes.
            result = _totalPixel > 0 && _countPixel / _totalPixel >= _ratio;
            _countPixel = 0;
        }
        else
        {
            // ... and as a picture to be left it always passes.
            result = _totalPixel <= 0 || _countPixelFail / _totalPixel < _ratio;
            _countPixelFail = 0;
        }
        return result;
    }

    /// <summary>This picture when the world point lies in its hit rectangle.</summary>
    public ObjectEraser? CheckCollision(Vector2 mousePos) =>
        mousePos.X >= worldRect.X && mousePos.X < worldRect.X + worldRect.Width
        && mousePos.Y >= worldRect.Y && mousePos.Y < worldRect.Y + worldRect.Height ? this : null;

    private void Grow(int x0, int y0, int x1, int y1)
    {
        if (_x1 <= _x0 || _y1 <= _y0)
        {
            (_x0, _y0, _x1, _y1) = (x0, y0, x1, y1);
            return;
        }
        _x0 = Math.Min(_x0, x0);
        _y0 = Math.Min(_y0, y0);
        _x1 = Math.Max(_x1, x1);
        _y1 = Math.Max(_y1, y1);
    }

    public void Validate(List<string> problems)
    {
        var sr = GetComponent<SpriteRenderer>();
        var sprite = sr?.Sprite;
        if (sprite == null) problems.Add("an erasable picture needs a sprite");
        else
        {
            if (!sprite.Texture.Readable)
                problems.Add("the sprite has no readable pixels: lay it out as { \"svg\": ..., \"readable\": true }");
            if (sprite.PixelsPerUnit != PixelsPerUnit)
                problems.Add($"the sprite is drawn at {sprite.PixelsPerUnit} pixels per unit; the brush and the hit rectangle assume {PixelsPerUnit} (resolution 1)");
        }
        if (m_Collider == null) problems.Add("m_Collider is not set: the picture cannot be rubbed");
        else if (sprite != null && m_Collider.GameObject == GameObject)
        {
            var size = m_Collider.Size;
            var want = sprite.WorldSize;
            if (MathF.Abs(size.X - want.X) > 0.02f || MathF.Abs(size.Y - want.Y) > 0.02f || m_Collider.Offset != Vector2.Zero)
                problems.Add($"m_Collider ({size.X:0.##} × {size.Y:0.##}) should cover exactly the sprite ({want.X:0.##} × {want.Y:0.##}), or the brush rubs beside it");
        }
        if (_transform == null) problems.Add("_transform is not set: the hit rectangle has no centre");
        if (!(_ratio >= 0 && _ratio <= 1)) problems.Add($"_ratio {_ratio} is not a share between 0 and 1");
    }
}
