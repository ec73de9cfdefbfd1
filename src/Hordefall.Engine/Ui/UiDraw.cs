/*
 * Draws the interface through raylib in two ways: DrawAll walks the retained elements in list
 * order, later ones landing on top, and the Gui methods draw one rectangle, texture or text at
 * once. Retained rectangles have y pointing up and are flipped against the screen height on their
 * way to raylib, while Gui rectangles already have y pointing down. Both ways share static state:
 * the fonts, loaded at first need, and the shapes texture that BeginBatch swaps for the font atlas
 * and EndBatch puts back. Text goes through BreakLines, which fills parallel lists of lines and
 * widths, and then DrawLines, which places them by alignment.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Rendering;
using Raylib_cs;
using Image = Hordefall.Engine.Ui.Image;
using RColor = Raylib_cs.Color;
using Texture = Hordefall.Engine.Rendering.Texture;
using CColor = Hordefall.Engine.Core.Color;

namespace Hordefall.Engine.Ui;

/// <summary>Draws the laid-out UI with the window's 2D functions (window only).</summary>
internal static class UiDraw
{
    /// <summary>
    /// Glyphs are rasterised once at this pixel height and scaled to each text's size when drawn,
    /// so a larger value gives sharper big text but a larger atlas.
    /// </summary>
    const int FontBaseSize = 48;
    static readonly string[] SansPaths = { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf" };
    static readonly string[] MonoPaths = { "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf", "/usr/share/fonts/TTF/DejaVuSansMono.ttf", "/usr/share/fonts/dejavu/DejaVuSansMono.ttf" };

    /// <summary>
    /// Loaded along with the text characters so that the atlas holds an area of solid colour;
    /// EnsureFonts cuts solidPatch out of it.
    /// </summary>
    const int FullBlock = 0x2588;
    /// <summary>
    /// Set before loading starts, so a machine without these fonts is not searched again at each
    /// draw. Unload clears it.
    /// </summary>
    static bool fontsTried;
    static bool hasSolidPatch;
    static Rectangle solidPatch;
    /// <summary>
    /// What raylib used for shapes before BeginBatch; this and its rectangle mean something only
    /// while shapesSwapped is true.
    /// </summary>
    static Texture2D savedShapes;
    static Rectangle savedShapesRect;
    static bool shapesSwapped;
    static Font sans, mono;
    static bool sansLoaded, monoLoaded;
    static readonly Vector2[] fan = new Vector2[66];
    /// <summary>
    /// Scratch lists that GuiText refills on each call, so their contents hold only until the next
    /// one.
    /// </summary>
    static readonly List<string> guiLines = new();
    static readonly List<float> guiWidths = new();

    static int ScreenH => Screen.Height;

    // --- fonts ---

    static void EnsureFonts()
    {
        if (fontsTried) return;
        fontsTried = true;
        var codepoints = new List<int>();
        // These ranges give 95 ASCII, 224 Latin and 96 Cyrillic characters, and the list below
        // adds 10 more. A character left out has no glyph in the atlas, so text in another script
        // needs its range added here.
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 160; c < 384; c++) codepoints.Add(c);
        for (int c = 0x400; c < 0x460; c++) codepoints.Add(c);
        codepoints.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, FullBlock });
        var cps = codepoints.ToArray();
        // The block glyph is taller than the line and the loader says so for every face; that is expected here.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        sansLoaded = TryLoad(SansPaths, cps, out sans);
        monoLoaded = TryLoad(MonoPaths, cps, out mono);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (sansLoaded)
        {
            // A solid patch inside the full-block glyph lets rectangles draw from the font's atlas, so text
            // and shapes share one texture and the batch is not flushed at every switch between them.
            var rec = Raylib.GetGlyphAtlasRec(sans, FullBlock);
            hasSolidPatch = Raylib.GetGlyphIndex(sans, FullBlock) > 0 && rec.Width >= 8 && rec.Height >= 8;
            // Takes 2 by 2 texels around the glyph's middle: a glyph at x 100 that is 30 wide
            // gives 114 to 116. Staying far from the glyph's edge keeps bilinear filtering from
            // mixing in transparent texels, which is why glyphs under 8 texels are refused.
            if (hasSolidPatch) solidPatch = new Rectangle(rec.X + rec.Width * 0.5f - 1f, rec.Y + rec.Height * 0.5f - 1f, 2f, 2f);
        }
        if (!sansLoaded) Log.Info("UI: no TrueType font found; using the built-in font.");
    }

    /// <summary>
    /// Tries the paths in order and keeps the first font that has both a texture and glyphs. On
    /// false the out value may be what a failed attempt left behind, so callers must go by the
    /// result, which they store in sansLoaded and monoLoaded.
    /// </summary>
    static bool TryLoad(string[] paths, int[] cps, out Font font)
    {
        font = default;
        foreach (var p in paths)
        {
            if (!File.Exists(p)) continue;
            font = Raylib.LoadFontEx(p, FontBaseSize, cps, cps.Length);
            if (font.Texture.Id == 0 || font.GlyphCount == 0) continue;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Falls back from monospace to sans to raylib's built-in font. The spacing is a share of the
    /// text size, which callers multiply out: the built-in font at size 20 gets 2 pixels between
    /// glyphs, the loaded fonts get none.
    /// </summary>
    static Font FontFor(bool monospace, out float spacingPerPixel)
    {
        EnsureFonts();
        if (monospace && monoLoaded) { spacingPerPixel = 0; return mono; }
        if (sansLoaded) { spacingPerPixel = 0; return sans; }
        spacingPerPixel = 0.1f;
        return Raylib.GetFontDefault();
    }

    /// <summary>Draws shapes from the font atlas until <see cref="EndBatch"/> (fewer draw calls).</summary>
    internal static void BeginBatch()
    {
        EnsureFonts();
        // A second call before EndBatch must stop here; otherwise it would save the atlas as the
        // previous texture and the real one could not be restored. Without a solid patch, shapes
        // keep their usual texture.
        if (!hasSolidPatch || shapesSwapped) return;
        savedShapes = Raylib.GetShapesTexture();
        savedShapesRect = Raylib.GetShapesTextureRectangle();
        Raylib.SetShapesTexture(sans.Texture, solidPatch);
        shapesSwapped = true;
    }

    internal static void EndBatch()
    {
        if (!shapesSwapped) return;
        Raylib.SetShapesTexture(savedShapes, savedShapesRect);
        shapesSwapped = false;
    }

    internal static void Unload()
    {
        // The swap has to be undone first, because the shapes texture may be the sans atlas that
        // is freed next. Clearing the flags lets a later draw load the fonts again.
        EndBatch();
        if (sansLoaded) Raylib.UnloadFont(sans);
        if (monoLoaded) Raylib.UnloadFont(mono);
        sansLoaded = monoLoaded = false;
        fontsTried = false;
    }

    /// <summary>
    /// The extra alpha scales opacity only: 0.5 with an element alpha of 0.5 gives 63.75, rounded
    /// to 64. Clamping comes before the cast, so a value above 255 cannot wrap round to a faint
    /// one.
    /// </summary>
    static RColor ToRaylib(CColor c, float alpha = 1f) =>
        new(c.R8, c.G8, c.B8, (byte)Math.Clamp((int)MathF.Round(c.a * alpha * 255f), 0, 255));

    // --- retained UI ---

    internal static void DrawAll()
    {
        var list = UiRoot.Elements;
        bool scissor = false;
        Rect current = default;
        for (int i = 0; i < list.Count; i++)
        {
            var rt = list[i];
            if (rt.IsDestroyed || rt.alpha <= 0f) continue;
            // Scissor mode changes only when the clip differs from the one in force, because each
            // change makes raylib flush its batch. Neighbouring elements with the same clip
            // therefore share one scissor. Skipped elements never reach this point and leave it as
            // it was.
            if (rt.hasClip != scissor || (rt.hasClip && rt.clip != current))
            {
                if (scissor) Raylib.EndScissorMode();
                scissor = rt.hasClip;
                current = rt.clip;
                // Scissor y counts from the top, so the clip's upper edge is what gets flipped:
                // YMax 700 on a 720 pixel screen starts at 20.
                if (scissor)
                    Raylib.BeginScissorMode((int)MathF.Floor(current.X), (int)MathF.Floor(ScreenH - current.YMax),
                        (int)MathF.Ceiling(current.Width), (int)MathF.Ceiling(current.Height));
            }
            var comps = rt.SceneObject.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                var comp = comps[c];
                if (!comp.IsActiveAndEnabled) continue;
                // Components draw in their order on the element, so an Image placed before a Text
                // ends up behind it. A Slider or Toggle is drawn here only when it has no parts of
                // its own assigned; with them, it draws nothing itself.
                switch (comp)
                {
                    case Image img: DrawImage(img, rt); break;
                    case Text txt: DrawText(txt, rt); break;
                    case Slider s when s.FillRect == null && s.HandleRect == null: DrawSlider(s, rt); break;
                    case Toggle t when t.Checkmark == null: DrawToggle(t, rt); break;
                }
            }
        }
        // The last clip may still be in force, and would cut whatever is drawn after the UI.
        if (scissor) Raylib.EndScissorMode();
    }

    /// <summary>
    /// Flips a y-up rectangle for raylib: y 100 and height 50 on a 720 pixel screen have their top
    /// at 150, which becomes 570.
    /// </summary>
    static Rectangle TopLeft(Rect r) => new(r.X, ScreenH - r.YMax, r.Width, r.Height);

    static void FillRect(Rect r, RColor col, float rotation, Vector2 pivot)
    {
        if (rotation == 0f)
        {
            Raylib.DrawRectangleRec(TopLeft(r), col);
            return;
        }
        // Rotate about the pivot; the window's y points down, so the angle flips.
        var origin = new Vector2(r.Width * pivot.X, r.Height * (1f - pivot.Y));
        // raylib puts the origin point of the rectangle at this position and turns around it, so
        // this must be the pivot in window coordinates. A 100 by 40 rectangle with a centre pivot
        // has its origin at (50, 20), and at angle zero lands where TopLeft would put it.
        var at = new Vector2(r.X + origin.X, ScreenH - r.YMax + origin.Y);
        Raylib.DrawRectanglePro(new Rectangle(at.X, at.Y, r.Width, r.Height), origin, -rotation, col);
    }

    static void DrawImage(Image img, RectTransform rt)
    {
        var col = ToRaylib(img.DrawColor, rt.alpha);
        if (col.A == 0) return;
        var r = rt.ScreenRect;
        // Upload has to succeed before Gpu is read further down. When it does not, the image is
        // drawn as a plain shape in its tint.
        var tex = img.Texture != null && img.Texture.Upload() ? img.Texture : null;
        if (img.Type == ImageType.Simple || img.FillAmount >= 1f)
        {
            if (tex != null) DrawTexture(tex, new Rect(0, 0, 1, 1), r, col, rt.ScreenRotation, rt.Pivot);
            else FillRect(r, col, rt.ScreenRotation, rt.Pivot);
            return;
        }
        float f = img.FillAmount;
        if (f <= 0f) return;
        switch (img.FillMethod)
        {
            case FillMethod.Horizontal:
                {
                    // The source is cropped by the same share as the rectangle, so filling
                    // uncovers the picture instead of squeezing it. With a width of 200, a fill of
                    // 0.25 from the right draws the last 50 pixels from source 0.75 to 1.
                    float w = r.Width * f;
                    bool right = img.FillOrigin == 1;
                    var part = right ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
                    if (tex != null) DrawTexture(tex, right ? new Rect(1 - f, 0, f, 1) : new Rect(0, 0, f, 1), part, col, 0, Vector2.Zero);
                    else Raylib.DrawRectangleRec(TopLeft(part), col);
                    break;
                }
            case FillMethod.Vertical:
                {
                    float h = r.Height * f;
                    bool top = img.FillOrigin == 1;
                    var part = top ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
                    // Texture rows run top first.
                    if (tex != null) DrawTexture(tex, top ? new Rect(0, 0, 1, f) : new Rect(0, 1 - f, 1, f), part, col, 0, Vector2.Zero);
                    else Raylib.DrawRectangleRec(TopLeft(part), col);
                    break;
                }
            default:
                if (tex != null) DrawRadialTextured(tex, r, f, img.FillOrigin, img.FillClockwise, col);
                else DrawRadial(r, f, img.FillOrigin, img.FillClockwise, col);
                break;
        }
    }

    /// <summary>A radial share of a texture: a fan from the centre to the rectangle's edge, sampled where it lands.</summary>
    static void DrawRadialTextured(Texture tex, Rect r, float amount, int origin, bool clockwise, RColor col)
    {
        var c = r.Center;
        float rx = r.Width * 0.5f, ry = r.Height * 0.5f;
        // Vertex divides by the width and height, so an empty rectangle must not get past here.
        if (rx <= 0 || ry <= 0) return;
        // Angles have y up, so origins 0 to 3 are bottom, right, top and left, and the mask wraps
        // other values into that range. A clockwise sweep is negative: origin 2 with amount 0.25
        // runs from 90 to 0 degrees and fills the upper right quarter.
        float start = (origin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f } * Mathf.Deg2Rad;
        float sweep = amount * MathF.PI * 2f * (clockwise ? -1f : 1f);
        int segments = Math.Max(4, (int)MathF.Ceiling(64 * amount));
        // Room for the whole fan is secured before Begin, at three vertices a segment, so that the
        // batch need not be flushed in the middle of it.
        Rlgl.CheckRenderBatchLimit(segments * 3);
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(tex.Gpu.Id);   // after Begin: a change of draw mode resets the batch's texture
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Vector2 prev = default;
        for (int i = 0; i <= segments; i++)
        {
            float a = start + sweep * i / segments;
            // The ray is stretched until it meets the nearer edge. With half sizes 50 and 20, a 45
            // degree ray could go 70.7 to the side edge but only 28.3 to the top one, so it ends
            // at (20, 20) from the centre. A near-zero cosine or sine drops out of the minimum;
            // both cannot be near zero at once.
            float cx = MathF.Cos(a), sy = MathF.Sin(a);
            // Out to the rectangle's edge, so square images fill their corners.
            float k = MathF.Min(MathF.Abs(cx) > 1e-6f ? rx / MathF.Abs(cx) : float.MaxValue, MathF.Abs(sy) > 1e-6f ? ry / MathF.Abs(sy) : float.MaxValue);
            var p = new Vector2(c.X + cx * k, c.Y + sy * k);
            if (i > 0)
            {
                // Counter-clockwise on screen (y down) is a positive turn here (y up).
                bool ccwUp = (prev.X - c.X) * (p.Y - c.Y) - (prev.Y - c.Y) * (p.X - c.X) > 0;
                // The sweep may run either way, so the order is chosen for each triangle; raylib
                // culls back faces by default, and the wrong order would vanish.
                Vertex(c, r);
                if (ccwUp) { Vertex(prev, r); Vertex(p, r); }
                else { Vertex(p, r); Vertex(prev, r); }
            }
            prev = p;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Vertex(Vector2 p, Rect r)
    {
        // The texture coordinate must come before the vertex, since rlgl attaches the current one
        // to each vertex it receives. The rectangle's top left corner maps to (0, 0), matching the
        // top-first rows.
        Rlgl.TexCoord2f((p.X - r.X) / r.Width, 1f - (p.Y - r.Y) / r.Height);
        Rlgl.Vertex2f(p.X, ScreenH - p.Y);
    }

    /// <summary>Draws a share of a texture (source in 0..1, top row first) into a screen rectangle, rotated about the pivot.</summary>
    static void DrawTexture(Texture tex, Rect source, Rect r, RColor col, float rotation, Vector2 pivot)
    {
        var gpu = tex.Gpu;
        var src = new Rectangle(source.X * gpu.Width, source.Y * gpu.Height, source.Width * gpu.Width, source.Height * gpu.Height);
        // Places the pivot the same way as FillRect, so an image keeps its position whether or not
        // it has a texture. The caller must have uploaded the texture already.
        var origin = new Vector2(r.Width * pivot.X, r.Height * (1f - pivot.Y));
        var dst = new Rectangle(r.X + origin.X, ScreenH - r.YMax + origin.Y, r.Width, r.Height);
        Raylib.DrawTexturePro(gpu, src, dst, origin, -rotation, col);
    }

    internal static void GuiTexture(Rect r, Texture tex, CColor tint)
    {
        // Unlike DrawImage, there is no plain rectangle in place of a texture that fails to
        // upload.
        if (!tex.Upload()) return;
        var gpu = tex.Gpu;
        Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, gpu.Width, gpu.Height), new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0, ToRaylib(tint));
    }

    /// <summary>A pie of the inscribed ellipse, starting at the origin side and sweeping the filled share.</summary>
    static void DrawRadial(Rect r, float amount, int origin, bool clockwise, RColor col)
    {
        var c = r.Center;
        float rx = r.Width * 0.5f, ry = r.Height * 0.5f;
        float start = (origin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f } * Mathf.Deg2Rad;
        float sweep = amount * MathF.PI * 2f * (clockwise ? -1f : 1f);
        // A full turn would take 64 slices and a quarter takes 16; the minimum keeps a tiny share
        // visible as two.
        int segments = Math.Max(2, (int)MathF.Ceiling(64 * amount));
        var center = new Vector2(c.X, ScreenH - c.Y);
        Vector2 prev = default;
        for (int i = 0; i <= segments; i++)
        {
            float a = start + sweep * i / segments;
            var p = new Vector2(c.X + MathF.Cos(a) * rx, ScreenH - (c.Y + MathF.Sin(a) * ry));
            if (i > 0) Triangle(center, prev, p, col);
            prev = p;
        }
    }

    static void Triangle(Vector2 a, Vector2 b, Vector2 c, RColor col)
    {
        // The window wants counter-clockwise order as seen on screen (y down).
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // With y down, a negative cross product means counter-clockwise to the eye: (0, 0), (10,
        // 0), (0, -10) gives -100 and is passed on unchanged. Otherwise the last two points swap.
        if (cross < 0) Raylib.DrawTriangle(a, b, c, col);
        else Raylib.DrawTriangle(a, c, b, col);
    }

    static void DrawText(Text txt, RectTransform rt)
    {
        // The caret comes before the empty-text return, so that an empty field being edited still
        // shows one.
        if (txt.caretOf is { CaretVisible: true } field) DrawCaret(txt, rt, field);
        if (string.IsNullOrEmpty(txt.Content)) return;
        var col = ToRaylib(txt.placeholderColor ?? txt.DrawColor, rt.alpha);
        if (col.A == 0) return;
        float size = txt.FontSize * rt.ScreenScale.Y;
        if (size < 1f) return;
        var r = rt.ScreenRect;
        var font = FontFor(txt.Monospace, out float sp);
        float spacing = size * sp;
        // Measuring is costly, so lines are broken again only when something that affects breaks
        // or widths has changed. Any new setting that affects them must join this test and the
        // assignments below. Alignment and colour stay out because they are applied at drawing
        // time.
        if (txt.cachedContent != txt.Content || txt.cachedPixelSize != size || txt.cachedWidth != r.Width || txt.cachedWrap != txt.Wrap || txt.cachedMono != txt.Monospace)
        {
            BreakLines(txt.Content, font, size, spacing, txt.Wrap ? r.Width : float.PositiveInfinity, txt.cachedLines, txt.cachedWidths);
            txt.cachedContent = txt.Content;
            txt.cachedPixelSize = size;
            txt.cachedWidth = r.Width;
            txt.cachedWrap = txt.Wrap;
            txt.cachedMono = txt.Monospace;
        }
        DrawLines(txt.cachedLines, txt.cachedWidths, font, size, spacing, new Rectangle(r.X, ScreenH - r.YMax, r.Width, r.Height), txt.Alignment, col);
    }

    /// <summary>A thin bar at the field's caret, on the text's one line (left, centred or right aligned).</summary>
    static void DrawCaret(Text txt, RectTransform rt, TextField field)
    {
        float size = txt.FontSize * rt.ScreenScale.Y;
        if (size < 1f) return;
        var r = rt.ScreenRect;
        var font = FontFor(txt.Monospace, out float sp);
        string content = txt.Content;
        // The clamp keeps the slice below within the content, should the field's caret and the
        // shown text differ in length.
        int at = Math.Clamp(field.CaretPosition, 0, content.Length);
        float whole = Measure(font, content, size, size * sp);
        float before = Measure(font, content[..at], size, size * sp);
        int h = (int)txt.Alignment % 3;
        // The line's left edge is found as DrawLines finds it, then the width of the text before
        // the caret is added. Centred in a box at 100 that is 200 wide, a line of 80 with 30
        // before the caret gives 100 + 60 + 30 = 190.
        float x = h switch { 0 => r.X, 1 => r.X + (r.Width - whole) * 0.5f, _ => r.XMax - whole } + before;
        float height = size * 1.05f;
        var bar = new Rect(MathF.Round(x), r.Center.Y - height * 0.5f, MathF.Max(2f, size * 0.08f), height);
        Raylib.DrawRectangleRec(TopLeft(bar), ToRaylib(txt.DrawColor, rt.alpha));
    }

    static void DrawLines(List<string> lines, List<float> widths, Font font, float size, float spacing, Rectangle box, TextAnchor align, RColor col)
    {
        float lineHeight = size * 1.15f;
        // The gap after the last line is taken off, so that centred and bottom-aligned blocks sit
        // true: three lines at size 20 take 3 * 23 - 3 = 66.
        float total = lines.Count * lineHeight - (lineHeight - size);
        // Relies on TextAnchor running row by row, top to bottom, with left, centre and right in
        // each: value 5 is row 1, column 2, the middle right. Reordering the enum would move text.
        int v = (int)align / 3, h = (int)align % 3;
        float y = v switch { 0 => box.Y, 1 => box.Y + (box.Height - total) * 0.5f, _ => box.Y + box.Height - total };
        for (int i = 0; i < lines.Count; i++)
        {
            float w = widths[i];
            float x = h switch { 0 => box.X, 1 => box.X + (box.Width - w) * 0.5f, _ => box.X + box.Width - w };
            if (lines[i].Length > 0)
                Raylib.DrawTextEx(font, lines[i], new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, col);
            // Empty lines advance too, which keeps blank lines visible. Only the drawn position is
            // rounded, so rounding errors do not add up from line to line.
            y += lineHeight;
        }
    }

    /// <summary>Splits text at newlines and, when the width is finite, at spaces so each line fits.</summary>
    internal static void BreakLines(string text, Font font, float size, float spacing, float maxWidth, List<string> lines, List<float> widths)
    {
        lines.Clear();
        widths.Clear();
        // Text that needs no breaking is measured once and skips the splitting. In either case
        // both lists end up the same length, as DrawLines expects.
        if (float.IsPositiveInfinity(maxWidth) && !text.Contains('\n'))
        {
            lines.Add(text);
            widths.Add(Measure(font, text, size, spacing));
            return;
        }
        foreach (var para in text.Split('\n'))
        {
            var p = para.TrimEnd('\r');
            if (float.IsPositiveInfinity(maxWidth) || Measure(font, p, size, spacing) <= maxWidth)
            {
                lines.Add(p);
                widths.Add(Measure(font, p, size, spacing));
                continue;
            }
            var words = p.Split(' ');
            string line = "";
            foreach (var word in words)
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                // Words are added while the line still fits. With words 40 wide, spaces 10 and a
                // limit of 100, two words take 90 and the third would make 140, so it starts a new
                // line. A single word wider than the limit is not split and sticks out on its own
                // line. Leading spaces are lost in a paragraph that wraps.
                if (line.Length > 0 && Measure(font, candidate, size, spacing) > maxWidth)
                {
                    lines.Add(line);
                    widths.Add(Measure(font, line, size, spacing));
                    line = word;
                }
                else line = candidate;
            }
            lines.Add(line);
            widths.Add(Measure(font, line, size, spacing));
        }
    }

    static float Measure(Font font, string s, float size, float spacing) =>
        s.Length == 0 ? 0f : Raylib.MeasureTextEx(font, s, size, spacing).X;

    static void DrawSlider(Slider s, RectTransform rt)
    {
        var r = rt.ScreenRect;
        float a = rt.alpha;
        var tint = s.CurrentTint;
        bool vertical = s.Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reverse = s.Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        // Everything below scales with this share, so clamping keeps the fill inside the track. At
        // 0.25 on a width of 200, the fill is 50 long from the left, or from the right when
        // reversed, and the knob is centred on its moving end.
        float t = Math.Clamp(s.NormalizedValue, 0f, 1f);
        Rect track, fill;
        Vector2 knob;
        if (!vertical)
        {
            float th = MathF.Max(2f, r.Height * 0.35f);
            track = new Rect(r.X, r.Center.Y - th * 0.5f, r.Width, th);
            fill = reverse ? new Rect(r.XMax - r.Width * t, track.Y, r.Width * t, th) : new Rect(r.X, track.Y, r.Width * t, th);
            knob = new Vector2(reverse ? r.XMax - r.Width * t : r.X + r.Width * t, r.Center.Y);
        }
        else
        {
            float tw = MathF.Max(2f, r.Width * 0.35f);
            track = new Rect(r.Center.X - tw * 0.5f, r.Y, tw, r.Height);
            fill = reverse ? new Rect(track.X, r.YMax - r.Height * t, tw, r.Height * t) : new Rect(track.X, r.Y, tw, r.Height * t);
            knob = new Vector2(r.Center.X, reverse ? r.YMax - r.Height * t : r.Y + r.Height * t);
        }
        Raylib.DrawRectangleRec(TopLeft(track), ToRaylib(s.TrackColor * tint, a));
        Raylib.DrawRectangleRec(TopLeft(fill), ToRaylib(s.FillColor * tint, a));
        // The knob is wider than the track: a horizontal slider 20 high has a 7 pixel track and a
        // radius of 9. At either end its centre sits on the rectangle's edge, so half of it
        // reaches outside.
        float radius = MathF.Max(3f, (vertical ? r.Width : r.Height) * 0.45f);
        Raylib.DrawCircleV(new Vector2(knob.X, ScreenH - knob.Y), radius, ToRaylib(s.HandleColor * tint, a));
    }

    static void DrawToggle(Toggle t, RectTransform rt)
    {
        var r = rt.ScreenRect;
        // The shorter side makes the box square; it keeps to the left edge and is centred in
        // height, leaving the rest of a wide toggle free.
        float side = MathF.Min(r.Width, r.Height);
        var box = new Rect(r.X, r.Center.Y - side * 0.5f, side, side);
        var tint = t.CurrentTint;
        Raylib.DrawRectangleRec(TopLeft(box), ToRaylib(t.BoxColor * tint, rt.alpha));
        Raylib.DrawRectangleLinesEx(TopLeft(box), MathF.Max(1f, side * 0.06f), ToRaylib(new CColor(1, 1, 1, 0.6f) * tint, rt.alpha));
        if (t.IsOn)
        {
            // Taken off at both sides, this leaves a mark 56 percent as wide as the box: 28 for a
            // side of 50.
            float inset = side * 0.22f;
            var mark = new Rect(box.X + inset, box.Y + inset, side - 2 * inset, side - 2 * inset);
            Raylib.DrawRectangleRec(TopLeft(mark), ToRaylib(t.MarkColor * tint, rt.alpha));
        }
    }

    // --- immediate mode (rectangles with the origin at the top left) ---

    internal static void GuiRect(Rect r, CColor fill, CColor? outline)
    {
        var rr = new Rectangle(r.X, r.Y, r.Width, r.Height);
        Raylib.DrawRectangleRec(rr, ToRaylib(fill));
        if (outline is CColor o) Raylib.DrawRectangleLinesEx(rr, 1f, ToRaylib(o));
    }

    internal static void GuiText(Rect r, string text, float size, TextAnchor align, CColor color)
    {
        if (string.IsNullOrEmpty(text) || size < 1f) return;
        var font = FontFor(false, out float sp);
        // The infinite width means breaks come only from newlines in the text. Nothing is cached
        // here, so the text is measured again on each call.
        BreakLines(text, font, size, size * sp, float.PositiveInfinity, guiLines, guiWidths);
        DrawLines(guiLines, guiWidths, font, size, size * sp, new Rectangle(r.X, r.Y, r.Width, r.Height), align, ToRaylib(color));
    }
}
