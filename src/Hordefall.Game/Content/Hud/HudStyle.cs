using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Ui;

namespace Hordefall.Game.Content.Hud;

/// <summary>The HUD's colours and the small builders its layout uses (positions in the parent's units, origin bottom left).</summary>
public static class HudStyle
{
    public static readonly Color Accent = new(1f, 0.72f, 0.2f);
    public static readonly Color HealthRed = new(0.88f, 0.17f, 0.13f);
    public static readonly Color ArmorBlue = new(0.28f, 0.6f, 1f);
    public static readonly Color Blood = new(0.85f, 0.05f, 0.04f);
    public static readonly Color TextWhite = new(0.96f, 0.96f, 0.94f);
    public static readonly Color TextDim = new(0.72f, 0.74f, 0.76f);
    public static readonly Color PanelColor = new(0.03f, 0.04f, 0.05f, 0.6f);
    public static readonly Color WindowColor = new(0.06f, 0.07f, 0.08f, 0.94f);
    public static readonly Color ButtonColor = new(0.16f, 0.18f, 0.2f, 0.95f);

    /// <summary>
    /// A text placed by its anchor point: the left end for left-aligned text, the right end for
    /// right-aligned, the centre otherwise.
    /// </summary>
    public static Text Label(string name, Transform parent, Vector2 at, Vector2 size, string content, float fontSize, TextAnchor align, Color color)
    {
        var t = UiBuild.Text(name, parent, Vector2.Zero, at, size, content, fontSize, align, color);
        int h = (int)align % 3;
        t.RectTransform.Pivot = new Vector2(h == 0 ? 0f : h == 1 ? 0.5f : 1f, 0.5f);
        return t;
    }

    /// <summary>A dark backdrop with an accent line on top and a faint frame.</summary>
    public static Image Panel(string name, Transform parent, Vector2 anchor, Vector2 at, Vector2 size, Color? color = null)
    {
        var p = UiBuild.Image(name, parent, anchor, at, size, color ?? PanelColor);
        p.RaycastTarget = false;
        Frame(p.Transform, new Color(1f, 1f, 1f, 0.08f));
        var top = UiBuild.Image("AccentLine", p.Transform, new Vector2(0f, 1f), Vector2.Zero, new Vector2(0f, 2f), Accent.WithAlpha(0.8f));
        top.RectTransform.AnchorMin = new Vector2(0f, 1f);
        top.RectTransform.AnchorMax = new Vector2(1f, 1f);
        top.RectTransform.Pivot = new Vector2(0.5f, 1f);
        top.RaycastTarget = false;
        return p;
    }

    /// <summary>A one-unit frame around the parent's rectangle.</summary>
    public static void Frame(Transform parent, Color color, float width = 1f)
    {
        Edge(parent, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, width), new Vector2(0.5f, 0f), color);
        Edge(parent, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, width), new Vector2(0.5f, 1f), color);
        Edge(parent, new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(width, 0f), new Vector2(0f, 0.5f), color);
        Edge(parent, new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(width, 0f), new Vector2(1f, 0.5f), color);
    }

    static void Edge(Transform parent, Vector2 min, Vector2 max, Vector2 size, Vector2 pivot, Color color)
    {
        var e = UiBuild.Image("Edge", parent, min, Vector2.Zero, size, color);
        e.RectTransform.AnchorMin = min;
        e.RectTransform.AnchorMax = max;
        e.RectTransform.Pivot = pivot;
        e.RaycastTarget = false;
    }

    /// <summary>A plain rectangle placed by its centre.</summary>
    public static Image Rect(Transform parent, string name, Vector2 centre, Vector2 size, Color color)
    {
        var r = UiBuild.Image(name, parent, Vector2.Zero, centre, size, color);
        r.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        r.RaycastTarget = false;
        return r;
    }

    /// <summary>A square textured image placed by its centre.</summary>
    public static Image Tex(Transform parent, string name, Vector2 centre, float size, Texture texture, Color color)
    {
        var r = Rect(parent, name, centre, new Vector2(size, size), color);
        r.Texture = texture;
        return r;
    }

    /// <summary>A button placed by its lower-left corner, dark with a light frame and an accent on hover.</summary>
    public static Button Button(Transform parent, string name, Vector2 at, Vector2 size, string caption, Action onClick, float fontSize = 18f, Color? background = null)
    {
        var b = UiBuild.Button(name, parent, Vector2.Zero, at, size, caption, onClick, background ?? ButtonColor, fontSize);
        b.HighlightedColor = new Color(1.35f, 1.25f, 1.05f);
        b.PressedColor = new Color(0.7f, 0.7f, 0.7f);
        Frame(b.Transform, new Color(1f, 1f, 1f, 0.18f));
        return b;
    }
}

/// <summary>The HUD's generated pictures (made once, shared by every HUD).</summary>
public static class Textures
{
    static Texture? disc, dashedRing, tickRing, compassScale, arrow, damageArc, skull;

