/*
 * Builds the perk meter and the perk selection panel and connects both to a PerksProcessor. Build
 * creates the widgets once, wires their presses to the processor's methods and stores in its
 * fields the objects it needs later. A perk is known by its number, which indexes the text and
 * colour tables, PerkNames and the button list alike. Two components then keep the panel current:
 * PerkButtonRow centres whichever buttons are active, and PerkPanelCaption rewrites the status
 * line when the charge or the armed state changes.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Ui;
using Hordefall.Game.Hud;
using Hordefall.Game.Perks;
using static Hordefall.Game.Content.Hud.HudStyle;

namespace Hordefall.Game.Content.Hud;

/// <summary>
/// The perks on the HUD: the charge meter under the frags (a ring that fills, "READY" when full; it
/// is also the "PerksToggle" button that opens the panel), and the panel itself: a tinted screen with
/// the level's perks as large buttons ("Perk_redeemer", ... in perk order), laid out in a centred row.
/// </summary>
public static class PerksLayout
{
    /// <summary>
    /// Entry i of Titles, Lines and Tints describes perk number i, in the order of
    /// PerksProcessor.PerkNames. The tables have six entries each, so a longer PerkNames would make
    /// PerkButton fail with an index out of range.
    /// </summary>
    static readonly string[] Titles = ["REDEEMER", "ALL AMMO", "FEAR", "AIRSTRIKE", "FIRE BULLETS", "UNDEAD"];
    static readonly string[] Lines =
    [
        "a guided bomb on\nthe aim point",
        "every spare clip\nand grenade back",
        "the dead flee\nfrom you",
        "a cluster bomb\nfrom above",
        "every bullet\nsets them alight",
        "you walk as\none of them",
    ];
    static readonly Color[] Tints =
    [
        new(0.95f, 0.3f, 0.2f), new(0.95f, 0.8f, 0.3f), new(0.95f, 0.45f, 0.45f),
        new(0.55f, 0.7f, 0.85f), new(1f, 0.6f, 0.2f), new(0.4f, 0.55f, 1f),
    ];

    /// <summary>Builds the meter and the panel into the HUD and hands them to the character's perk processor.</summary>
    public static void Build(HUDProcessing hud, PerksProcessor perks)
    {
        // Falls back to the HUD's own transform when it has no separate view object.
        var v = hud.view != null ? hud.view.Transform : hud.Transform;
        BuildMeter(v, perks);
        BuildPanel(v, perks);
    }

    static void BuildMeter(Transform v, PerksProcessor perks)
    {
        // Pinned by its top left corner, 24 in and 92 down from the parent's. The button's own
        // caption is empty because the meter and labels are added as children.
        var toggle = UiBuild.Button(PerksProcessor.ToggleName, v, new Vector2(0f, 1f), new Vector2(24f, -92f), new Vector2(250f, 70f), "", perks.PerkButtonPress, PanelColor);
        toggle.RectTransform.Pivot = new Vector2(0f, 1f);
        toggle.HighlightedColor = new Color(1.3f, 1.25f, 1.1f);
        Frame(toggle.Transform, new Color(1f, 1f, 1f, 0.08f));
        var t = toggle.Transform;
        // Half of the button's height of 70, so the disc of 58 keeps a margin of 6 above and
        // below.
        var centre = new Vector2(36f, 35f);
        // Order matters from here: back disc, ring, inner disc, then text. The inner disc of 40
        // covers the middle of the ring of 58 and leaves a band 9 wide visible.
        Tex(t, "MeterBack", centre, 58f, Textures.Disc, new Color(0f, 0f, 0f, 0.55f));
        var ring = Tex(t, "MeterFill", centre, 58f, Textures.TickRing, Accent);
        // A radial fill lets FillAmount set how much of the ring is drawn. It starts at 0,
        // matching the "0%" label, and PerkCircle receives both.
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        ring.FillAmount = 0f;
        Tex(t, "MeterInner", centre, 40f, Textures.Disc, new Color(0.05f, 0.06f, 0.07f, 0.9f));
        var label = Label("MeterText", t, centre, new Vector2(56f, 20f), "0%", 14f, TextAnchor.MiddleCenter, TextWhite);
        var circle = toggle.SceneObject.AddComponent<PerkCircle>(c => { c.fill = ring; c.label = label; c.chargingColor = Accent; });
        Label("PerksCaption", t, new Vector2(76f, 48f), new Vector2(160f, 16f), "PERKS", 13f, TextAnchor.MiddleLeft, TextDim);
        Label("PerksKey", t, new Vector2(76f, 24f), new Vector2(170f, 22f), "E  to choose", 16f, TextAnchor.MiddleLeft, TextWhite);
        // Has the button's size of 250 by 70 and starts at its lower left corner, so the green
        // frame lies on the button's edge. Frame and READY text share this parent and are switched
        // as one.
        var ready = UiBuild.Element("PerkReady", t, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(250f, 70f));
        ready.Pivot = Vector2.Zero;
        Frame(ready.Transform, new Color(0.45f, 1f, 0.45f, 0.9f), 2f);
        var readyText = Label("ReadyText", ready.Transform, new Vector2(236f, 48f), new Vector2(100f, 16f), "READY", 13f, TextAnchor.MiddleRight, new Color(0.45f, 1f, 0.45f));
        ready.SceneObject.AddComponent<HudBlink>();
        _ = readyText;
        // Hidden at the start, as the meter is empty; the processor gets the transform to show it
        // by.
        ready.SceneObject.SetActive(false);
        perks.perkCircle = circle;
        perks.perkReady = ready.Transform;
    }

    static void BuildPanel(Transform v, PerksProcessor perks)
    {
        // A cold tint over the level says that time runs slow.
        var screen = UiBuild.Image("PerksPanel", v, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(0.02f, 0.06f, 0.12f, 0.38f));
        screen.RectTransform.Stretch();
        // The panel is centred and moved down by 20; unlike the screen behind it, it has a fixed
        // size.
        var panel = UiBuild.Image("Panel", screen.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(860f, 330f), WindowColor.WithAlpha(0.88f));
        panel.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        Frame(panel.Transform, new Color(1f, 1f, 1f, 0.16f), 1.5f);
        var bar = UiBuild.Image("TitleBar", panel.Transform, new Vector2(0f, 1f), Vector2.Zero, new Vector2(0f, 42f), Accent.WithAlpha(0.9f));
        bar.RectTransform.AnchorMin = new Vector2(0f, 1f);
        bar.RectTransform.AnchorMax = new Vector2(1f, 1f);
        bar.RectTransform.Pivot = new Vector2(0.5f, 1f);
        bar.RaycastTarget = false;
        var title = UiBuild.Text("Title", bar.Transform, new Vector2(0f, 0.5f), new Vector2(22f, 0f), new Vector2(500f, 36f), "CHOOSE A PERK", 21f, TextAnchor.MiddleLeft, new Color(0.08f, 0.06f, 0.04f));
        title.RectTransform.Pivot = new Vector2(0f, 0.5f);
        var hint = UiBuild.Text("Hint", bar.Transform, new Vector2(1f, 0.5f), new Vector2(-22f, 0f), new Vector2(320f, 36f), "E to close", 15f, TextAnchor.MiddleRight, new Color(0.08f, 0.06f, 0.04f));
        hint.RectTransform.Pivot = new Vector2(1f, 0.5f);

        // The size is also used by PerkButtonRow, which reads the width of 820 from this element
        // to centre the buttons.
        var row = UiBuild.Element("PerkRow", panel.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(820f, 206f));
        row.Pivot = new Vector2(0.5f, 0f);
        // Emptied first so that building again does not keep buttons of an earlier HUD and the
        // list index stays equal to the perk number.
        perks.perkButtons.Clear();
        // A button is made for every perk, whether or not the level offers it. Leaving one out is
        // done by deactivating it, which PerkButtonRow picks up.
        for (int i = 0; i < PerksProcessor.PerkNames.Count; i++)
            perks.perkButtons.Add(PerkButton(row.Transform, i, perks));
        // The width has to equal the 128 that PerkButton gives its buttons, or they would overlap
        // or sit off centre.
        row.SceneObject.AddComponent<PerkButtonRow>(r => { r.spacing = 12f; r.width = 128f; });
        var waiting = UiBuild.Text("Charging", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -58f), new Vector2(700f, 20f), "", 15f, TextAnchor.MiddleCenter, TextDim);
        waiting.RectTransform.Pivot = new Vector2(0.5f, 1f);
        panel.SceneObject.AddComponent<PerkPanelCaption>(c => { c.perks = perks; c.caption = waiting; });
        // The whole screen is hidden and handed over, not just the inner panel, so tint and panel
        // appear together.
        screen.SceneObject.SetActive(false);
        perks.perksPanel = screen.Transform;
    }

    static Button PerkButton(Transform row, int perk, PerksProcessor perks)
    {
        // The last arm takes Undead and any number not listed. A new perk therefore needs its own
        // arm here and in Icon, besides entries in the three tables.
        Action press = perk switch
        {
            PerksProcessor.Redeemer => perks.InitiateRedeemer,
            PerksProcessor.AllAmmo => perks.InitiateAllAmmo,
            PerksProcessor.Fear => perks.InitiateFear,
            PerksProcessor.Airstrike => perks.InitiateAirstrike,
            PerksProcessor.FireBullets => perks.InitiateFireBullets,
            _ => perks.InitiateUndead,
        };
        // The position is left at zero because PerkButtonRow sets it. The name is the shared
        // prefix plus the perk's name, so the button can be found by it.
        var b = Button(row, PerksProcessor.ButtonPrefix + PerksProcessor.PerkNames[perk], Vector2.Zero, new Vector2(128f, 206f), "", press, 16f, new Color(0.12f, 0.14f, 0.16f, 0.96f));
        b.HighlightedColor = new Color(1.45f, 1.35f, 1.15f);
        var t = b.Transform;
        var tint = Tints[perk];
        // Both the disc and the icon are centred on x = 64, half the button's width.
        Tex(t, "IconBack", new Vector2(64f, 138f), 86f, Textures.Disc, tint.WithAlpha(0.22f));
        Icon(t, perk, new Vector2(64f, 138f), tint);
        Label("Name", t, new Vector2(64f, 74f), new Vector2(124f, 22f), Titles[perk], 15f, TextAnchor.MiddleCenter, TextWhite);
        Label("Line", t, new Vector2(64f, 38f), new Vector2(124f, 40f), Lines[perk], 11.5f, TextAnchor.MiddleCenter, TextDim);
        // A strip 3 high along the bottom edge, as wide as the button through its anchors. It is
        // no raycast target, so it does not take the pointer from the button.
        var accent = UiBuild.Image("Accent", t, new Vector2(0f, 0f), Vector2.Zero, new Vector2(0f, 3f), tint);
        accent.RectTransform.AnchorMin = Vector2.Zero;
        accent.RectTransform.AnchorMax = new Vector2(1f, 0f);
        accent.RectTransform.Pivot = new Vector2(0.5f, 0f);
        accent.RaycastTarget = false;
        return b;
    }

    /// <summary>
    /// Draws a perk's picture from simple shapes placed relative to the centre c. Positive y is up,
    /// and shapes added later cover earlier ones.
    /// </summary>
    static void Icon(Transform t, int perk, Vector2 c, Color tint)
    {
        switch (perk)
        {
            case PerksProcessor.Redeemer:
                Rect(t, "Body", c + new Vector2(0f, 8f), new Vector2(12f, 36f), tint);
                // The nose sits below the body and the fins above it, so the bomb points down; the
                // arrow gets a half turn for that.
                Tex(t, "Nose", c + new Vector2(0f, -16f), 22f, Textures.Arrow, tint).Transform.LocalRotation = MathUtil.Euler(0f, 0f, 180f);
                Rect(t, "FinL", c + new Vector2(-10f, 22f), new Vector2(8f, 12f), tint.WithAlpha(0.8f));
                Rect(t, "FinR", c + new Vector2(10f, 22f), new Vector2(8f, 12f), tint.WithAlpha(0.8f));
                break;
            case PerksProcessor.AllAmmo:
                // Three cartridges at x = -16, 0 and 16. A case ends at y = 7 and its tip begins
                // at 6.5, so no gap shows between them.
                for (int i = -1; i <= 1; i++)
                {
                    Rect(t, "Case" + i, c + new Vector2(i * 16f, -6f), new Vector2(10f, 26f), tint);
                    Tex(t, "Tip" + i, c + new Vector2(i * 16f, 12f), 11f, Textures.Disc, new Color(0.8f, 0.55f, 0.3f));
                }
                break;
            case PerksProcessor.Fear:
            case PerksProcessor.Undead:
                // Fear and Undead share the skull and differ only in tint, red against blue.
                Tex(t, "Skull", c, 48f, Textures.Skull, tint);
                break;
            case PerksProcessor.Airstrike:
                Rect(t, "Fuselage", c + new Vector2(0f, 10f), new Vector2(8f, 34f), tint);
                Rect(t, "Wings", c + new Vector2(0f, 14f), new Vector2(44f, 7f), tint);
                Rect(t, "Tail", c + new Vector2(0f, -4f), new Vector2(18f, 5f), tint);
                // The outer bombs are at y = -16 and the middle one at -20, so the middle one
                // hangs lowest.
                for (int i = -1; i <= 1; i++) Tex(t, "Bomb" + i, c + new Vector2(i * 12f, -20f + MathF.Abs(i) * 4f), 8f, Textures.Disc, tint.WithAlpha(0.9f));
                break;
            // Reached by FireBullets and by any number without a case of its own.
            default:
                Tex(t, "Flame", c + new Vector2(0f, 2f), 40f, Textures.Disc, tint);
                Tex(t, "Core", c + new Vector2(0f, -4f), 22f, Textures.Disc, new Color(1f, 0.9f, 0.4f));
                Rect(t, "Bullet", c + new Vector2(0f, -24f), new Vector2(8f, 16f), new Color(0.85f, 0.7f, 0.35f));
                break;
        }
    }
}

/// <summary>Lays the shown perk buttons out in a centred row, in their order, whenever the set changes.</summary>
public sealed class PerkButtonRow : Component
{
    public float spacing = 12f, width = 128f;
    /// <summary>
    /// No set of six buttons gives -1, so the first pass lays the row out even when no button is
    /// active.
    /// </summary>
    int shownMask = -1;

    protected override void LateUpdate()
    {
        // Bit i stands for child i: with buttons 0, 2 and 3 active the mask is 1 + 4 + 8 = 13 and
        // the count is 3. An int has room for 32 children.
        int mask = 0, count = 0;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveSelf) { mask |= 1 << i; count++; }
        // Positions are written only when the set changes; altering spacing, width or the row's
        // size alone does not move anything.
        if (mask == shownMask) return;
        shownMask = mask;
        var size = GetComponent<RectTransform>()?.SizeDelta ?? new Vector2(820f, 206f);
        // Three buttons take 3 * 128 + 2 * 12 = 408, so x starts at (820 - 408) / 2 = 206,
        // followed by 346 and 486. All six take 828 and start at -4, which still lies inside the
        // panel of 860.
        float total = count * width + Math.Max(0, count - 1) * spacing;
        float x = (size.X - total) / 2f;
        foreach (var child in children)
        {
            // An inactive button takes up no place and keeps its old position until it is shown
            // again.
            if (!child.SceneObject.ActiveSelf) continue;
            var rt = child.SceneObject.GetComponent<RectTransform>();
            if (rt != null) rt.AnchoredPosition = new Vector2(x, 0f);
            x += width + spacing;
        }
    }
}

/// <summary>The panel's line under the title: the charge while it fills, an invitation once it is full.</summary>
public sealed class PerkPanelCaption : Component
{
    /// <summary>
    /// Both references are set by BuildPanel; until then Update does nothing.
    /// </summary>
    public PerksProcessor? perks;
    public Text? caption;
    int shown = -1;

    protected override void Update()
    {
        if (perks == null || caption == null) return;
        // Folds both inputs into one number to compare. 1000 lies outside the percentages, so
        // becoming armed at a charge of 100 still counts as a change.
        int key = perks.perkArmed ? 1000 : perks.Charge;
        // Skips building the string and setting the text in frames where nothing changed.
        if (key == shown) return;
        shown = key;
        caption.Content = perks.perkArmed
            ? "Ready: pick one. Each perk serves once in this level."
            : "Charging " + perks.Charge.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%  -  a perk can be fired when the meter reads READY";
    }
}
