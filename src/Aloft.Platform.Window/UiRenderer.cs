using System.Numerics;
using System.Runtime.CompilerServices;
using Aloft.Platform.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Aloft.Platform.Window;

/// <summary>
/// Draws the scene's canvases with raylib's 2D calls. Text is rasterised from the TTF at the exact pixel
/// size it is shown at (one atlas per size, made on first use), so it stays crisp at any window size.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly string? _fontPath;
    private readonly Dictionary<int, Font> _fonts = new();
    private readonly ConditionalWeakTable<UiPicture, TextureBox> _textures = new();
    private readonly List<Texture2D> _allTextures = new();
    private readonly List<UiElement> _order = new();
    private UiKeyNavigation? _keys;
    private static readonly RlColor FocusRing = new(255, 210, 60, 255);
    private static readonly int[] Codepoints = BuildCodepoints();

    private sealed class TextureBox { public Texture2D Texture; public bool Valid; }

    public UiRenderer(string? fontPath) => _fontPath = fontPath != null && File.Exists(fontPath) ? fontPath : null;

    public void Draw(Scene? scene, Vector2 screen, UiKeyNavigation? keys = null)
    {
        _keys = keys;
        if (scene == null) return;
        UiEventSystem.CollectInDrawOrder(scene, _order);
        if (_order.Count == 0) return;
        // Rotated and mirrored 2D shapes may wind either way; the batch is flushed under this state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Dropdown? open = null;
        foreach (var el in _order)
        {
            var r = el.GetScreenRect(screen);
            switch (el)
            {
                case Label l: DrawText(l.Chars, l.FontSize * r.Scale, r, l.Alignment, l.VerticalAlignment, l.Color); break;
                case Panel p: FillRect(r, r.Min, r.Size, p.Color); break;
                case Button b: DrawButton(b, r); break;
                case Toggle tg: DrawToggle(tg, r); break;
                case Slider s: DrawSlider(s, r); break;
                case Dropdown d: DrawDropdown(d, r, false); if (d.IsOpen) open = d; break;
                case UiImage im: DrawImage(im, r); break;
            }
        }
        if (_keys?.Focus is UiElement focus && _order.Contains(focus)) DrawFocus(focus.GetScreenRect(screen));
        if (open != null) DrawDropdown(open, open.GetScreenRect(screen), true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void FillRect(UiRect r, Vector2 min, Vector2 size, Color c)
    {
        var s = r.PointToScreen(min);
        Raylib.DrawRectanglePro(new Rectangle(s.X, s.Y, size.X, size.Y), Vector2.Zero, -r.RotationDegrees, RlConvert.ToRl(c));
    }

    private void DrawButton(Button b, UiRect r)
    {
        var c = b.Color;
        if (b.IsPressed) c = new Color(c.R * 0.7f, c.G * 0.7f, c.B * 0.7f, c.A);
        if (!b.Interactable) c = c with { A = c.A * 0.5f };
        FillRect(r, r.Min, r.Size, c);
        if (b.Text.Length > 0) DrawText(b.Text, b.FontSize * r.Scale, r, TextAlign.Center, 0.5f, Color.White);
    }

    private void DrawToggle(Toggle t, UiRect r)
    {
        float box = r.Size.Y;
        FillRect(r, r.Min, new Vector2(box, box), t.Color);
        float inset = box * 0.2f;
        if (t.IsOn) FillRect(r, r.Min + new Vector2(inset), new Vector2(box - 2 * inset), new Color(0.15f, 0.45f, 0.8f));
        if (t.Text.Length > 0)
        {
            var textRect = r with { Min = r.Min + new Vector2(box * 1.3f, 0), Size = new Vector2(MathF.Max(r.Size.X - box * 1.3f, 0), r.Size.Y) };
            DrawText(t.Text, t.FontSize * r.Scale, textRect, TextAlign.Left, 0.5f, Color.White);
        }
    }

    private static void DrawSlider(Slider s, UiRect r)
    {
        bool vertical = s.Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        float f = s.NormalizedValue;
        Vector2 trackMin, trackSize, fillMin, fillSize, handle;
        if (!vertical)
        {
            float th = r.Size.Y * 0.3f;
            trackMin = new Vector2(r.Min.X, r.Center.Y - th / 2);
            trackSize = new Vector2(r.Size.X, th);
            float fw = r.Size.X * f;
            fillMin = s.Direction == SliderDirection.LeftToRight ? trackMin : new Vector2(r.Max.X - fw, trackMin.Y);
            fillSize = new Vector2(fw, th);
            handle = new Vector2(s.Direction == SliderDirection.LeftToRight ? r.Min.X + fw : r.Max.X - fw, r.Center.Y);
        }
        else
        {
            float tw = r.Size.X * 0.3f;
            trackMin = new Vector2(r.Center.X - tw / 2, r.Min.Y);
            trackSize = new Vector2(tw, r.Size.Y);
            float fh = r.Size.Y * f;
            fillMin = s.Direction == SliderDirection.BottomToTop ? new Vector2(trackMin.X, r.Max.Y - fh) : trackMin;
            fillSize = new Vector2(tw, fh);
            handle = new Vector2(r.Center.X, s.Direction == SliderDirection.BottomToTop ? r.Max.Y - fh : r.Min.Y + fh);
        }
        FillRect(r, trackMin, trackSize, new Color(0.1f, 0.12f, 0.16f, 0.8f));
        FillRect(r, fillMin, fillSize, s.FillColor);
        Raylib.DrawCircleV(r.PointToScreen(handle), MathF.Min(r.Size.X, r.Size.Y) * 0.5f, RlConvert.ToRl(s.Color));
    }

    private void DrawDropdown(Dropdown d, UiRect r, bool list)
    {
        if (!list)
        {
            FillRect(r, r.Min, r.Size, d.Color);
            var tr = r with { Min = r.Min + new Vector2(r.Size.Y * 0.3f, 0), Size = r.Size - new Vector2(r.Size.Y * 1.3f, 0) };
            DrawText(d.SelectedText ?? "", d.FontSize * r.Scale, tr, TextAlign.Left, 0.5f, new Color(0.1f, 0.1f, 0.12f));
            // The arrow: a small downward triangle at the right end.
            float a = r.Size.Y * 0.25f;
            var c = new Vector2(r.Max.X - r.Size.Y * 0.5f, r.Center.Y);
            Raylib.DrawTriangle(r.PointToScreen(c + new Vector2(-a, -a * 0.5f)), r.PointToScreen(c + new Vector2(0, a * 0.6f)),
                r.PointToScreen(c + new Vector2(a, -a * 0.5f)), new RlColor(40, 40, 48, 255));
            return;
        }
        for (int i = 0; i < d.Options.Count; i++)
        {
            var (min, size) = Dropdown.OptionRect(r, i);
            int marked = _keys != null && _keys.Focus == d && _keys.OpenChoice >= 0 ? _keys.OpenChoice : d.Value;
            FillRect(r, min, size, i == marked ? new Color(0.75f, 0.85f, 0.97f) : new Color(0.96f, 0.97f, 0.98f));
            var tr = r with { Min = min + new Vector2(size.Y * 0.3f, 0), Size = size };
            DrawText(d.Options[i], d.FontSize * r.Scale, tr, TextAlign.Left, 0.5f, new Color(0.1f, 0.1f, 0.12f));
        }
    }

    private void DrawImage(UiImage im, UiRect r)
    {
        var tex = im.Picture != null ? TextureFor(im.Picture) : (Texture2D?)null;
        float f = im.FillAmount;
        if (im.FillMethod == FillMethod.None) f = 1f;
        if (im.FillMethod == FillMethod.Radial360)
        {
            DrawRadial(im, r, tex, f);
            return;
        }
        // Straight fills: the shown part of the rectangle as fractions (u0, v0) … (u1, v1).
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (im.FillMethod == FillMethod.Horizontal)
        {
            if (im.FillOrigin == FillOrigin.Right) u0 = 1 - f; else u1 = f;
        }
        else if (im.FillMethod == FillMethod.Vertical)
        {
            if (im.FillOrigin == FillOrigin.Top) v1 = f; else v0 = 1 - f;
        }
        var min = r.Lerp(new Vector2(u0, v0));
        var size = r.Size * new Vector2(u1 - u0, v1 - v0);
        if (size.X <= 0 || size.Y <= 0) return;
        if (tex is Texture2D t)
        {
            var s = r.PointToScreen(min);
            var src = new Rectangle(u0 * t.Width, v0 * t.Height, (u1 - u0) * t.Width, (v1 - v0) * t.Height);
            Raylib.DrawTexturePro(t, src, new Rectangle(s.X, s.Y, size.X, size.Y), Vector2.Zero, -r.RotationDegrees, RlConvert.ToRl(im.Color));
        }
        else FillRect(r, min, size, im.Color);
    }

    /// <summary>A radial fill as a triangle fan around the centre, textured when there is a picture.</summary>
    private static void DrawRadial(UiImage im, UiRect r, Texture2D? tex, float f)
    {
        if (f <= 0) return;
        // Start angle on screen (degrees, 0 = right, growing clockwise with y down).
        float start = im.FillOrigin switch { FillOrigin.Top => -90f, FillOrigin.Right => 0f, FillOrigin.Bottom => 90f, _ => 180f };
        float sweep = 360f * f * (im.FillClockwise ? 1f : -1f);
        int segs = Math.Max(3, (int)(64 * f));
        var c = r.Center;
        var half = r.Size * 0.5f;
        var col = RlConvert.ToRl(im.Color);
        // rlgl starts a new draw with the default texture when the mode changes, so the texture is
        // bound after Begin, while the new draw is still empty.
        Rlgl.Begin(DrawMode.Triangles);
        if (tex is Texture2D t) Rlgl.SetTexture(t.Id);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int i = 0; i < segs; i++)
        {
            float a0 = (start + sweep * i / segs) * VMath.Deg2Rad;
            float a1 = (start + sweep * (i + 1) / segs) * VMath.Deg2Rad;
            // Corners of the rectangle are reached by scaling the unit direction to the rectangle's edge.
            Vector2 P(float a)
            {
                var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                float k = 1f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
                return c + d * k * half;
            }
            Emit(r, c, tex); Emit(r, P(a1), tex); Emit(r, P(a0), tex);
        }
        Rlgl.End();
        if (tex != null) Rlgl.SetTexture(0);

        static void Emit(UiRect r, Vector2 local, Texture2D? tex)
        {
            if (tex != null)
            {
                var uv = (local - r.Min) / r.Size;
                Rlgl.TexCoord2f(uv.X, uv.Y);
            }
            var s = r.PointToScreen(local);
            Rlgl.Vertex2f(s.X, s.Y);
        }
    }

    private Texture2D? TextureFor(UiPicture pic)
    {
        if (!_textures.TryGetValue(pic, out var box))
        {
            box = new TextureBox();
            _textures.Add(pic, box);
            box.Valid = Load(pic, out box.Texture);
            if (box.Valid) _allTextures.Add(box.Texture);
        }
        return box.Valid ? box.Texture : null;
    }

    private static unsafe bool Load(UiPicture pic, out Texture2D tex)
    {
        tex = default;
        if (pic.Rgba != null)
        {
            fixed (byte* p = pic.Rgba)
            {
                var img = new Image { Data = p, Width = pic.Width, Height = pic.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(img);
            }
        }
        else if (pic.Path != null && File.Exists(pic.Path)) tex = Raylib.LoadTexture(pic.Path);
        if (tex.Id == 0) return false;
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return true;
    }

    private void DrawText(string text, float pixelSize, UiRect r, TextAlign align, float vAlign, Color color) =>
        DrawText(text.AsSpan(), pixelSize, r, align, vAlign, color);

    // UTF-8 of the text being drawn, NUL-terminated for raylib; grows once to the longest text.
    private byte[] _utf8 = new byte[256];

    private unsafe void DrawText(ReadOnlySpan<char> text, float pixelSize, UiRect r, TextAlign align, float vAlign, Color color)
    {
        if (text.IsEmpty || pixelSize < 1f) return;
        int need = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < need) _utf8 = new byte[need];
        int len = System.Text.Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[len] = 0;
        int px = Math.Clamp((int)MathF.Round(pixelSize), 4, 256);
        var font = FontFor(px);
        float spacing = px * 0.02f;
        fixed (byte* p = _utf8)
        {
            var size = Raylib.MeasureTextEx(font, (sbyte*)p, px, spacing);
            float x = align switch
            {
                TextAlign.Center => r.Min.X + (r.Size.X - size.X) * 0.5f,
                TextAlign.Right => r.Max.X - size.X,
                _ => r.Min.X,
            };
            float y = r.Min.Y + (r.Size.Y - size.Y) * vAlign;
            var s = r.PointToScreen(new Vector2(x, y));
            Raylib.DrawTextPro(font, (sbyte*)p, s, Vector2.Zero, -r.RotationDegrees, px, spacing, RlConvert.ToRl(color));
        }
    }

    /// <summary>The key focus: a bright ring just outside the element's rectangle.</summary>
    private static void DrawFocus(UiRect r)
    {
        if (MathF.Abs(r.RotationDegrees) > 0.01f) return;
        float t = MathF.Max(2f, 3f * r.Scale);
        var a = r.PointToScreen(r.Min - new Vector2(t));
        var size = r.Size + new Vector2(2 * t);
        Raylib.DrawRectangleLinesEx(new Rectangle(a.X, a.Y, size.X, size.Y), t, FocusRing);
    }

    private Font FontFor(int px)
    {
        if (_fonts.TryGetValue(px, out var f)) return f;
        if (_fonts.Count >= 24 && _fontPath != null)
        {
            // A window dragged through many sizes would otherwise keep an atlas for each.
            foreach (var old in _fonts.Values) Raylib.UnloadFont(old);
            _fonts.Clear();
        }
        f = _fontPath != null ? Raylib.LoadFontEx(_fontPath, px, Codepoints, Codepoints.Length) : Raylib.GetFontDefault();
        if (_fontPath != null) Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _fonts[px] = f;
        return f;
    }

    /// <summary>Printable ASCII, Latin-1 and the few symbols the game's texts use (degree, arrows, dashes, ellipsis).</summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x00D7 });
        return list.Distinct().ToArray();
    }

    public void Dispose()
    {
        if (_fontPath != null)
            foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        _fonts.Clear();
        foreach (var t in _allTextures) Raylib.UnloadTexture(t);
        _allTextures.Clear();
    }
}