    public static Texture Disc => disc ??= Texture.SoftDisc(64, 0.9f);

    public static Texture DashedRing => dashedRing ??= Texture.Generate(128, 128, (x, y) =>
    {
        var (r, a) = Polar(x, y);
        float ring = Band(r, 0.9f, 0.97f);
        float dash = MathF.Sin(a * 12f) > 0.1f ? 1f : 0f;
        return Color.White.WithAlpha(ring * dash);
    });

    public static Texture TickRing => tickRing ??= Texture.Generate(128, 128, (x, y) =>
    {
        var (r, a) = Polar(x, y);
        float ring = Band(r, 0.95f, 0.99f);
        float tick = Band(r, 0.84f, 0.95f) * (MathF.Cos(a * 24f) > 0.92f ? 1f : 0f);
        return Color.White.WithAlpha(MathF.Max(ring, tick));
    });

    /// <summary>The turning scale: a ring with a tick every 30 degrees, long ones at the quarters, a wedge at north.</summary>
    public static Texture CompassScale => compassScale ??= Texture.Generate(128, 128, (x, y) =>
    {
        var (r, a) = Polar(x, y);
        float ring = Band(r, 0.62f, 0.66f);
        float deg = (a * Mathf.Rad2Deg + 360f) % 360f;
        float near30 = MathF.Abs(((deg + 15f) % 30f) - 15f);
        float near90 = MathF.Abs(((deg + 45f) % 90f) - 45f);
        float small = near30 < 1.6f ? Band(r, 0.58f, 0.72f) : 0f;
        float big = near90 < 2.2f ? Band(r, 0.52f, 0.76f) : 0f;
        // North (straight up: y small) gets a little wedge outside the ring.
        float fromUp = MathF.Abs(((deg - 90f + 540f) % 360f) - 180f);
        float wedge = r > 0.66f && r < 0.8f && fromUp < (0.8f - r) * 60f ? 1f : 0f;
        return Color.White.WithAlpha(MathF.Max(MathF.Max(ring, small), MathF.Max(big, wedge)));
    });

    /// <summary>An arrow pointing down (the compass turns it toward the target).</summary>
    public static Texture Arrow => arrow ??= Texture.Generate(64, 64, (x, y) =>
    {
        float dx = MathF.Abs(x - 0.5f);
        // Head: a triangle from y = 0.62 to 0.95 (bottom); shaft above it.
        float head = y > 0.6f && y < 0.95f && dx < (0.95f - y) * 0.75f ? 1f : 0f;
        float shaft = y > 0.18f && y <= 0.62f && dx < 0.06f ? 1f : 0f;
        return Color.White.WithAlpha(MathF.Max(head, shaft));
    });

    /// <summary>A red arc at the top of the picture (the HUD turns it toward where the hurt came from).</summary>
    public static Texture DamageArc => damageArc ??= Texture.Generate(128, 128, (x, y) =>
    {
        var (r, a) = Polar(x, y);
        float deg = a * Mathf.Rad2Deg;
        float fromUp = MathF.Abs(deg - 90f);
        float arc = Band(r, 0.8f, 0.97f) * Mathf.Clamp01((28f - fromUp) / 10f);
        return Color.White.WithAlpha(arc);
    });

    /// <summary>A small skull: round head, two eye holes, a jaw.</summary>
    public static Texture Skull => skull ??= Texture.Generate(48, 48, (x, y) =>
    {
        float hx = x - 0.5f, hy = y - 0.42f;
        bool head = hx * hx + hy * hy * 1.1f < 0.14f;
        bool jaw = y > 0.62f && y < 0.9f && MathF.Abs(x - 0.5f) < 0.2f;
        bool eye = ((x - 0.36f) * (x - 0.36f) + (y - 0.45f) * (y - 0.45f) < 0.007f) || ((x - 0.64f) * (x - 0.64f) + (y - 0.45f) * (y - 0.45f) < 0.007f);
        bool teeth = y > 0.72f && y < 0.88f && MathF.Abs(MathF.Sin(x * 40f)) < 0.25f;
        return Color.White.WithAlpha((head || jaw) && !eye && !teeth ? 1f : 0f);
    });

    /// <summary>Radius (0 centre, 1 edge) and angle (radians, 0 to the right, counter-clockwise, y up) of a pixel.</summary>
    static (float r, float a) Polar(float x, float y)
    {
        float dx = x * 2f - 1f, dy = 1f - y * 2f;
        return (MathF.Sqrt(dx * dx + dy * dy), MathF.Atan2(dy, dx));
    }

    /// <summary>1 inside [lo, hi] with a soft edge, 0 outside.</summary>
    static float Band(float r, float lo, float hi)
    {
        const float soft = 0.02f;
        return Mathf.Clamp01((r - lo) / soft + 1f) * Mathf.Clamp01((hi - r) / soft + 1f) * (r >= lo - soft && r <= hi + soft ? 1f : 0f);
    }
}
