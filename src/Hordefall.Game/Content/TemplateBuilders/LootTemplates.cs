using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Ui;
using Hordefall.Game.Combat;

namespace Hordefall.Game.Content.TemplateBuilders;

/// <summary>
/// The loot items: one per weapon row (the weapon's own model), the ammunition box (also what dead
/// zombies drop), the medical kit and the armour vest. Each is a holder (a small body that lands)
/// with the spinning trigger object tagged "weaponLut" under it; the model turns with the trigger.
/// </summary>
public static class LootTemplates
{
    public const string AmmoLoot = "AmmoLoot", MedkitLoot = "MedkitLoot", ArmorLoot = "ArmorLoot";
    /// <summary>The ammunition box a dead zombie drops: the same item on a body that is thrown up and lands.</summary>
    public const string AmmoDrop = "AmmoLootDrop";
    public const float TriggerHeight = 0.55f;

    public static string WeaponLoot(string weapon) => "Loot_" + weapon;

    public static void RegisterAll()
    {
        Templates.Register(AmmoLoot, () => Build(AmmoLoot, LutWeapon.Ammo, AmmoBox));
        Templates.Register(AmmoDrop, () => Build(AmmoDrop, LutWeapon.Ammo, AmmoBox, dropped: true));
        Templates.Register(MedkitLoot, () => Build(MedkitLoot, LutWeapon.Medical, Medkit));
        Templates.Register(ArmorLoot, () => Build(ArmorLoot, LutWeapon.Armor, Vest));
        for (int row = 0; row < WeaponTemplates.Rows.Count; row++)
        {
            var wr = WeaponTemplates.Rows[row];
            if (wr.Name == "pistole") continue; // everybody carries it
            int r = row;
            Templates.Register(WeaponLoot(wr.Name), () => Build(WeaponLoot(wr.Name), LutWeapon.Weapon, m => WeaponShape(m, wr.Name), wr.Name, r));
        }
    }

    /// <summary>The weapon loot templates, by record row (rows without one are left out).</summary>
    public static IEnumerable<(int row, string template)> WeaponLoots()
    {
        for (int row = 0; row < WeaponTemplates.Rows.Count; row++)
            if (WeaponTemplates.Rows[row].Name != "pistole") yield return (row, WeaponLoot(WeaponTemplates.Rows[row].Name));
    }

    static SceneObject Build(string name, int type, Action<Transform> model, string weapon = "none", int row = -1, bool dropped = false)
    {
        var holder = new SceneObject(name) { Layer = Layers.IgnoreRaycast };
        if (dropped)
        {
            holder.AddComponent<BoxCollider>(b => { b.Size = new Vector3(0.45f, 0.3f, 0.45f); b.Center = new Vector3(0f, 0.15f, 0f); });
            holder.AddComponent<Rigidbody>(r => { r.Mass = 5f; r.Drag = 0.5f; r.Constraints = RigidbodyConstraints.FreezeRotation; });
        }
        var item = new SceneObject("LootTrigger", holder.Transform) { Tag = LutPickup.LootTag };
        item.Transform.LocalPosition = new Vector3(0f, TriggerHeight, 0f);
        var trigger = item.AddComponent<SphereCollider>(b => { b.Radius = 0.8f; b.IsTrigger = true; });
        var shape = new SceneObject("Model", item.Transform);
        model(shape.Transform);
        item.AddComponent<LutWeapon>(l =>
        {
            l.lutType = type;
            l.weaponName = weapon;
            l.slot = row;
            l.lutAmount = 25f;
            l.collider = trigger;
        });
        return holder;
    }

    static void Part(Transform p, string name, PrimitiveShape shape, Vector3 at, Vector3 size, Color c, bool glow = false)
    {
        var o = new SceneObject(name, p);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
        var r = MeshRenderer.Add(o, shape, c);
        if (glow) r.Material.Emission = Dim(c, 0.35f);
    }

