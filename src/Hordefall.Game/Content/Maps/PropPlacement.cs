using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Game.Combat;
using Hordefall.Game.Content.TemplateBuilders;

namespace Hordefall.Game.Content.Maps;

/// <summary>
/// Makes a built sector's props take part in the fight: its crates become breakable crates, its
/// lamps break, its fuel drums and a drum beside each barricade explode, and every loot mark gets
/// an ammunition box, a medical kit, an armour vest and a weapon.
/// </summary>
internal static class PropPlacement
{
    static readonly string[] BarricadeNames = ["Barricade", "SandbagPost", "Checkpoint", "RoadBlock"];
    static readonly string[] DrumNames = ["Fuel", "Barrel"];

    public static void Populate(SectorContext s, int sectorSeed)
    {
        var zone = s.Zone;
        var children = new List<Transform>();
        for (int i = 0; i < zone.ChildCount; i++) children.Add(zone.GetChild(i));
        var weapons = LootTemplates.WeaponLoots().ToArray();
        int loot = 0;
        foreach (var c in children)
        {
            var name = c.SceneObject.Name;
            if (name == "Crate" && c.SceneObject.GetComponent<BoxCollider>() != null) Replace(c, ExplosivesTemplates.BreakableCrate, c.LocalPosition, keepScale: true);
            else if (Array.IndexOf(DrumNames, name) >= 0) Replace(c, ExplosivesTemplates.ExplosiveBarrel, c.LocalPosition - new Vector3(0f, c.LocalScale.Y / 2f, 0f), keepScale: false);
            else if (name == "Lamp" && c.SceneObject.GetComponent<breakablelight>() == null) c.SceneObject.AddComponent<breakablelight>(l => l.brokenobject = ExplosivesTemplates.BrokenLamp);
            else if (Array.IndexOf(BarricadeNames, name) >= 0) DrumBeside(c);
            else if (name.StartsWith("LootPlace_", StringComparison.Ordinal))
            {
                var w = weapons[(sectorSeed * 3 + loot) % weapons.Length].template;
                Lay(c, [LootTemplates.AmmoLoot, LootTemplates.MedkitLoot, LootTemplates.ArmorLoot, w]);
                loot++;
            }
        }
    }

    /// <summary>A breakable prop from the template in the place (and turn, and size) of a plain one.</summary>
    static void Replace(Transform plain, string template, Vector3 localPosition, bool keepScale)
    {
        var parent = plain.Parent!;
        var o = Templates.Create(template, parent.TransformPoint(localPosition), plain.Rotation, parent);
        if (o == null) return;
        if (keepScale) o.Transform.LocalScale = plain.LocalScale;
        plain.SceneObject.Name += "_Replaced";
        SceneObject.Destroy(plain.SceneObject);
    }

    /// <summary>A fuel drum just past the end of a barricade.</summary>
    static void DrumBeside(Transform barricade)
    {
        float length = 2f;
        for (int i = 0; i < barricade.ChildCount; i++)
            if (barricade.GetChild(i).SceneObject.Name is "Bags" or "Frame") length = barricade.GetChild(i).LocalScale.X;
        var at = barricade.TransformPoint(new Vector3(length / 2f + 0.7f, 0f, 0f));
        Templates.Create(ExplosivesTemplates.ExplosiveBarrel, at, barricade.Rotation, barricade.Parent);
    }

    /// <summary>The items in a short row at the mark.</summary>
    static void Lay(Transform mark, string[] templates)
    {
        for (int i = 0; i < templates.Length; i++)
        {
            var at = mark.TransformPoint(new Vector3((i - (templates.Length - 1) / 2f) * 1.4f, 0f, 0f));
            Templates.Create(templates[i], at, Quaternion.Identity, mark);
        }
    }
}
