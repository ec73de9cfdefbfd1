/*
 * Creates UI objects in code: each helper makes a SceneObject, gives it a RectTransform and adds
 * the components that make it an image, text, button, slider, toggle or scroll list. Except for
 * the canvas, the helpers go through Element, which places the rectangle before anything else is
 * added to it. They return the component just built, so callers can go on to set what the
 * parameters leave out. Several helpers rely on the order of their property assignments, because
 * the setters of Slider and Toggle act on the values already present.
 */
using System.Numerics;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Ui;

/// <summary>Shorthands that scene builders use to make canvases and elements.</summary>
public static class UiBuild
{
    /// <summary>A canvas object scaled from a reference resolution.</summary>
    public static Canvas Canvas(string name, int sortOrder = 0, float referenceWidth = 1280, float referenceHeight = 720, float match = 0.5f)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        return o.AddComponent<Canvas>(c =>
        {
            c.SortOrder = sortOrder;
            c.ReferenceResolution = new Vector2(referenceWidth, referenceHeight);
            c.MatchWidthOrHeight = match;
        });
    }

    /// <summary>An empty element under a parent, anchored and pivoted at <paramref name="anchor"/>.</summary>
    public static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.Place(anchor, position, size);
        return rt;
    }

    public static Image Image(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var rt = Element(name, parent, anchor, position, size);
        return rt.SceneObject.AddComponent<Image>(i => i.Color = color);
    }

    public static Text Text(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string content,
        float fontSize = 24, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var rt = Element(name, parent, anchor, position, size);
        return rt.SceneObject.AddComponent<Text>(t =>
        {
            t.Content = content;
            t.FontSize = fontSize;
            t.Alignment = alignment;
            t.Color = color ?? Color.White;
        });
    }

    /// <summary>A button with a background image and a centred caption child named "Text".</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string caption,
        Action? onClick = null, Color? background = null, float fontSize = 24)
    {
        var rt = Element(name, parent, anchor, position, size);
        // The background sits on the button's own object because TargetGraphic looks there for the
        // graphic to tint. The caption is on a child object, so that lookup does not reach it.
        rt.SceneObject.AddComponent<Image>(i => i.Color = background ?? new Color(0.22f, 0.24f, 0.26f, 0.92f));
        var button = rt.SceneObject.AddComponent<Button>();
        var label = new SceneObject("Text", rt.Transform);
        label.AddComponent<RectTransform>().Stretch();
        label.AddComponent<Text>(t => { t.Content = caption; t.FontSize = fontSize; t.Alignment = TextAnchor.MiddleCenter; });
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    public static Slider Slider(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size,
        float min = 0, float max = 1, float value = 0, bool wholeNumbers = false)
    {
        var rt = Element(name, parent, anchor, position, size);
        // WholeNumbers comes first so that the values assigned below are already rounded.
        var s = rt.SceneObject.AddComponent<Slider>(sl => { sl.WholeNumbers = wholeNumbers; });
        // Both range setters clamp the current value again, so the value has to be set last. For
        // 10 to 20 with value 15, the initial 0 becomes 1 here (range 1 to 10), then 10 once the
        // maximum is set, and finally 15. Set before the range, 15 would have been cut to 1.
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    public static Toggle Toggle(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, bool isOn = false, ToggleGroup? group = null)
    {
        var rt = Element(name, parent, anchor, position, size);
        var t = rt.SceneObject.AddComponent<Toggle>();
        // The state is set while there is no group yet; assigning Group then registers the toggle
        // and, if it is on, switches off the others in the group. When several are built as on,
        // the last one built stays on.
        t.SetIsOnWithoutNotify(isOn);
        t.Group = group;
        return t;
    }

    public static ScrollList ScrollList(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color? background = null)
    {
        var rt = Element(name, parent, anchor, position, size);
        rt.SceneObject.AddComponent<Image>(i => i.Color = background ?? new Color(0, 0, 0, 0.5f));
        return rt.SceneObject.AddComponent<ScrollList>();
    }
}
