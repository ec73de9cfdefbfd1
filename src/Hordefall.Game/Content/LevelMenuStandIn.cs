/*
 * Builds the menu scene in code in a single step: camera, backdrop, titles, one panel per map and
 * a loading screen shared by them all. Each panel carries a LevelStart that receives the map name,
 * its sector buttons and the loading screen, and each button passes its sector index to
 * StartLocation. SectorBlink sits on a child of each button and fades that button's caption while
 * it is enabled.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Ui;
using Hordefall.Game.Frontend;
using Hordefall.Game.Level;

namespace Hordefall.Game.Content;

/// <summary>
/// The menu scene "mainmenu_mob" as it stands until the front end is built: one panel per map with
/// the sector buttons of the level start (passed, unlocked, locked) and the loading screen. The game
/// starts here and every level returns here.
/// </summary>
public static class LevelMenuStandIn
{
    public const string SceneName = "mainmenu_mob";

    /// <summary>The maps offered, with their sector counts and captions.</summary>
    public static readonly IReadOnlyList<(string Map, int Sectors, string Caption)> Panels =
    [
        ("map_tutor", 2, "TUTORIAL"), ("map1", 3, "MAP 1"), ("map2", 3, "MAP 2"), ("map3", 3, "MAP 3"),
    ];

    public static readonly Color PassedColor = new(0.55f, 0.9f, 0.55f);
    public static readonly Color CurrentColor = new(1f, 0.8f, 0.3f);

    public static void Register() => Scenes.RegisterStepped(SceneName, _ => Build());

    static IEnumerable<float> Build()
    {
        MainMenu.sceneName = SceneName;
        // Single player: the map panels load their levels offline.
        Network.OfflineMode = true;
        RenderSettings.SkyColor = new Color(0.08f, 0.09f, 0.1f);
        RenderSettings.FogEnabled = false;
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();

        var canvas = UiBuild.Canvas("MenuCanvas");
        var root = canvas.Transform;
        UiBuild.Image("Backdrop", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1280, 720), new Color(0.1f, 0.11f, 0.12f));
        UiBuild.Text("Title", root, new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(900, 80), "HORDEFALL", 56, color: new Color(0.85f, 0.2f, 0.15f));
        UiBuild.Text("Hint", root, new Vector2(0.5f, 1f), new Vector2(0, -115), new Vector2(900, 40), "Choose a sector", 24, color: new Color(0.75f, 0.75f, 0.75f));

        // Created before the panels because every LevelStart is given this object.
        var loading = UiBuild.Image("LoadingScreen", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1280, 720), new Color(0.02f, 0.02f, 0.03f, 0.97f)).SceneObject;
        UiBuild.Text("Caption", loading.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(600, 60), "LOADING", 40);
        UiBuild.Text("Progress", loading.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(400, 60), "0%", 36, color: CurrentColor);

        float width = 270, gap = 24;
        // Centres the row on the canvas. Four panels sit at -441, -147, 147 and 441, reaching 576
        // to each side of the middle; a fifth would reach 723, past the 640 half width of the
        // backdrop.
        float x0 = -(Panels.Count - 1) * (width + gap) / 2;
        for (int p = 0; p < Panels.Count; p++)
        {
            var (map, sectors, caption) = Panels[p];
            var panel = UiBuild.Image("Panel_" + map, root, new Vector2(0.5f, 0.5f), new Vector2(x0 + p * (width + gap), -40), new Vector2(width, 420), new Color(0.18f, 0.19f, 0.21f, 0.95f));
            UiBuild.Text("MapName", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(width, 50), caption, 32);
            var buttons = new List<Button>();
            for (int s = 0; s < sectors; s++)
            {
                // Steps of 95 leave 20 between buttons 75 high. Three sit at -120, -215 and -310.
                // Object names count from 0, captions from 1.
                var b = UiBuild.Button("Sector_" + s, panel.Transform, new Vector2(0.5f, 1f), new Vector2(0, -120 - s * 95), new Vector2(width - 40, 75), "SECTOR " + (s + 1), fontSize: 28, background: new Color(0.62f, 0.62f, 0.64f));
                // Must stay a direct child of the button, since SectorBlink finds the caption
                // through its parent.
                var blink = new SceneObject("Blink", b.Transform);
                blink.AddComponent<RectTransform>().Stretch();
                blink.AddComponent<SectorBlink>();
                buttons.Add(b);
            }
            // The list is in sector order, so an index into mapsButtons is the same number the
            // click handlers pass on.
            var start = panel.SceneObject.AddComponent<LevelStart>(ls =>
            {
                ls.mapName = map;
                ls.mapsButtons = buttons;
                ls.loadingScreen = loading;
                ls.passedColor = PassedColor;
                ls.currentColor = CurrentColor;
            });
            for (int s = 0; s < sectors; s++)
            {
                // A for loop has one variable shared by all its lambdas. Without this copy, every
                // button of a three-sector map would start location 3 instead of 0, 1 or 2.
                int n = s;
                buttons[s].OnClick.AddListener(() => start.StartLocation(n));
            }
        }
        loading.SetActive(false);
        // The panels were added after the loading screen, so it moves behind them in sibling order
        // to cover them when shown.
        loading.Transform.SetAsLastSibling();
        yield return 1f;
    }
}

/// <summary>The blink of an unlocked sector button: pulses the button's caption while enabled.</summary>
public sealed class SectorBlink : Component, ISectorBlink
{
    /// <summary>
    /// Stays null until Start runs, or if the parent has no "Text" child; Update and OnDisable then
    /// do nothing.
    /// </summary>
    Text? caption;

    protected override void Start() => caption = Transform.Parent?.Find("Text")?.SceneObject.GetComponent<Text>();

    protected override void Update()
    {
        if (caption == null) return;
        // The absolute sine runs from 0 to 1, so alpha swings between 0.65 and 1 about once a
        // second. All captions read the same clock and pulse in step.
        float k = 0.65f + 0.35f * MathF.Abs(MathF.Sin(Clock.RealtimeSinceStartup * 3f));
        caption.Color = new Color(1f, 1f, 1f, k);
    }

    protected override void OnDisable()
    {
        // Disabling can come mid-pulse, so full white is restored rather than leaving the caption
        // faded.
        if (caption != null) caption.Color = Color.White;
    }
}
