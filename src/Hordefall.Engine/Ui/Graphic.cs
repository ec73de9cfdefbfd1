using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;

namespace Hordefall.Engine.Ui;

/// <summary>A visible UI element with a colour. Its rectangle is the object's <see cref="Ui.RectTransform"/>.</summary>
public abstract class Graphic : Component
{
    RectTransform? rectTransform;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer hits this element (and so is over the UI here).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint of the selectable that drives this graphic (white when none).</summary>
    internal Color tint = Color.White;

    public RectTransform RectTransform => rectTransform ??= UiRoot.EnsureRect(SceneObject);

    protected internal override void Awake() => _ = RectTransform;

    /// <summary>The colour it is drawn with: own colour, times the selectable's tint.</summary>
    public Color DrawColor => Color * tint;
}

/// <summary>A line or block of text.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    string content = "";

    public string Content { get => content; set => content = value ?? ""; }

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 14f;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Break lines at word boundaries to fit the width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Draw with the fixed-width face (columns of padded text line up).</summary>
    public bool Monospace { get; set; }

    /// <summary>The text field whose caret this text shows, if any.</summary>
    internal TextField? caretOf;

    /// <summary>The colour while the text is a field's placeholder (null: its own colour).</summary>
    internal Color? placeholderColor;

    // Line breaking cache (filled by the drawing code when the text, size or width changes).
    internal string? cachedContent;
    internal float cachedPixelSize, cachedWidth;
    internal bool cachedWrap, cachedMono;
    internal readonly List<string> cachedLines = new();
    internal readonly List<float> cachedWidths = new();
}

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A rectangle of colour, optionally partly filled (bars, radial meters).</summary>
public sealed class Image : Graphic
{
    float fillAmount = 1f;

    /// <summary>Drawn tinted by the colour; without one the image is a plain rectangle of the colour.</summary>
    public Texture? Texture { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>
    /// Where filling starts: horizontal 0 left, 1 right; vertical 0 bottom, 1 top;
    /// radial 0 bottom, 1 right, 2 top, 3 left.
    /// </summary>
    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    /// <summary>Filled share, 0 to 1 (only for the filled type).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }
}
