/*
 * Builds seven modal windows under one HUD transform and stores their root objects in fields of
 * HUDProcessing, through which they can be shown and hidden later. Each builder calls Window for
 * the dimmed screen and framed panel, then fills the panel with labels, buttons and controls.
 * Button presses go straight to methods of the hud object, so no game state lives here. Texts and
 * controls that change at run time are also stored on hud, which means Build has to run before
 * those fields are used.
 */
using System.Globalization;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Ui;
using Hordefall.Game.Hud;
using static Hordefall.Game.Content.Hud.HudStyle;

namespace Hordefall.Game.Content.Hud;

/// <summary>The HUD's windows: each dims the level behind it and takes the pointer; later ones draw on top.</summary>
public static class HudWindows
{
    /// <summary>
    /// Limits of both look sensitivity sliders; SensitivityRow passes them on and starts the slider
    /// at 2, which has to stay inside this range.
    /// </summary>
    public const float MinSensitivity = 0.1f, MaxSensitivity = 10f;

    public static void Build(HUDProcessing hud, Transform v)
    {
        // Call order is drawing order. The settings, help and leave windows are opened from the
        // pause menu's buttons, so they are built after it and cover it if it is still shown.
        BuildObjective(hud, v);
        BuildPause(hud, v);
        BuildSettings(hud, v);
        BuildHelp(hud, v);
        BuildFinish(hud, v);
        BuildFail(hud, v);
        BuildLeave(hud, v);
    }

    /// <summary>The question before leaving the level: leaving gives no reward.</summary>
    static void BuildLeave(HUDProcessing hud, Transform v)
    {
        var p = Window("LeaveMenu", v, new Vector2(460f, 220f), "LEAVE THE LEVEL?", out var w);
        hud.leaveMenu = w;
        Label("LeaveText", p, new Vector2(230f, 120f), new Vector2(400f, 60f), "Back to the menu? Leaving gives no reward\nfor this level.", 17f, TextAnchor.MiddleCenter, TextWhite);
        // The two buttons fill the width of 460 evenly: 30 margin, 190 button, 20 gap, 190 button,
        // 30 margin.
        Button(p, "Btn_LeaveConfirm", new Vector2(30f, 24f), new Vector2(190f, 50f), "LEAVE", hud.ExitToMainMenu, 18f, new Color(0.55f, 0.14f, 0.08f, 0.98f));
        Button(p, "Btn_LeaveCancel", new Vector2(240f, 24f), new Vector2(190f, 50f), "STAY", hud.CancelLeave, 18f);
        // Text only: this class binds no keys, so the wording has to be kept in step with the code
        // that handles Enter and Esc.
        Label("Hint", p, new Vector2(230f, 84f), new Vector2(400f, 16f), "Enter to leave, Esc to stay", 12f, TextAnchor.MiddleCenter, TextDim);
    }

