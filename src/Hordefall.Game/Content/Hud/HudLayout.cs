/*
 * Creates the HUD's element tree once and hands the parts that change during play to
 * HUDProcessing. Build makes the root view first, lets one builder per screen region add its
 * elements beneath it, then adds the windows, and finally looks up the touch container and loads
 * the sounds. The builders share no state except the HUD object, into whose fields they store the
 * texts, images and transforms to be updated later. Elements that show only on an event are
 * created complete and then switched off. Two small components do work of their own each frame:
 * CompassLetters keeps the letters on the dial and HudBlink pulses a warning.
 */
using System.Numerics;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Ui;
using Hordefall.Game.Hud;
using static Hordefall.Game.Content.Hud.HudStyle;

namespace Hordefall.Game.Content.Hud;

/// <summary>
/// The in-level HUD's layout: vitals bottom left, ammunition bottom right, frags top left, the
/// compass top centre, the radar's place top right, the alarms, the damage direction and hit
/// markers, and the windows (objective, pause, settings, help, finish, fail). Everything is laid out
/// for a screen 720 units high and scaled to the real one, drawn from rectangles and generated
/// textures.
/// </summary>
public static class HudLayout
{
    /// <summary>Builds the layout into the HUD's canvas and sets the HUD's references.</summary>
    public static void Build(HUDProcessing hud)
    {
        // The view is 1280 by 720 with its pivot at the lower-left corner, so child positions
        // given from anchor zero count right and up from there. It must exist before the builders
        // run, because each one parents its elements to it.
        var view = UiBuild.Element("View", hud.Transform, Vector2.Zero, Vector2.Zero, new Vector2(1280f, 720f));
        view.Pivot = Vector2.Zero;
        hud.view = view;
        var v = view.Transform;

        BuildCentre(hud, v);
        BuildVitals(hud, v);
        BuildAmmo(hud, v);
        BuildFrags(hud, v);
        BuildCompass(hud, v);
        BuildRadarPlace(hud, v);
        BuildAlarms(hud, v);
        BuildTouchButtons(hud, v);
        HudWindows.Build(hud, v);

        // This searches for "TouchButtons" beneath the HUD itself, which is a different name from
        // the "TouchHudButtons" group made in BuildTouchButtons. Without such a child the field
        // becomes null.
        hud.mobControlsContainer = hud.Transform.Find("TouchButtons")?.SceneObject.GetComponent<RectTransform>();
        hud.winSounds = Clips("win_1", "win_2");
        hud.failSounds = Clips("fail_1", "fail_2");
        hud.deadzoneSound = SoundBank.Get("alarm");
    }

    /// <summary>
    /// Looks the names up in the sound bank in the order given. A name that yields no clip is left
    /// out, so the list can be shorter than the arguments or even empty, but it holds no null
    /// entries.
    /// </summary>
    static List<AudioClip> Clips(params string[] names)
    {
        var list = new List<AudioClip>();
        foreach (var n in names)
            if (SoundBank.Get(n) is AudioClip c) list.Add(c);
        return list;
    }

    // --- centre: damage direction and hit marker ---

    static void BuildCentre(HUDProcessing hud, Transform v)
    {
        // It stays active but starts with alpha 0, so it is invisible until its colour changes.
        // The HUD gets both the transform, for turning, and the image, for its colour. The centred
        // pivot makes a turn swing the arc around the middle of the screen.
        var dir = UiBuild.Image("DamageDirection", v, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(430f, 430f), Blood.WithAlpha(0f));
        dir.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        dir.Texture = Textures.DamageArc;
        dir.RaycastTarget = false;
        hud.damageDirection = dir.RectTransform;
        hud.damageMark = dir;

        var marker = UiBuild.Element("HitMarker", v, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40f, 40f));
        marker.Pivot = new Vector2(0.5f, 0.5f);
        // Four short bars form an X with an open middle. Each is turned along its own diagonal:
        // the one at (10, 10) by 45 degrees, the one at (-10, 10) by -45. A bar's centre lies
        // about 14.1 units out and half its length is 5.5, so roughly 8.6 units around the aim
        // point stay clear.
        foreach (var (x, y, angle) in new[] { (-10f, 10f, -45f), (10f, 10f, 45f), (-10f, -10f, 45f), (10f, -10f, -45f) })
        {
            var bar = UiBuild.Image("Tick", marker.Transform, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(11f, 2.5f), Color.White);
            bar.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            bar.Transform.LocalRotation = MathUtil.Euler(0f, 0f, angle);
            bar.RaycastTarget = false;
        }
        marker.SceneObject.SetActive(false);
        hud.hitMarker = marker;

