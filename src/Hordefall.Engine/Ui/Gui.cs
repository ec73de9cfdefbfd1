using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;

namespace Hordefall.Engine.Ui;

/// <summary>
/// Immediate-mode UI for Component.OnGUI: each call draws a control now and answers its input for this
/// frame. Rectangles are screen pixels with the origin at the top left. Outside the pass (or without a
/// window) the calls draw nothing but buttons still answer clicks.
/// </summary>
public static class Gui
{
    static bool inPass, drawing;
    static int controlIndex, hotControl;
    static readonly List<Rect> controls = new(), lastControls = new();

    /// <summary>Tint of everything drawn.</summary>
    public static Color Color { get; set; } = Color.White;

    /// <summary>Tint of box and button backgrounds.</summary>
    public static Color BackgroundColor { get; set; } = Color.White;

    /// <summary>Tint of text.</summary>
    public static Color ContentColor { get; set; } = Color.White;

    /// <summary>Text height in pixels.</summary>
    public static float FontSize { get; set; } = 16f;

    /// <summary>Where labels place their text.</summary>
    public static TextAnchor LabelAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>When false, buttons are drawn greyed and do not answer clicks.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>True while the immediate pass runs.</summary>
    public static bool InPass => inPass;

    public static void Label(Rect rect, string text) => Label(rect, text, FontSize, LabelAlignment);

    public static void Label(Rect rect, string text, float fontSize, TextAnchor alignment)
    {
        if (drawing) UiDraw.GuiText(rect, text, fontSize, alignment, Color * ContentColor);
    }

    /// <summary>A panel with an optional caption at its top; it counts as UI under the pointer.</summary>
    public static void Box(Rect rect, string text = "")
    {
        controls.Add(rect);
        if (!drawing) return;
        UiDraw.GuiRect(rect, new Color(0.05f, 0.05f, 0.05f, 0.7f) * BackgroundColor * Color, new Color(1, 1, 1, 0.25f) * Color);
        if (text.Length > 0) UiDraw.GuiText(rect, text, FontSize, TextAnchor.UpperCenter, Color * ContentColor);
    }

    /// <summary>A push button: true in the frame when a press that began on it is released on it.</summary>
    public static bool Button(Rect rect, string text)
    {
        int id = ++controlIndex;
        controls.Add(rect);
        var p = PointerTopLeft();
        bool inside = UiRoot.PointerPresent && rect.Contains(p);
        bool clicked = false;
        if (Enabled && inside && UiRoot.PointerDown) hotControl = id;
        if (UiRoot.PointerUp && hotControl == id)
        {
            clicked = inside && Enabled;
            hotControl = 0;
        }
        if (drawing)
        {
            bool held = hotControl == id && UiRoot.PointerHeld && inside;
            var bg = !Enabled ? new Color(0.2f, 0.2f, 0.2f, 0.5f)
                : held ? new Color(0.12f, 0.12f, 0.12f, 0.9f)
                : inside ? new Color(0.35f, 0.35f, 0.35f, 0.9f)
                : new Color(0.24f, 0.24f, 0.24f, 0.85f);
            UiDraw.GuiRect(rect, bg * BackgroundColor * Color, new Color(1, 1, 1, 0.35f) * Color);
            var fg = Enabled ? Color * ContentColor : (Color * ContentColor).WithAlpha(0.5f);
            UiDraw.GuiText(rect, text, FontSize, TextAnchor.MiddleCenter, fg);
        }
        return clicked;
    }

    /// <summary>Fills a rectangle with a colour.</summary>
    public static void DrawRect(Rect rect, Color color)
    {
        if (drawing) UiDraw.GuiRect(rect, color * Color, null);
    }

    /// <summary>Draws a texture stretched over a rectangle, tinted by <see cref="Color"/>.</summary>
    public static void DrawTexture(Rect rect, Rendering.Texture? texture)
    {
        if (drawing && texture != null) UiDraw.GuiTexture(rect, texture, Color);
    }

    /// <summary>Draws text in a rectangle with explicit size, alignment and colour.</summary>
    public static void DrawText(Rect rect, string text, float fontSize, Color color, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        if (drawing) UiDraw.GuiText(rect, text, fontSize, alignment, color * Color);
    }

    /// <summary>Whether a screen point (pixels, origin bottom left) lies on a box or button drawn by the last pass.</summary>
    public static bool IsOverControl(Vector2 screenPoint)
    {
        var p = new Vector2(screenPoint.X, Screen.Height - screenPoint.Y);
        foreach (var r in lastControls) if (r.Contains(p)) return true;
        return false;
    }

    static Vector2 PointerTopLeft() => new(UiRoot.PointerPosition.X, Screen.Height - UiRoot.PointerPosition.Y);

    /// <summary>Runs the immediate pass of a scene (drawing only when <paramref name="draw"/> and a window is there).</summary>
    internal static void RunPass(Scene scene, bool draw)
    {
        inPass = true;
        drawing = draw;
        controlIndex = 0;
        controls.Clear();
        Color = Color.White; BackgroundColor = Color.White; ContentColor = Color.White;
        FontSize = 16f; LabelAlignment = TextAnchor.UpperLeft; Enabled = true;
        try { scene.RunGuiPass(); }
        finally
        {
            inPass = false;
            drawing = false;
            if (UiRoot.PointerUp || !UiRoot.PointerHeld) hotControl = 0;
            lastControls.Clear();
            lastControls.AddRange(controls);
        }
    }

    internal static void Reset()
    {
        inPass = drawing = false;
        controlIndex = hotControl = 0;
        controls.Clear();
        lastControls.Clear();
    }
}