    /// <summary>A hidden window: a dimmed screen that swallows clicks and a framed panel with a title bar.</summary>
    static Transform Window(string name, Transform v, Vector2 size, string title, out SceneObject window, Color? titleColor = null, float dim = 0.55f)
    {
        // The root is created with no size and then stretched over its parent. It is the parent of
        // the panel, so switching this one object shows or hides the dimming and the content
        // together.
        var root = UiBuild.Image(name, v, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, dim));
        root.RectTransform.Stretch();
        var panel = UiBuild.Image("Panel", root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size, WindowColor);
        panel.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        Frame(panel.Transform, new Color(1f, 1f, 1f, 0.16f), 1.5f);
        // The bar has a width of 0 because its anchors span the panel's top edge, so it follows
        // any panel width; only the height of 46 is fixed. Content must start below that.
        var bar = UiBuild.Image("TitleBar", panel.Transform, new Vector2(0f, 1f), Vector2.Zero, new Vector2(0f, 46f), (titleColor ?? Accent).WithAlpha(0.9f));
        bar.RectTransform.AnchorMin = new Vector2(0f, 1f);
        bar.RectTransform.AnchorMax = new Vector2(1f, 1f);
        bar.RectTransform.Pivot = new Vector2(0.5f, 1f);
        bar.RaycastTarget = false;
        // The width leaves a margin of 22 on both sides: a window 620 wide gets a title 576 wide.
        var t = UiBuild.Text("Title", bar.Transform, new Vector2(0f, 0.5f), new Vector2(22f, 0f), new Vector2(size.X - 44f, 40f), title, 22f, TextAnchor.MiddleLeft, new Color(0.08f, 0.06f, 0.04f));
        t.RectTransform.Pivot = new Vector2(0f, 0.5f);
        // The window is hidden before the caller adds its content. Callers get the panel to build
        // into and the root to switch, and must not confuse the two.
        root.SceneObject.SetActive(false);
        window = root.SceneObject;
        return panel.Transform;
    }

    static void BuildObjective(HUDProcessing hud, Transform v)
    {
        var p = Window("ObjectiveWindow", v, new Vector2(620f, 330f), "MISSION BRIEFING", out var w);
        hud.startMenu = w;
        // Starts empty and is filled through hud.missionObjectives. It hangs from the top edge: 66
        // down clears the bar of 46 by 20, and its height of 170 ends 94 above the bottom, clear
        // of the button that reaches up to 72.
        var text = UiBuild.Text("MissionObjectives", p, new Vector2(0.5f, 1f), new Vector2(0f, -66f), new Vector2(560f, 170f), "", 19f, TextAnchor.UpperLeft, TextWhite);
        text.RectTransform.Pivot = new Vector2(0.5f, 1f);
        hud.missionObjectives = text;
        // The name comes from a constant of HUDProcessing, so that both classes refer to this
        // button by the same name.
        var close = Button(p, HUDProcessing.ObjectiveCloseName, new Vector2(390f, 22f), new Vector2(200f, 50f), "START MISSION", hud.CloseObjectives, 18f, new Color(0.55f, 0.36f, 0.06f, 0.98f));
        close.HighlightedColor = new Color(1.3f, 1.25f, 1.1f);
        Label("Hint", p, new Vector2(30f, 47f), new Vector2(320f, 18f), "Enter or Space to begin", 13f, TextAnchor.MiddleLeft, TextDim);
    }

    static void BuildPause(HUDProcessing hud, Transform v)
    {
        var p = Window("PauseMenu", v, new Vector2(380f, 360f), "PAUSED", out var w);
        hud.pauseMenu = w;
        float y = 236f;
        foreach (var (name, caption, action) in new (string, string, Action)[]
        {
            ("ResumeButton", "RESUME", hud.PauseGame),
            ("SettingsButton", "SETTINGS", hud.ToggleSettings),
            ("HelpButton", "CONTROLS", hud.OpenHelp),
            ("ExitButton", "LEAVE LEVEL", hud.AskToLeave),
        })
        {
            // LEAVE LEVEL is wired to AskToLeave, not to ExitToMainMenu; the latter is bound only
            // to the confirm button of the leave window.
            Button(p, name, new Vector2(40f, y), new Vector2(300f, 48f), caption, action, 18f);
            // Gives y = 236, 176, 116 and 56 for the four buttons. A fifth would land at -4, on
            // the hint and over the panel's edge, so the window must grow with the list.
            y -= 60f;
        }
        Label("Hint", p, new Vector2(190f, 20f), new Vector2(300f, 16f), "Esc to resume  -  leaving gives no reward", 12f, TextAnchor.MiddleCenter, TextDim);
    }

    static void BuildSettings(HUDProcessing hud, Transform v)
    {
        var p = Window("SettingsMenu", v, new Vector2(520f, 380f), "SETTINGS", out var w);
        hud.settingsMenu = w;
        // The rows only create the sliders. No listener here stores a setting; hud gets the
        // controls and can read or set their values.
        hud.sensX = SensitivityRow(p, "SensX", "LOOK SENSITIVITY X", 274f);
        hud.sensY = SensitivityRow(p, "SensY", "LOOK SENSITIVITY Y", 214f);

        Label("AutoFireCaption", p, new Vector2(34f, 160f), new Vector2(300f, 24f), "AUTOMATIC FIRE (SHOOTS WHAT YOU AIM AT)", 15f, TextAnchor.MiddleLeft, TextWhite);
        var auto = UiBuild.Toggle("AutoFire", p, Vector2.Zero, new Vector2(440f, 146f), new Vector2(30f, 30f));
        auto.MarkColor = Accent;
        hud.autoFire = auto;

        Label("InvertCaption", p, new Vector2(34f, 110f), new Vector2(200f, 24f), "INVERT LOOK Y", 15f, TextAnchor.MiddleLeft, TextWhite);
        var toggle = UiBuild.Toggle("InvertY", p, Vector2.Zero, new Vector2(440f, 96f), new Vector2(30f, 30f));
        toggle.MarkColor = Accent;
        hud.invertY = toggle;

        Button(p, "DefaultsButton", new Vector2(34f, 24f), new Vector2(200f, 46f), "DEFAULTS", hud.setDefaultSettings, 16f);
        Button(p, "CloseSettings", new Vector2(286f, 24f), new Vector2(200f, 46f), "CLOSE", hud.CloseSettings, 16f);
    }

    static Slider SensitivityRow(Transform p, string name, string caption, float y)
    {
        // All three parts are placed from y. For y = 274 the caption is at 296 and the slider
        // spans 262 to 288, so its middle, 275, matches the height of the number.
        Label(name + "Caption", p, new Vector2(34f, y + 22f), new Vector2(300f, 20f), caption, 14f, TextAnchor.MiddleLeft, TextDim);
        var slider = UiBuild.Slider(name, p, Vector2.Zero, new Vector2(34f, y - 12f), new Vector2(370f, 26f), MinSensitivity, MaxSensitivity, 2f);
        slider.FillColor = Accent;
        // The text "2.0" repeats the slider's starting value, because the listener is attached
        // afterwards and does not report that value. Change both together.
        var value = Label(name + "Value", p, new Vector2(486f, y + 1f), new Vector2(70f, 26f), "2.0", 18f, TextAnchor.MiddleRight, TextWhite);
        // One decimal with a point in every locale: 3.46 is shown as "3.5". Only the shown text is
        // rounded, not the slider's value.
        slider.OnValueChanged.AddListener(x => value.Content = x.ToString("0.0", CultureInfo.InvariantCulture));
        return slider;
    }

    static void BuildHelp(HUDProcessing hud, Transform v)
    {
        var p = Window("HelpMenu", v, new Vector2(640f, 420f), "CONTROLS", out var w);
        hud.helpMenu = w;
        // The player's own keys (the settings' key list may have changed them).
        static string K(string slot) => Game.Frontend.KeyBindings.Current(slot).Caption;
        // The order is forward, left, back, right, which reads W A S D with the first keys of the
        // default bindings. The captions are looked up once, while the window is being built.
        string move = $"{K("Vertical+")} {K("Horizontal-")} {K("Vertical-")} {K("Horizontal+")}";
        (string key, string what)[] rows =
        [
            (move, "move"), ("Mouse", "aim (the cursor in the side view)"), (K("Fire1"), "fire"),
            (K("Aim"), "aim down the sights"), (K("Sprint"), "sprint"), (K("Fire3"), "throw a grenade"),
            (K("Melee"), "kick"), (K("Weapon"), "switch weapon"), (K("Reload"), "reload"), (K("Perks"), "perks"),
            ("Page Up", "side view / third-person view"), ("Esc", "pause"), ("F1 / F2", "this help / settings"),
            ("Backspace", "leave the level (asks first)"),
        ];
        // Fourteen rows with a step of 20 run from 358 down to 98. One more would land at 78 and
        // run into the goal line at 74, so a new row needs a smaller step or a taller window.
        float y = 358f;
        foreach (var (key, what) in rows)
        {
            // Keys are right-aligned and descriptions left-aligned, so the two columns face each
            // other across a narrow gap whatever the length of a key's caption.
            Label("Key", p, new Vector2(200f, y), new Vector2(180f, 22f), key, 15f, TextAnchor.MiddleRight, Accent);
            Label("What", p, new Vector2(220f, y), new Vector2(390f, 22f), what, 15f, TextAnchor.MiddleLeft, TextWhite);
            y -= 20f;
        }
        Label("Goal", p, new Vector2(320f, 74f), new Vector2(580f, 18f), "Kill the zombies the briefing asks for. Stay out of restricted areas.", 13f, TextAnchor.MiddleCenter, TextDim);
        Button(p, "CloseHelp", new Vector2(470f, 12f), new Vector2(150f, 40f), "CLOSE", hud.CloseHelp, 15f);
    }

    static void BuildFinish(HUDProcessing hud, Transform v)
    {
        // Replaces the default title colour and dims by 0.35 instead of 0.55, which leaves more of
        // the level visible behind the result.
        var p = Window("FinishMenu", v, new Vector2(560f, 250f), "SECTOR CLEARED", out var w, new Color(0.35f, 0.78f, 0.35f), 0.35f);
        hud.finishMenu = w;
        // Left empty here; the text has to be set through hud.finishResult before the window is
        // shown.
        hud.finishResult = Label("Result", p, new Vector2(280f, 150f), new Vector2(500f, 36f), "", 26f, TextAnchor.MiddleCenter, TextWhite);
        Label("Note", p, new Vector2(280f, 108f), new Vector2(500f, 20f), "Your frags are credited in the menu.", 14f, TextAnchor.MiddleCenter, TextDim);
        Button(p, "ContinueButton", new Vector2(180f, 22f), new Vector2(200f, 48f), "CONTINUE", hud.ForceFinish, 17f);
    }

    static void BuildFail(HUDProcessing hud, Transform v)
    {
        var p = Window("FailMenu", v, new Vector2(560f, 250f), "YOU DIED", out var w, new Color(0.8f, 0.14f, 0.1f), 0.3f);
        hud.failMenu = w;
        Label("Note", p, new Vector2(280f, 150f), new Vector2(500f, 36f), "The sector is lost.", 24f, TextAnchor.MiddleCenter, TextWhite);
        Label("Note2", p, new Vector2(280f, 108f), new Vector2(500f, 20f), "No reward this time. Back to the menu...", 14f, TextAnchor.MiddleCenter, TextDim);
        // Uses the same handler as the finish window, so ForceFinish has to serve both a won and a
        // lost level.
        Button(p, "ContinueButton", new Vector2(180f, 22f), new Vector2(200f, 48f), "CONTINUE", hud.ForceFinish, 17f);
    }
}