        // What was just picked up, under the crosshair.
        var notice = Label("PickupNotice", v, new Vector2(640f, 250f), new Vector2(520f, 30f), "", 22f, TextAnchor.MiddleCenter, Accent);
        // The notice must not catch pointer input meant for whatever lies behind it.
        notice.RaycastTarget = false;
        notice.SceneObject.SetActive(false);
        hud.pickupNotice = notice;
    }

    // --- bottom left: health and armour ---

    static void BuildVitals(HUDProcessing hud, Transform v)
    {
        // Positions inside the group count from its own lower-left corner. The armour row repeats
        // the health row 34 units lower (y 24 against 58), and each caption sits 18 units above
        // its row's centre, so a row has to be moved as a whole.
        var group = UiBuild.Element("Vitals", v, Vector2.Zero, new Vector2(24f, 22f), new Vector2(500f, 86f));
        hud.bottomLeftGroup = group;
        var g = group.Transform;
        Panel("Backdrop", g, Vector2.Zero, Vector2.Zero, new Vector2(500f, 86f));

        // Health row.
        HealthIcon(g, new Vector2(26f, 58f));
        Trough(g, new Vector2(50f, 58f));
        hud.healthSld = Fill("HealthBar", g, new Vector2(50f, 58f), HealthRed);
        // Right-aligned labels are placed by their right end, so the number ends at 494, six units
        // inside the 500-wide panel, however many digits it has.
        hud.health = Label("Health", g, new Vector2(494f, 58f), new Vector2(52f, 26f), "100", 22f, TextAnchor.MiddleRight, TextWhite);
        Label("HealthCaption", g, new Vector2(54f, 76f), new Vector2(100f, 14f), "HEALTH", 12f, TextAnchor.MiddleLeft, TextDim);

        // Armour row.
        ArmorIcon(g, new Vector2(26f, 24f));
        Trough(g, new Vector2(50f, 24f));
        hud.armorSld = Fill("ArmorBar", g, new Vector2(50f, 24f), ArmorBlue);
        hud.armor = Label("Armor", g, new Vector2(494f, 24f), new Vector2(52f, 26f), "100", 22f, TextAnchor.MiddleRight, TextWhite);
        Label("ArmorCaption", g, new Vector2(54f, 42f), new Vector2(100f, 14f), "ARMOUR", 12f, TextAnchor.MiddleLeft, TextDim);
    }

    /// <summary>
    /// Takes the same point as Fill. The trough begins 2 units further left and is 4 units wider
    /// and higher than the bar, which leaves an even 2-unit rim around a full one.
    /// </summary>
    static void Trough(Transform g, Vector2 leftCentre)
    {
        var t = UiBuild.Image("Trough", g, Vector2.Zero, leftCentre + new Vector2(-2f, 0f), new Vector2(HUDProcessing.BarWidth + 4f, HUDProcessing.BarHeight + 4f), new Color(0f, 0f, 0f, 0.6f));
        t.RectTransform.Pivot = new Vector2(0f, 0.5f);
        t.RaycastTarget = false;
        // Quarter marks on the trough.
        for (int i = 1; i < 4; i++)
        {
            // Marks are measured from the bar's start and not the trough's, so they match the
            // fill: i = 1, 2, 3 gives 25, 50 and 75 percent of BarWidth.
            var m = UiBuild.Image("Mark", g, Vector2.Zero, leftCentre + new Vector2(HUDProcessing.BarWidth * i / 4f, 0f), new Vector2(1f, HUDProcessing.BarHeight + 4f), new Color(1f, 1f, 1f, 0.12f));
            m.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            m.RaycastTarget = false;
        }
    }

    /// <summary>
    /// Makes the coloured bar at full size. Its pivot is the middle of the left edge, so changing
    /// the width moves only the right end and the bar empties toward the left.
    /// </summary>
    static Image Fill(string name, Transform g, Vector2 leftCentre, Color color)
    {
        var f = UiBuild.Image(name, g, Vector2.Zero, leftCentre, new Vector2(HUDProcessing.BarWidth, HUDProcessing.BarHeight), color);
        f.RectTransform.Pivot = new Vector2(0f, 0.5f);
        f.RaycastTarget = false;
        // A lighter top edge gives the bar some depth.
        var shine = UiBuild.Image("Shine", f.Transform, new Vector2(0f, 1f), Vector2.Zero, new Vector2(0f, 4f), Color.White.WithAlpha(0.22f));
        // Anchors at both upper corners with a width of 0 stretch the shine to exactly the bar's
        // width, so it shrinks along with the bar without being updated itself.
        shine.RectTransform.AnchorMin = new Vector2(0f, 1f);
        shine.RectTransform.AnchorMax = new Vector2(1f, 1f);
        shine.RectTransform.Pivot = new Vector2(0.5f, 1f);
        shine.RaycastTarget = false;
        return f;
    }

    /// <summary>
    /// A red square with two crossed white bars, created back to front around one shared centre.
    /// </summary>
    static void HealthIcon(Transform g, Vector2 at)
    {
        Rect(g, "HealthIcon", at, new Vector2(26f, 26f), HealthRed);
        Rect(g, "CrossH", at, new Vector2(16f, 5f), Color.White);
        Rect(g, "CrossV", at, new Vector2(5f, 16f), Color.White);
    }

    /// <summary>
    /// Two squares turned by 45 degrees give a diamond within a diamond. The outer side of 19 has a
    /// diagonal of about 27, close to the 26-unit health icon, so the two rows look balanced.
    /// </summary>
    static void ArmorIcon(Transform g, Vector2 at)
    {
        var d = Rect(g, "ArmorIcon", at, new Vector2(19f, 19f), ArmorBlue);
        d.Transform.LocalRotation = MathUtil.Euler(0f, 0f, 45f);
        var inner = Rect(g, "ArmorInner", at, new Vector2(9f, 9f), new Color(0.85f, 0.93f, 1f));
        inner.Transform.LocalRotation = MathUtil.Euler(0f, 0f, 45f);
    }

    // --- bottom right: ammunition, fire mode, grenades ---

    static void BuildAmmo(HUDProcessing hud, Transform v)
    {
        var group = UiBuild.Element("AmmoPanel", v, new Vector2(1f, 0f), new Vector2(-24f, 22f), new Vector2(330f, 86f));
        hud.bottomRightGroup = group;
        var g = group.Transform;
        Panel("Backdrop", g, Vector2.Zero, Vector2.Zero, new Vector2(330f, 86f));

        // The magazine count ends at x 196 and the total starts at 218, with the slash at 206
        // between them. The opposite alignments let both numbers gain digits away from the slash.
        hud.cartridges = Label("Cartridges", g, new Vector2(196f, 44f), new Vector2(110f, 56f), "0", 46f, TextAnchor.MiddleRight, TextWhite);
        Rect(g, "Slash", new Vector2(206f, 40f), new Vector2(2f, 40f), TextDim).Transform.LocalRotation = MathUtil.Euler(0f, 0f, -18f);
        hud.ammo = Label("Ammo", g, new Vector2(218f, 36f), new Vector2(84f, 30f), "000", 24f, TextAnchor.MiddleLeft, TextDim);
        Label("AmmoCaption", g, new Vector2(218f, 60f), new Vector2(84f, 14f), "TOTAL", 12f, TextAnchor.MiddleLeft, TextDim);

        // Fire mode: three bars for the fast pistol rhythm, one for the slow.
        hud.fireRate = Label("FireRate", g, new Vector2(300f, 50f), new Vector2(30f, 72f), "_", 18f, TextAnchor.MiddleCenter, Accent);
        Label("FireRateCaption", g, new Vector2(300f, 10f), new Vector2(40f, 12f), "MODE", 11f, TextAnchor.MiddleCenter, TextDim);

        // Grenades.
        var gren = UiBuild.Image("GrenadeIcon", g, Vector2.Zero, new Vector2(34f, 44f), new Vector2(24f, 28f), new Color(0.35f, 0.45f, 0.25f));
        gren.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        gren.Texture = Textures.Disc;
        gren.RaycastTarget = false;
        Rect(g, "GrenadeLever", new Vector2(38f, 60f), new Vector2(12f, 5f), new Color(0.7f, 0.7f, 0.66f));
        hud.grenades = Label("Grenades", g, new Vector2(54f, 44f), new Vector2(50f, 30f), "0", 24f, TextAnchor.MiddleLeft, TextWhite);
        Label("GrenadeCaption", g, new Vector2(22f, 14f), new Vector2(80f, 12f), "GRENADES", 11f, TextAnchor.MiddleLeft, TextDim);

        // The strip hangs on the panel's upper right corner. With its pivot on its own lower edge
        // and an offset of 10, it floats ten units above the panel at the same width.
        var empty = UiBuild.Element("EmptyEffect", g, new Vector2(1f, 1f), new Vector2(0f, 10f), new Vector2(330f, 30f));
        empty.Pivot = new Vector2(1f, 0f);
        var plate = empty.SceneObject.AddComponent<Image>(i => i.Color = new Color(0.5f, 0.02f, 0.02f, 0.7f));
        plate.RaycastTarget = false;
        var et = UiBuild.Text("Text", empty.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(330f, 30f), "EMPTY  -  PICK UP AMMO", 16f, TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.8f));
        et.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // Added after the plate and the text because HudBlink gathers its graphics only once, the
        // first time it is enabled. A graphic added after that would not blink.
        empty.SceneObject.AddComponent<HudBlink>();
        empty.SceneObject.SetActive(false);
        hud.emptyEffect = empty.SceneObject;
    }

    // --- top left: frags ---

    static void BuildFrags(HUDProcessing hud, Transform v)
    {
        var group = UiBuild.Element("FragsPanel", v, new Vector2(0f, 1f), new Vector2(24f, -20f), new Vector2(250f, 62f));
        var g = group.Transform;
        Panel("Backdrop", g, Vector2.Zero, Vector2.Zero, new Vector2(250f, 62f));
        var skull = UiBuild.Image("SkullIcon", g, Vector2.Zero, new Vector2(28f, 31f), new Vector2(30f, 30f), new Color(0.78f, 0.85f, 0.7f));
        skull.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        skull.Texture = Textures.Skull;
        skull.RaycastTarget = false;
        // Caption and number in each column share one left edge, 52 for the kills and 150 for the
        // remainder, so a longer number grows to the right.
        Label("FragsCaption", g, new Vector2(52f, 48f), new Vector2(80f, 12f), "FRAGS", 12f, TextAnchor.MiddleLeft, TextDim);
        hud.frags = Label("Frags", g, new Vector2(52f, 24f), new Vector2(80f, 32f), "000", 28f, TextAnchor.MiddleLeft, TextWhite);
        Label("LeftCaption", g, new Vector2(150f, 48f), new Vector2(90f, 12f), "TO GO", 12f, TextAnchor.MiddleLeft, TextDim);
        hud.fragsLeft = Label("FragsLeft", g, new Vector2(150f, 24f), new Vector2(90f, 32f), "0", 28f, TextAnchor.MiddleLeft, Accent);
    }

    // --- top centre: compass ---

    static void BuildCompass(HUDProcessing hud, Transform v)
    {
        var group = UiBuild.Element("Compass", v, new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(128f, 128f));
        var g = group.Transform;
        // The middle of the 128-unit group. The rings, the arrow, the hub and the letters' orbit
        // are all based on it, so a different group size needs a new centre, new ring sizes and a
        // new radius.
        var c = new Vector2(64f, 64f);
        var back = Tex(g, "CompassBack", c, 128f, Textures.Disc, new Color(0f, 0f, 0f, 0.5f));
        // The rings, scale and arrow are handed over as transforms with centred pivots, so each
        // can be turned separately about the same point.
        hud.compassBack1 = Tex(g, "CompassBack1", c, 124f, Textures.DashedRing, Accent.WithAlpha(0.35f)).RectTransform;
        hud.compassBack2 = Tex(g, "CompassBack2", c, 108f, Textures.DashedRing, Accent.WithAlpha(0.2f)).RectTransform;
        hud.decor1 = Tex(g, "Decor1", c, 118f, Textures.TickRing, Color.White.WithAlpha(0.25f)).RectTransform;
        hud.decor2 = Tex(g, "Decor2", c, 96f, Textures.DashedRing, Color.White.WithAlpha(0.15f)).RectTransform;
        hud.compassScale = Tex(g, "CompassScale", c, 100f, Textures.CompassScale, Color.White.WithAlpha(0.85f)).RectTransform;
        hud.compassMarker = Tex(g, "CompassMarker", c, 74f, Textures.Arrow, Accent).RectTransform;
        Rect(g, "Hub", c, new Vector2(6f, 6f), Color.White);
        _ = back;
        Label("CompassCaption", g, new Vector2(64f, -8f), new Vector2(128f, 14f), "TO THE OBJECTIVE", 11f, TextAnchor.MiddleCenter, TextDim);
        var letters = new Text[4];
        string[] names = ["N", "E", "S", "W"];
        for (int i = 0; i < 4; i++)
            letters[i] = Label("Compass" + names[i], g, c, new Vector2(16f, 16f), names[i], 13f, TextAnchor.MiddleCenter, i == 0 ? Accent : TextWhite);
        // The letters are siblings of the scale and all start at the centre; this component
        // spreads them out. With radius 56 and boxes 16 wide, a letter reaches 64 units from the
        // centre, which is the dial's edge, and stays outside the scale's ticks.
        group.SceneObject.AddComponent<CompassLetters>(cl => { cl.scale = hud.compassScale; cl.letters = letters; cl.centre = c; cl.radius = 56f; });
    }

    // --- top right: radar place, frames per second ---

    static void BuildRadarPlace(HUDProcessing hud, Transform v)
    {
        var place = UiBuild.Element("RadarPlace", v, new Vector2(1f, 1f), new Vector2(-22f, -20f), new Vector2(150f, 150f));
        hud.radarPlace = place;
        var disc = Tex(place.Transform, "RadarBack", new Vector2(75f, 75f), 150f, Textures.Disc, new Color(0.02f, 0.08f, 0.04f, 0.55f));
        disc.RaycastTarget = false;
        Tex(place.Transform, "RadarRing", new Vector2(75f, 75f), 148f, Textures.TickRing, new Color(0.4f, 1f, 0.5f, 0.35f));
        Tex(place.Transform, "RadarRingInner", new Vector2(75f, 75f), 80f, Textures.DashedRing, new Color(0.4f, 1f, 0.5f, 0.25f));
        // The radar is built over the disc and rings but before the centre dot. The 150 must equal
        // the size of the place and the size given to PlayerBlips below, so that all of them use
        // one scale.
        hud.BuildRadar(place, 150f);
        Rect(place.Transform, "RadarCentre", new Vector2(75f, 75f), new Vector2(5f, 5f), new Color(0.6f, 1f, 0.6f));
        // The other players on the radar, and how many play the level (bots count as players).
        var players = Label("PlayerCount", v, Vector2.Zero, new Vector2(120f, 18f), "PLAYERS 1", 13f, TextAnchor.MiddleRight, TextDim);
        // Label anchors to the lower-left corner, so this line is anchored again to the upper
        // right. The position is set last because it is measured from the new anchor and pivot.
        var pr = players.RectTransform;
        pr.AnchorMin = pr.AnchorMax = new Vector2(1f, 1f);
        pr.Pivot = new Vector2(1f, 1f);
        pr.AnchoredPosition = new Vector2(-22f, -196f);
        place.SceneObject.AddComponent<PlayerBlips>(b => { b.place = place; b.size = 150f; b.count = players; });

        hud.fpsLabel = Label("FpsLabel", v, new Vector2(0f, 0f), new Vector2(120f, 18f), "FPS: 0.0", 13f, TextAnchor.MiddleRight, TextWhite);
        var fr = hud.fpsLabel.RectTransform;
        fr.AnchorMin = fr.AnchorMax = new Vector2(1f, 1f);
        fr.Pivot = new Vector2(1f, 1f);
        // With the pivot at the top, this line covers 176 to 194 units below the screen's top edge
        // and the player count begins at 196, leaving a 2-unit gap.
        fr.AnchoredPosition = new Vector2(-22f, -176f);
    }

    // --- alarms ---

    static void BuildAlarms(HUDProcessing hud, Transform v)
    {
        // Both alarms stand 150 units above the centre, so showing them together would lay one
        // over the other. The second is taller because its text has two lines.
        hud.proximityAlarm = Alarm("ProximityAlarm", v, new Vector2(0f, 150f), "DANGER ZONE AHEAD - TURN BACK", new Color(0.55f, 0.35f, 0f, 0.75f), 20f, 44f);
        hud.deadzoneAlarm = Alarm("DeadzoneAlarm", v, new Vector2(0f, 150f), "RESTRICTED AREA!\n10", new Color(0.6f, 0.02f, 0.02f, 0.8f), 26f, 78f);
    }

    /// <summary>
    /// Puts the plate and the text on one object and switches it off. The returned Text is
    /// therefore enough to change the message and, through its SceneObject, to show or hide the
    /// whole alarm.
    /// </summary>
    static Text Alarm(string name, Transform v, Vector2 pos, string text, Color plate, float size, float height)
    {
        var e = UiBuild.Element(name, v, new Vector2(0.5f, 0.5f), pos, new Vector2(460f, height));
        e.Pivot = new Vector2(0.5f, 0.5f);
        e.SceneObject.AddComponent<Image>(i => { i.Color = plate; i.RaycastTarget = false; });
        var t = e.SceneObject.AddComponent<Text>(t =>
        {
            t.Content = text;
            t.FontSize = size;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = Color.White;
        });
        e.SceneObject.SetActive(false);
        return t;
    }

    // --- touch layout: pause, help, settings on screen ---

    static void BuildTouchButtons(HUDProcessing hud, Transform v)
    {
        // Buttons are placed by their lower-left corner, 60 wide in steps of 68, so gaps of 8
        // remain and the row takes 196 of the 200 units. The group stays off until something
        // activates it through touchOnly.
        var group = UiBuild.Element("TouchHudButtons", v, new Vector2(0.5f, 1f), new Vector2(210f, -18f), new Vector2(200f, 44f));
        var g = group.Transform;
        Button(g, "PauseButton", new Vector2(0f, 0f), new Vector2(60f, 44f), "II", hud.PauseGame, 20f);
        Button(g, "HelpButton", new Vector2(68f, 0f), new Vector2(60f, 44f), "?", hud.OpenHelp, 20f);
        Button(g, "SettingsButton", new Vector2(136f, 0f), new Vector2(60f, 44f), "SET", hud.ToggleSettings, 14f);
        hud.touchOnly = group.SceneObject;
        group.SceneObject.SetActive(false);
    }
}