    /// <summary>
    /// Gives a character its loot sensor on the body (the object with its collider, above the weapon
    /// objects) and the HUD's hidden warning that asks to clear the area at a barrier.
    /// </summary>
    public static LutPickup AttachPickup(SceneObject body, Transform? hud)
    {
        Transform? warning = null;
        if (hud != null)
        {
            var box = UiBuild.Image("MustClearWarning", hud, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(360f, 90f), new Color(0.45f, 0.05f, 0.03f, 0.75f));
            box.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            box.RaycastTarget = false;
            var text = UiBuild.Text("Text", box.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360f, 90f), "YOU MUST\r\nCLEAR AREA", 30f);
            text.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            warning = box.Transform;
            box.SceneObject.SetActive(false);
        }
        body.AddComponent<AudioSource>(s => s.SpatialBlend = 0f);
        return body.AddComponent<LutPickup>(p => p.mustClearWarning = warning);
    }

    static Color Dim(Color c, float k) => new(c.r * k, c.g * k, c.b * k, 1f);

    /// <summary>An olive ammunition box with a yellow band and rounds on its lid.</summary>
    static void AmmoBox(Transform m)
    {
        Part(m, "Box", PrimitiveShape.Cube, Vector3.Zero, new Vector3(0.5f, 0.3f, 0.3f), new Color(0.3f, 0.36f, 0.2f));
        Part(m, "Band", PrimitiveShape.Cube, new Vector3(0f, 0f, 0.152f), new Vector3(0.5f, 0.06f, 0.01f), new Color(0.95f, 0.78f, 0.15f), glow: true);
        Part(m, "Handle", PrimitiveShape.Cube, new Vector3(0f, 0.17f, 0f), new Vector3(0.2f, 0.04f, 0.05f), new Color(0.15f, 0.15f, 0.15f));
        for (int i = 0; i < 4; i++)
            Part(m, "Round", PrimitiveShape.Cylinder, new Vector3(-0.18f + i * 0.05f, 0.2f, 0.08f), new Vector3(0.03f, 0.1f, 0.03f), new Color(0.8f, 0.62f, 0.25f), glow: true);
    }

    /// <summary>A white case with a red cross on both faces.</summary>
    static void Medkit(Transform m)
    {
        Part(m, "Case", PrimitiveShape.Cube, Vector3.Zero, new Vector3(0.45f, 0.32f, 0.16f), new Color(0.92f, 0.92f, 0.9f));
        foreach (float z in new[] { 0.082f, -0.082f })
        {
            Part(m, "CrossV", PrimitiveShape.Cube, new Vector3(0f, 0f, z), new Vector3(0.07f, 0.22f, 0.01f), new Color(0.85f, 0.08f, 0.06f), glow: true);
            Part(m, "CrossH", PrimitiveShape.Cube, new Vector3(0f, 0f, z), new Vector3(0.22f, 0.07f, 0.01f), new Color(0.85f, 0.08f, 0.06f), glow: true);
        }
        Part(m, "Grip", PrimitiveShape.Cube, new Vector3(0f, 0.19f, 0f), new Vector3(0.16f, 0.04f, 0.05f), new Color(0.3f, 0.3f, 0.3f));
    }

    /// <summary>A blue armour vest: front and back plates, shoulder straps and a collar opening.</summary>
    static void Vest(Transform m)
    {
        var blue = new Color(0.16f, 0.22f, 0.38f);
        Part(m, "Front", PrimitiveShape.Cube, new Vector3(0f, 0f, 0.07f), new Vector3(0.42f, 0.5f, 0.06f), blue);
        Part(m, "Back", PrimitiveShape.Cube, new Vector3(0f, 0f, -0.07f), new Vector3(0.42f, 0.5f, 0.06f), Dim(blue, 0.8f));
        Part(m, "Plate", PrimitiveShape.Cube, new Vector3(0f, 0.03f, 0.105f), new Vector3(0.3f, 0.3f, 0.02f), new Color(0.45f, 0.55f, 0.75f), glow: true);
        foreach (float x in new[] { -0.15f, 0.15f })
            Part(m, "Strap", PrimitiveShape.Cube, new Vector3(x, 0.27f, 0f), new Vector3(0.08f, 0.05f, 0.2f), Dim(blue, 0.7f));
        Part(m, "Belt", PrimitiveShape.Cube, new Vector3(0f, -0.22f, 0f), new Vector3(0.44f, 0.06f, 0.2f), new Color(0.12f, 0.12f, 0.12f));
    }

    /// <summary>The weapon's own model, shown large enough to read from afar.</summary>
    static void WeaponShape(Transform m, string weapon)
    {
        m.LocalScale = new Vector3(1.6f);
        m.LocalRotation = MathUtil.Euler(0f, 90f, 0f);
        WeaponModels.Build(weapon, m);
    }
}
