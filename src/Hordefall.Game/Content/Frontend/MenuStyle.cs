/*
 * Builds the menu's widgets from one palette, so screens that import these members get matching
 * panels, buttons, text fields and toggles. The factories let UiBuild create the element under a
 * parent at an anchor point, then overwrite its colours and add trim or behaviour components. The
 * colours and anchors are readonly and no other state is kept, so one call does not depend on
 * another. Callers get the finished component back and may still adjust it, as the room list does
 * with pivots.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Ui;

namespace Hordefall.Game.Content.Frontend;

/// <summary>The menu's one look: dark panels, a red accent, clear hover and pressed states.</summary>
public static class MenuStyle
{
    public static readonly Color Panel = new(0.06f, 0.065f, 0.075f, 0.9f);
    public static readonly Color PanelEdge = new(0.8f, 0.2f, 0.12f, 0.9f);
    public static readonly Color Accent = new(0.88f, 0.24f, 0.14f);
    public static readonly Color Gold = new(1f, 0.8f, 0.32f);
    public static readonly Color Muted = new(0.62f, 0.64f, 0.68f);
    public static readonly Color ButtonNormal = new(0.15f, 0.16f, 0.18f, 0.95f);
    public static readonly Color ButtonHover = new(0.72f, 0.2f, 0.12f, 1f);
    public static readonly Color ButtonPressed = new(0.45f, 0.11f, 0.07f, 1f);
    public static readonly Color ButtonDisabled = new(0.1f, 0.1f, 0.11f, 0.75f);

    /// <summary>
    /// Anchor points are fractions of the parent, x from left to right and y from bottom to top, so
    /// (0.5, 1) is the middle of the top edge. Offsets that go down from a top anchor are therefore
    /// negative.
    /// </summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f), Top = new(0.5f, 1f), Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f), Left = new(0f, 0.5f), Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 0f), BottomRight = new(1f, 0f);

    /// <summary>A panel with a thin accent line along its top.</summary>
    public static Image PanelBox(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var panel = UiBuild.Image(name, parent, anchor, position, size, color ?? Panel);
        // The panel takes pointer hits itself, so a click on its empty area stops here instead of
        // reaching what lies behind it.
        panel.RaycastTarget = true;
        var edge = UiBuild.Image("Edge", panel.Transform, Top, Vector2.Zero, new Vector2(size.X, 3f), PanelEdge);
        // With the anchors on both top corners, SizeDelta adds to the span between them: 0 by 3 on
        // a 700 wide panel gives a 700 by 3 line that follows the panel's width.
        edge.RectTransform.AnchorMin = new Vector2(0f, 1f);
        edge.RectTransform.AnchorMax = new Vector2(1f, 1f);
        edge.RectTransform.SizeDelta = new Vector2(0f, 3f);
        edge.RaycastTarget = false;
        return panel;
    }

    /// <summary>A menu button: dark at rest, red under the pointer, darker red while pressed.</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string caption,
        Action? onClick = null, float fontSize = 24, Color? normal = null, bool fadeLabels = true)
    {
        var b = UiBuild.Button(name, parent, anchor, position, size, caption, onClick, Color.White, fontSize);
        // Only the resting colour is the caller's choice; hover, pressed and disabled stay the
        // same across the menu.
        b.NormalColor = normal ?? ButtonNormal;
        b.HighlightedColor = ButtonHover;
        b.PressedColor = ButtonPressed;
        b.DisabledColor = ButtonDisabled;
        b.FadeDuration = 0.08f;
        var strip = UiBuild.Image("Strip", b.Transform, Left, Vector2.Zero, new Vector2(4f, size.Y), Accent);
        // Pinned to both left corners, the strip is 4 wide and as tall as the button, whatever
        // height was passed.
        strip.RectTransform.AnchorMin = new Vector2(0f, 0f);
        strip.RectTransform.AnchorMax = new Vector2(0f, 1f);
        strip.RectTransform.SizeDelta = new Vector2(4f, 0f);
        // Keeps the strip from catching the pointer over the button's left 4 units.
        strip.RaycastTarget = false;
        if (fadeLabels) b.SceneObject.AddComponent<Hordefall.Game.Frontend.InteractableButton>();
        return b;
    }

    /// <summary>A one-line text field: a dark box, its text inset on the left, a red edge while it edits.</summary>
    public static TextField TextBox(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 20)
    {
        var rt = UiBuild.Element(name, parent, anchor, position, size);
        rt.SceneObject.AddComponent<Image>(i => i.Color = Color.White);
        var field = rt.SceneObject.AddComponent<TextField>();
        field.NormalColor = new Color(0.1f, 0.1f, 0.12f, 0.95f);
        field.HighlightedColor = new Color(0.2f, 0.2f, 0.23f, 0.98f);
        field.PressedColor = new Color(0.25f, 0.12f, 0.1f, 1f);
        field.DisabledColor = ButtonDisabled;
        var text = UiBuild.Text("Text", rt.Transform, Left, Vector2.Zero, size, "", fontSize, TextAnchor.MiddleLeft);
        // Replaces the size passed above: the text fills the box less 12 on the left and 8 on the
        // right, so a 420 wide box leaves 400 for it.
        text.RectTransform.Stretch(left: 12, right: 8);
        text.Monospace = true;
        text.Wrap = false;
        field.TextComponent = text;
        var edge = UiBuild.Image("EditEdge", rt.Transform, Bottom, Vector2.Zero, new Vector2(size.X, 2f), Accent);
        edge.RectTransform.AnchorMin = new Vector2(0f, 0f);
        edge.RectTransform.AnchorMax = new Vector2(1f, 0f);
        edge.RectTransform.SizeDelta = new Vector2(0f, 2f);
        edge.RaycastTarget = false;
        edge.SceneObject.AddComponent<Hordefall.Game.Frontend.ShowWhileEditing>(s => s.field = field);
        return field;
    }

    /// <summary>The caption text of a button made by <see cref="Button"/>.</summary>
    public static Text Caption(Button b) => b.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;

    /// <summary>A toggle with its label to the right; the whole row takes the click.</summary>
    public static Toggle Toggle(string name, Transform parent, Vector2 anchor, Vector2 position, float width, string label, ToggleGroup? group = null)
    {
        var t = UiBuild.Toggle(name, parent, anchor, position, new Vector2(width, 34f), false, group);
        t.BoxColor = new Color(0.1f, 0.1f, 0.12f, 0.95f);
        t.MarkColor = Accent;
        t.NormalColor = Color.White;
        t.HighlightedColor = new Color(1f, 0.75f, 0.7f);
        // The label starts 46 units in to clear the box and gives up the same 46 in width, so it
        // ends with the row: a 340 wide toggle has a 294 wide label.
        UiBuild.Text("Label", t.Transform, Left, new Vector2(46f, 0f), new Vector2(width - 46f, 34f), label, 21, TextAnchor.MiddleLeft);
        return t;
    }

    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize = 22,
        TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null) =>
        UiBuild.Text(name, parent, anchor, position, size, text, fontSize, alignment, color);
}