/// <summary>Places the compass letters around the turning scale (children of a turned element do not orbit it).</summary>
public sealed class CompassLetters : Component
{
    public RectTransform? scale;
    public Text[] letters = [];
    public Vector2 centre;
    public float radius = 56f;

    /// <summary>
    /// Working in LateUpdate lets the letters follow a turn made to the scale during Update in the
    /// same frame. Only positions change, so the letters stay upright while the scale rotates.
    /// Without a scale they stay where they are.
    /// </summary>
    protected override void LateUpdate()
    {
        if (scale == null) return;
        float baseAngle = scale.Transform.LocalEulerAngles.Z * Mathf.Deg2Rad;
        for (int i = 0; i < letters.Length; i++)
        {
            // N at the top, then clockwise: E, S, W.
            float a = baseAngle + MathF.PI * 0.5f - i * MathF.PI * 0.5f;
            // With centre (64, 64), radius 56 and an unturned scale, N lands at (64, 120), E at
            // (120, 64), S at (64, 8) and W at (8, 64). A turn of 90 degrees is counter-clockwise
            // and carries N to (8, 64).
            var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            // Writes the position only when it differs, so a resting compass causes no layout
            // changes.
            if (letters[i].RectTransform.AnchoredPosition != p) letters[i].RectTransform.AnchoredPosition = p;
        }
    }
}

