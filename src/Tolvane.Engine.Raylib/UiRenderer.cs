/*
 * Turns a list of UI commands into textured quads and triangles in raylib's batch. Draw takes the
 * commands in list order and, for each, sets the scissor, pivot, rotation and tint as fields
 * before handing over to DrawImage or DrawText. Images go out whole, cut by a fill, nine-sliced or
 * as a pie, and text goes out one quad per glyph. Both routes end in Vertex, which reads those
 * fields, so the helpers give correct results only after Draw has set them for the current
 * command.
 */
using System.Numerics;
using System.Text;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Tolvane.Engine.Raylib;

/// <summary>
/// Draws the UI's commands with raylib's 2D batch. Commands are in pixels from the bottom-left, y up; raylib's
/// 2D space has y down, so every corner is flipped on the way out.
/// </summary>
internal sealed unsafe class UiRenderer
{
    private readonly GpuResources _gpu;
    private readonly FontCache _fonts;
    private int _height;
    /// <summary>
    /// Meaningful only while _scissorOn is true; SetClip compares against it to spot an unchanged
    /// clip.
    /// </summary>
    private RectF _scissor;
    private bool _scissorOn;

    // The command being drawn: rotation about its centre and its tint.
    private Vector2 _pivot;
    /// <summary>
    /// Starts as the identity rotation.
    /// </summary>
    private float _cos = 1f, _sin;
    private Rl.Color _tint;

    // Corners of the current radial polygon in the rect's 0..1 space.
    private readonly Vector2[] _poly = new Vector2[8];

    public UiRenderer(GpuResources gpu, FontCache fonts)
    {
        _gpu = gpu;
        _fonts = fonts;
    }

    public void Draw(UiDrawList list, int width, int height)
    {
        // Only the height matters here, because flipping y needs it and x passes through
        // unchanged.
        _ = width;
        _height = height;
        _scissorOn = false;
        // A radial fan winds clockwise, or counter-clockwise when reversed, so with culling on one
        // of the two would vanish.
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < list.Count; i++)
        {
            ref UiDrawCommand c = ref list[i];
            if (c.Color.A <= 0f) continue;
            SetClip(c.Clip);
            _pivot = c.Rect.Center;
            // Degrees to radians. Positive angles turn counter-clockwise in UI space: at 90 a
            // point right of the pivot moves above it.
            float a = c.Rotation * MathF.PI / 180f;
            _cos = MathF.Cos(a);
            _sin = MathF.Sin(a);
            _tint = Convert.ToBytes(c.Color);
            switch (c.Kind)
            {
                case UiDrawKind.Rect:
                    DrawImage(ref c, Rlgl.GetTextureIdDefault(), 1, 1, false);
                    break;
                case UiDrawKind.Texture when c.Texture != null:
                {
                    Rl.Texture2D t = _gpu.Get(c.Texture);
                    DrawImage(ref c, t.Id, t.Width, t.Height, true);
                    break;
                }
                // Reached only when the texture is null: the rect is then drawn in the plain tint.
                case UiDrawKind.Texture:
                    DrawImage(ref c, Rlgl.GetTextureIdDefault(), 1, 1, false);
                    break;
                case UiDrawKind.Text:
                    DrawText(ref c);
                    break;
            }
        }
        if (_scissorOn) EndScissorMode();
        _scissorOn = false;
        // Batched vertices are drawn only on a flush, so this must come before culling is turned
        // back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void SetClip(RectF clip)
    {
        // A clip with no area means "no clipping", not "hide everything".
        bool on = clip.Width > 0f && clip.Height > 0f;
        // Changing the scissor makes raylib flush its batch, so commands sharing a clip skip it.
        // With clipping off before and after, the rect itself is irrelevant.
        if (on == _scissorOn && (!on || clip == _scissor)) return;
        if (_scissorOn) EndScissorMode();
        _scissorOn = on;
        _scissor = clip;
        if (on)
        {
            // Edges round outwards so partly covered pixels stay visible. With height 100 and a
            // clip from y 10.5 to 30.5, the top is floor(69.5) = 69 and the bottom ceil(89.5) =
            // 90, giving 21 rows.
            int x = (int)MathF.Floor(clip.X), y = (int)MathF.Floor(_height - clip.YMax);
            BeginScissorMode(x, y, (int)MathF.Ceiling(clip.XMax) - x, (int)MathF.Ceiling(_height - clip.Y) - y);
        }
    }

