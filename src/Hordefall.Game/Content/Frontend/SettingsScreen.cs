/*
 * Builds the settings window as three columns of rows and hands its controls to the caller.
 * SettingsColumn keeps a vertical cursor that its row methods place at and then lower, so the
 * order of calls is the order on screen. Build fills the display, audio and key columns, passes
 * the desktop controls to a DesktopSettings component and returns with the window switched off.
 * BuildKeyList spaces the key rows itself, starting from its column's cursor, and feeds a
 * KeyRebinder. SliderValueLabel later keeps the volume labels in step with their sliders.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Ui;
using Hordefall.Game.Frontend;
using static Hordefall.Game.Content.Frontend.MenuStyle;

namespace Hordefall.Game.Content.Frontend;

/// <summary>
/// A column of the settings window that stacks its rows from the top: a caption, a toggle, a slider
/// with its label, a stepper ("&lt; value &gt;"), a text field. Adding a setting is one call in the
/// column it belongs to; the rows below move down.
/// </summary>
public sealed class SettingsColumn(Transform parent, float x, float top, float width)
{
    public const float RowHeight = 36f;
    /// <summary>
    /// The starting height, kept so that Caption can tell whether it opens the column.
    /// </summary>
    readonly float first = top;
    /// <summary>
    /// The cursor: a row is placed here first and the cursor lowered after it, so it only moves
    /// down unless Gap is given a negative height.
    /// </summary>
    float y = top;

    public Transform Parent { get; } = parent;
    public float Width { get; } = width;

    /// <summary>Where the next row goes (canvas units from the window's top, negative down).</summary>
    public float Y => y;

    public Text Caption(string name, string text)
    {
        // A caption further down gets 8 units of air above it; the first one does not. In the
        // display column DISPLAY sits at -64 and the next row at -94, while GRAPHICS finds the
        // cursor at -278 and is drawn at -286.
        if (y != first) y -= 8f;
        var label = Label(name, Parent, TopLeft, new Vector2(x, y), new Vector2(Width, 26), text, 18, color: Muted);
        y -= 30f;
        return label;
    }

    public Toggle Toggle(string name, string label, ToggleGroup? group = null)
    {
        var t = MenuStyle.Toggle(name, Parent, TopLeft, new Vector2(x, y), Width, label, group);
        y -= RowHeight;
        return t;
    }

    /// <summary>A label with the slider beside it on one row (the label shows the value when <paramref name="showValue"/>).</summary>
    public Slider Slider(string name, string label, float min, float max, float value, bool wholeNumbers = false, Func<float, string>? showValue = null)
    {
        var text = Label(name + "Label", Parent, TopLeft, new Vector2(x, y), new Vector2(Width * 0.5f, 32), label, 18);
        // The slider takes the right half less 8 on each side: in a 340 wide column it starts 178
        // in and is 154 wide. Lowering it by 3 centres its 26 units on the 32 high label.
        var s = UiBuild.Slider(name, Parent, TopLeft, new Vector2(x + Width * 0.5f + 8, y - 3), new Vector2(Width * 0.5f - 16, 26), min, max, value, wholeNumbers);
        y -= RowHeight;
        if (showValue != null)
        {
            // The component must sit on the label's own object, because it looks up its Text
            // there. The text becomes the caption, three spaces and the value, as in "Music volume
            // 100".
            text.SceneObject.AddComponent<SliderValueLabel>(l => { l.slider = s; l.show = v => label + "   " + showValue(v); });
        }
        return s;
    }

    /// <summary>"&lt;" and "&gt;" buttons around a value text; returns the two buttons and the text.</summary>
    public (Button Prev, Text Value, Button Next) Stepper(string name, string label)
    {
        Label(name + "Label", Parent, TopLeft, new Vector2(x, y), new Vector2(Width * 0.42f, 32), label, 19);
        // The label takes 42% and the stepper the other 58%. At width 340 that is 197.2 for the
        // stepper: two 34 wide buttons, and 125.2 for the value with 2 units free on each side.
        float left = x + Width * 0.42f, w = Width * 0.58f;
        var prev = Button("Btn_" + name + "Prev", Parent, TopLeft, new Vector2(left, y), new Vector2(34, 32), "<", fontSize: 20, fadeLabels: false);
        var value = Label(name + "Value", Parent, TopLeft, new Vector2(left + 36, y), new Vector2(w - 72, 32), "", 18, TextAnchor.MiddleCenter);
        var next = Button("Btn_" + name + "Next", Parent, TopLeft, new Vector2(left + w - 34, y), new Vector2(34, 32), ">", fontSize: 20, fadeLabels: false);
        // Rows with framed buttons stand 2 units further apart than plain ones, 38 in all.
        y -= RowHeight + 2f;
        return (prev, value, next);
    }

    public TextField Field(string name, string label)
    {
        Label(name + "Label", Parent, TopLeft, new Vector2(x, y), new Vector2(Width * 0.3f, 34), label, 19);
        // The box ends 6 units short of the column's right edge: at width 340 it starts 102 in and
        // is 232 wide.
        var f = TextBox(name, Parent, TopLeft, new Vector2(x + Width * 0.3f, y), new Vector2(Width * 0.7f - 6, 34), 18);
        y -= RowHeight + 4f;
        return f;
    }

    /// <summary>
    /// Lowers the cursor without adding a row; a positive height moves down.
    /// </summary>
    public void Gap(float height) => y -= height;
}

/// <summary>Keeps a slider's label showing its value, also when the slider is set without a notice.</summary>
public sealed class SliderValueLabel : Component
{
    public Slider? slider;
    public Func<float, string>? show;
    Text? text;
    /// <summary>
    /// NaN equals nothing, itself included, so the first LateUpdate with its references set always
    /// writes the label, even for a slider at 0.
    /// </summary>
    float shown = float.NaN;

    protected override void Start() => text = GetComponent<Text>();

    protected override void LateUpdate()
    {
        // Compares the slider's value on each pass instead of waiting for an event, and formats a
        // new string only when it differs from the one last shown.
        if (slider == null || text == null || show == null || slider.Value == shown) return;
        shown = slider.Value;
        text.Content = show(shown);
    }
}

/// <summary>The settings window: display, audio, look and player, and the key list.</summary>
public static class SettingsScreen
{
    /// <summary>
    /// The width holds the three columns: 24 to 364, 400 to 740 and 776 to 1176, with 36 between
    /// them and 24 at the sides.
    /// </summary>
    public static readonly Vector2 Size = new(1200, 600);

    /// <summary>The controls the menu connects.</summary>
    public sealed class Controls
    {
        public SceneObject Window = null!;
        public SettingsColumn Display = null!, Audio = null!, Keys = null!;
        /// <summary>
        /// In the order the rows are built: index 0 is full scale, 1 three quarters, 2 half.
        /// </summary>
        public readonly List<Toggle> Resolution = new();
        public Toggle? Shadows, ShowFps, FullScreen, Music, Sound, Invert, ShareUsage, AutoFire;
        public Slider? SensX, SensY;
        public DesktopSettings Desktop = null!;
        public Button Back = null!;
        public KeyRebinder Rebinder = null!;
    }

    public static Controls Build(Transform root)
    {
        var c = new Controls();
        var box = PanelBox("SettingsWindow", root, Center, new Vector2(0, -36), Size);
        c.Window = box.SceneObject;
        var t = box.Transform;
        Label("SettingsHeader", t, TopLeft, new Vector2(24, -14), new Vector2(400, 40), "SETTINGS", 30, color: Accent);

        var display = c.Display = new SettingsColumn(t, 24, -64, 340);
        display.Caption("DisplayCaption", "DISPLAY");
        var size = display.Stepper("WindowSize", "Window size");
        c.FullScreen = display.Toggle("Toggle_FullScreen", "Fullscreen");
        var borderless = display.Toggle("Toggle_Borderless", "Borderless fullscreen");
        var vsync = display.Toggle("Toggle_VSync", "Vertical sync");
        var cap = display.Stepper("FrameCap", "Frame rate cap");
        display.Caption("GraphicsCaption", "GRAPHICS");
        var group = box.SceneObject.AddComponent<ToggleGroup>();
        string[] res = ["Render scale: full", "Render scale: 3/4", "Render scale: half"];
        // The shared group ties the three toggles into one choice, and the index becomes part of
        // each toggle's name.
        for (int i = 0; i < res.Length; i++) c.Resolution.Add(display.Toggle("Toggle_Resolution_" + i, res[i], group));
        c.Shadows = display.Toggle("Toggle_Shadows", "Real-time shadows");
        c.ShowFps = display.Toggle("Toggle_ShowFps", "Show frame rate");

        // Audio, look, the player and the game's own switches; a new setting is one more row here.
        var audio = c.Audio = new SettingsColumn(t, 400, -64, 340);
        audio.Caption("AudioCaption", "AUDIO");
        // Rounds before the cast, which alone would cut 99.9 to 99.
        static string Whole(float v) => ((int)MathF.Round(v)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        c.Music = audio.Toggle("Toggle_Music", "Music");
        var musicVolume = audio.Slider("Slider_MusicVolume", "Music volume", 0, 100, 100, wholeNumbers: true, showValue: Whole);
        c.Sound = audio.Toggle("Toggle_Sound", "Sounds");
        var soundVolume = audio.Slider("Slider_SoundVolume", "Sound volume", 0, 100, 100, wholeNumbers: true, showValue: Whole);
        audio.Caption("LookCaption", "LOOK");
        c.SensX = audio.Slider("Slider_SensX", "Look left-right", 0.5f, 8f, 2f);
        c.SensY = audio.Slider("Slider_SensY", "Look up-down", 0.5f, 8f, 2f);
        c.Invert = audio.Toggle("Toggle_InvertY", "Invert vertical look");
        c.AutoFire = audio.Toggle("Toggle_AutoFire", "Automatic fire");
        audio.Caption("PlayerCaption", "PLAYER");
        var name = audio.Field("Field_PlayerName", "Name");
        name.SceneObject.AddComponent<PlayerNameField>(f => f.field = name);
        audio.Caption("PrivacyCaption", "PRIVACY");
        // This row starts at -536 and leaves the cursor at -572 in a window 600 high, so count the
        // space before adding rows to this column.
        c.ShareUsage = audio.Toggle("Toggle_ShareUsage", "Share usage data");

        // Added once the rows exist, since it is handed their controls. Each stepper tuple unpacks
        // in the order previous button, value text, next button.
        c.Desktop = box.SceneObject.AddComponent<DesktopSettings>(d =>
        {
            (d.sizePrev, d.sizeText, d.sizeNext) = size;
            (d.capPrev, d.capText, d.capNext) = cap;
            d.borderless = borderless;
            d.vsync = vsync;
            d.musicVolume = musicVolume;
            d.soundVolume = soundVolume;
        });

        var keys = c.Keys = new SettingsColumn(t, 776, -64, 400);
        keys.Caption("KeysCaption", "KEYS  (click an action, press a key)");
        c.Rebinder = BuildKeyList(box.SceneObject, keys);

        c.Back = Button("Btn_SettingsBack", t, BottomLeft, new Vector2(24, 18), new Vector2(160, 48), "BACK", fontSize: 22);
        box.SceneObject.SetActive(false);
        return c;
    }

    /// <summary>One row per action of the bindings table, a DEFAULTS button, and the prompt that waits for a key.</summary>
    static KeyRebinder BuildKeyList(SceneObject window, SettingsColumn column)
    {
        var rows = new List<KeyRebinder.Row>();
        // A local cursor, because these rows are 31 apart instead of the column's 36.
        float y = column.Y;
        foreach (var slot in KeyBindings.Slots)
        {
            // 776 repeats the x that Build gives the key column, which the column does not expose;
            // moving the column means changing both.
            Label("KeyLabel_" + slot.Id, column.Parent, TopLeft, new Vector2(776, y), new Vector2(170, 28), slot.Caption, 19);
            var b = Button("Bind_" + slot.Id, column.Parent, TopLeft, new Vector2(776 + 176, y), new Vector2(column.Width - 182, 28), "", fontSize: 18, fadeLabels: false);
            rows.Add(new KeyRebinder.Row(slot.Id, b, Caption(b)));
            y -= 31f;
        }
        // Brings the column's cursor down to the end of the list: ten slots take y from -94 to
        // -404, so the gap is 310. DEFAULTS and the message are placed below that point and do not
        // move it.
        column.Gap(column.Y - y);
        var defaults = Button("Btn_KeysDefaults", column.Parent, TopLeft, new Vector2(776 + 176, y - 4), new Vector2(column.Width - 182, 34), "DEFAULTS", fontSize: 18);
        var message = Label("KeysMessage", column.Parent, TopLeft, new Vector2(776, y - 44), new Vector2(column.Width, 40), "", 15, TextAnchor.UpperLeft, Gold);
        message.Wrap = true;

        // The prompt covers the whole screen, so the click that answers it presses nothing under it.
        var prompt = UiBuild.Image("KeyPrompt", window.Transform, Center, Vector2.Zero, new Vector2(4000, 4000), new Color(0f, 0f, 0f, 0.72f));
        var promptBox = PanelBox("KeyPromptBox", prompt.Transform, Center, new Vector2(0, 20), new Vector2(560, 150));
        var promptText = Label("KeyPromptText", promptBox.Transform, Center, Vector2.Zero, new Vector2(520, 120), "", 24, TextAnchor.MiddleCenter);
        promptText.Wrap = true;
        prompt.SceneObject.SetActive(false);

        // Sits on the window, not on the prompt, so it is not switched off together with the
        // prompt that it shows.
        return window.AddComponent<KeyRebinder>(r =>
        {
            r.rows = rows;
            r.defaultsButton = defaults;
            r.message = message;
            r.prompt = prompt.SceneObject;
            r.promptText = promptText;
        });
    }
}