/// <summary>Blinks the texts and images under its object (alpha 0.3 and 0.92, half a second each), on real time.</summary>
public sealed class HudBlink : Component
{
    public float period = 0.5f;
    Graphic[]? graphics;
    bool dim;
    float next;

    /// <summary>
    /// Each activation restarts the cycle in the bright phase, so the warning is clearly visible
    /// the moment it appears. The graphics found the first time are kept for later activations.
    /// </summary>
    protected override void OnEnable()
    {
        graphics ??= GetComponentsInChildren<Graphic>(includeInactive: true);
        next = (float)Clock.UnscaledTime + period;
        dim = false;
        Apply();
    }

    protected override void Update()
    {
        if (Clock.UnscaledTime < next) return;
        // Advancing from the planned time and not from the current one keeps the rhythm even.
        // After a long stall the phase flips once per frame until it has caught up: with next at
        // 10.5 and the time at 11.6, three frames in a row flip it.
        next += period;
        dim = !dim;
        Apply();
    }

    /// <summary>
    /// Replaces the alpha and keeps the colour, so the alpha a graphic was created with is lost
    /// once blinking starts.
    /// </summary>
    void Apply()
    {
        if (graphics == null) return;
        foreach (var g in graphics) g.Color = g.Color.WithAlpha(dim ? 0.3f : 0.92f);
    }
}