    private void DrawImage(ref UiDrawCommand c, uint textureId, int texW, int texH, bool useUv)
    {
        // A UV rect of zero width and height stands for the whole image.
        RectF uv = useUv ? (c.Uv.Width == 0f && c.Uv.Height == 0f ? new RectF(0, 0, 1, 1) : c.Uv) : new RectF(0, 0, 1, 1);
        // Untextured quads sample the single point (0, 0), replacing the range chosen above.
        if (!useUv) uv = new RectF(0, 0, 0, 0);
        float amount = Math.Clamp(c.FillAmount, 0f, 1f);
        // The amount counts only when a fill method is set; with None, an amount of 0 still draws
        // the full rect.
        if (c.Fill != FillMethod.None && amount <= 0f) return;

        // A full circle falls through to the ordinary path and so keeps its sliced borders; a
        // partial pie ignores them.
        if (c.Fill == FillMethod.Radial360 && amount < 1f)
        {
            DrawRadial(c.Rect, uv, textureId, amount, c.FillReversed);
            return;
        }

        // The visible part of a horizontal or vertical fill, as a clip in screen space before rotation.
        RectF fill = c.Rect;
        if (c.Fill == FillMethod.Horizontal)
        {
            // For X 100, width 80 and amount 0.25, the visible strip is 100 to 120, or 160 to 180
            // when reversed.
            float w = c.Rect.Width * amount;
            fill = c.FillReversed ? new RectF(c.Rect.XMax - w, c.Rect.Y, w, c.Rect.Height) : new RectF(c.Rect.X, c.Rect.Y, w, c.Rect.Height);
        }
        else if (c.Fill == FillMethod.Vertical)
        {
            // Grows from the bottom edge, or from the top edge when reversed.
            float h = c.Rect.Height * amount;
            fill = c.FillReversed ? new RectF(c.Rect.X, c.Rect.YMax - h, c.Rect.Width, h) : new RectF(c.Rect.X, c.Rect.Y, c.Rect.Width, h);
        }

        Rlgl.SetTexture(textureId);
        Vector4 border = c.Border;
        if (useUv && border != Vector4.Zero && texW > 0 && texH > 0)
        {
            DrawSliced(c.Rect, uv, border, c.BorderScale <= 0f ? 1f : c.BorderScale, texW, texH, fill);
        }
        else
        {
            ClippedQuad(c.Rect.X, c.Rect.Y, c.Rect.XMax, c.Rect.YMax, uv.X, uv.YMax, uv.XMax, uv.Y, fill);
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Lays out the nine cells for the full rect and passes the fill to each as a clip, so a partly
    /// filled bar is cropped rather than squeezed.
    /// </summary>
    private void DrawSliced(RectF r, RectF uv, Vector4 border, float scale, int texW, int texH, RectF fill)
    {
        // border: left, bottom, right, top in texture pixels.
        float l = border.X * scale, b = border.Y * scale, rt = border.Z * scale, t = border.W * scale;
        // Borders wider than the rect shrink together so the corners still meet.
        float kx = l + rt > r.Width && l + rt > 0f ? r.Width / (l + rt) : 1f;
        float ky = b + t > r.Height && b + t > 0f ? r.Height / (b + t) : 1f;
        // Borders of 30 and 30 in a rect 40 wide get a factor of 2/3 and become 20 each; the
        // middle column is then empty and the loop below skips it.
        l *= kx; rt *= kx; b *= ky; t *= ky;
        Span<float> xs = [r.X, r.X + l, r.XMax - rt, r.XMax];
        Span<float> ys = [r.Y, r.Y + b, r.YMax - t, r.YMax];
        // Uses the unscaled border: scaling and shrinking change the drawn size of a corner, not
        // the texels it shows.
        Span<float> us = [uv.X, uv.X + border.X / texW, uv.XMax - border.Z / texW, uv.XMax];
        // Texture v runs down: the bottom of the rect is the bottom row of the image region.
        Span<float> vs = [uv.YMax, uv.YMax - border.Y / texH, uv.Y + border.W / texH, uv.Y];
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0.01f || ys[j + 1] - ys[j] <= 0.01f) continue;
                ClippedQuad(xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], fill);
            }
        }
    }

    /// <summary>An axis-aligned quad (UI space, before rotation) cut to <paramref name="clip"/>, UVs cut with it.</summary>
    private void ClippedQuad(float x0, float y0, float x1, float y1, float u0, float vb, float u1, float vt, RectF clip)
    {
        float cx0 = MathF.Max(x0, clip.X), cx1 = MathF.Min(x1, clip.XMax);
        float cy0 = MathF.Max(y0, clip.Y), cy1 = MathF.Min(y1, clip.YMax);
        // Past this check the source quad has positive width and height, so the divisions below
        // cannot be by zero.
        if (cx1 <= cx0 || cy1 <= cy0) return;
        float w = x1 - x0, h = y1 - y0;
        // A quad from 0 to 100 with u from 0 to 1, cut at 25, ends at u 0.25.
        float nu0 = u0 + (u1 - u0) * ((cx0 - x0) / w), nu1 = u0 + (u1 - u0) * ((cx1 - x0) / w);
        float nvb = vb + (vt - vb) * ((cy0 - y0) / h), nvt = vb + (vt - vb) * ((cy1 - y0) / h);
        Quad(cx0, cy0, cx1, cy1, nu0, nvb, nu1, nvt);
    }

    /// <summary>Emits a quad given by its bottom-left and top-right corners in UI space.</summary>
    private void Quad(float x0, float y0, float x1, float y1, float u0, float vb, float u1, float vt)
    {
        // Makes room for all four vertices first, so a full batch is flushed before the quad and
        // not in the middle of it.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(Rl.DrawMode.Quads);
        Rlgl.Color4ub(_tint.R, _tint.G, _tint.B, _tint.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Vertex(x0, y1, u0, vt);
        Vertex(x0, y0, u0, vb);
        Vertex(x1, y0, u1, vb);
        Vertex(x1, y1, u1, vt);
        Rlgl.End();
    }

    private void Vertex(float x, float y, float u, float v)
    {
        float dx = x - _pivot.X, dy = y - _pivot.Y;
        float rx = _pivot.X + dx * _cos - dy * _sin;
        float ry = _pivot.Y + dx * _sin + dy * _cos;
        Rlgl.TexCoord2f(u, v);
        // The flip comes after the rotation, which works in y-up space; flipping first would
        // reverse the direction of turn.
        Rlgl.Vertex2f(rx, _height - ry);
    }

    /// <summary>A pie cut clockwise from the top (counter-clockwise when reversed), as a triangle fan.</summary>
    private void DrawRadial(RectF r, RectF uv, uint textureId, float amount, bool reversed)
    {
        // The angle is measured in the unit square, so on a non-square rect the 45° ray still
        // meets the rect's corner.
        float end = amount * MathF.PI * 2f;
        // At most six points are stored: the start, four corners and the end.
        int n = 0;
        _poly[n++] = Boundary(0f);
        // The rect's corners sit at 45°, 135°, 225° and 315° clockwise from the top of the unit square.
        for (int k = 0; k < 4; k++)
        {
            float corner = (45f + 90f * k) * MathF.PI / 180f;
            // Only corners the sweep has passed are added. An amount of 0.25 ends at 90°, giving
            // points at 0°, 45° and 90° and so two triangles.
            if (corner < end) _poly[n++] = Boundary(corner);
        }
        _poly[n++] = Boundary(end);
        for (int i = 0; i + 1 < n; i++)
        {
            Rlgl.CheckRenderBatchLimit(3);
            Rlgl.Begin(Rl.DrawMode.Triangles);
            // After Begin: a change of draw mode starts a draw call with the default (white) texture, which
            // would fill the pie with flat colour instead of the sprite.
            Rlgl.SetTexture(textureId);
            Rlgl.Color4ub(_tint.R, _tint.G, _tint.B, _tint.A);
            PolyVertex(r, uv, new Vector2(0.5f, 0.5f), reversed);
            PolyVertex(r, uv, _poly[i], reversed);
            PolyVertex(r, uv, _poly[i + 1], reversed);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private static Vector2 Boundary(float angle)
    {
        // Sine for x and cosine for y make 0 point up and growing angles turn clockwise.
        var d = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
        // Stretches the direction until its larger component is 0.5, which lands on the square's
        // edge: 45° gives (1, 1). That component is at least about 0.7, so the division is sound.
        float k = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f, 0.5f) + d * k;
    }

    private void PolyVertex(RectF r, RectF uv, Vector2 p, bool mirrored)
    {
        // Mirroring happens before both position and UV are derived, so the swept area flips but
        // the picture does not.
        if (mirrored) p.X = 1f - p.X;
        Vertex(r.X + p.X * r.Width, r.Y + p.Y * r.Height, uv.X + p.X * uv.Width, uv.YMax - p.Y * uv.Height);
    }

    private void DrawText(ref UiDrawCommand c)
    {
        string? text = c.Text;
        float size = c.FontSize;
        if (string.IsNullOrEmpty(text) || size <= 0f) return;
        FontCache.Chain chain = _fonts.GetChain(c.Font);
        FontCache.Require(chain, text);
        float lineAdvance = size * FontCache.LineSpacing;

        int lines = 1;
        // Blank lines count too, including one after a trailing newline.
        for (int i = 0; i < text.Length; i++) if (text[i] == '\n') lines++;
        float blockHeight = lines * lineAdvance;
        RectF r = c.Rect;
        // For example, 5 gives row 1 and column 2: middle right.
        int row = (int)c.Alignment / 3;     // 0 upper, 1 middle, 2 lower
        int col = (int)c.Alignment % 3;     // 0 left, 1 centre, 2 right
        // Top edge of the whole block. In a rect from 0 to 100, a middle block 40 tall starts at
        // 70 and ends at 30; a block too tall overflows equally both ways.
        float top = row switch
        {
            0 => r.YMax,
            1 => r.Y + (r.Height + blockHeight) * 0.5f,
            _ => r.Y + blockHeight,
        };

        int start = 0;
        for (int line = 0; line < lines; line++)
        {
            int nl = text.IndexOf('\n', start);
            int len = (nl < 0 ? text.Length : nl) - start;
            float width = _fonts.LineWidth(chain, text, start, len, size);
            float x = col switch
            {
                0 => r.X,
                1 => r.X + (r.Width - width) * 0.5f,
                _ => r.XMax - width,
            };
            // The glyph box (font size tall) sits in the middle of its line.
            float boxTop = top - line * lineAdvance - (lineAdvance - size) * 0.5f;
            // Unrotated lines start on whole pixels to keep glyphs crisp. The exact comparison
            // works because an angle of 0 gives exactly 0 and 1.
            if (_sin == 0f && _cos == 1f)
            {
                x = MathF.Round(x);
                boxTop = MathF.Round(boxTop);
            }
            foreach (Rune rune in text.AsSpan(start, len).EnumerateRunes())
            {
                // Control characters such as a carriage return or tab are neither drawn nor given
                // any width.
                if (rune.Value < 32) continue;
                _fonts.Glyph(chain, rune.Value, size, out FontCache.Baked b, out int gi, out float shift);
                if (gi < 0) continue;
                Rl.Font font = b.Font;
                Rl.GlyphInfo g = font.Glyphs[gi];
                Rl.Rectangle rec = font.Recs[gi];
                // A glyph without an image still moves the pen below.
                if (rec.Width > 0f && rec.Height > 0f)
                {
                    float scale = size / font.BaseSize;
                    float pad = font.GlyphPadding;
                    float texW = font.Texture.Width, texH = font.Texture.Height;
                    // Padding widens the quad and its UVs alike, so the glyph itself stays put.
                    // With scale 0.5, offset 4 and padding 2, the quad starts 1 pixel right of the
                    // pen.
                    float gx0 = x + (g.OffsetX - pad) * scale;
                    float gy1 = boxTop - shift - (g.OffsetY - pad) * scale;
                    float gx1 = gx0 + (rec.Width + 2f * pad) * scale;
                    float gy0 = gy1 - (rec.Height + 2f * pad) * scale;
                    // Set for each glyph because the font is looked up per character and may
                    // change within a line.
                    Rlgl.SetTexture(font.Texture.Id);
                    Quad(gx0, gy0, gx1, gy1, (rec.X - pad) / texW, (rec.Y + rec.Height + pad) / texH, (rec.X + rec.Width + pad) / texW, (rec.Y - pad) / texH);
                }
                x += FontCache.Advance(b, gi, size);
            }
            if (nl < 0) break;
            start = nl + 1;
        }
        Rlgl.SetTexture(0);
    }
}
