using System.Numerics;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Ui;
using Hordefall.Game.Combat;
using Hordefall.Game.Level;

namespace Hordefall.Game.Content.Hud;

/// <summary>
/// What a player character (human or bot) needs to be hurt: hit colliders on the "Player" layer that
/// work with the mover switched off, the sprint hull trigger, a voice for hurt and death, the health
/// handler, and the bars above the head on a world canvas. Also the six blood effects.
/// </summary>
public static class CharacterHealthParts
{
    public static readonly string[] BloodNames = ["PlayerBlood_0", "PlayerBlood_1", "PlayerBlood_2", "PlayerBlood_3", "PlayerBlood_4", "PlayerBlood_5"];

    /// <summary>Height of the bars above the character's feet (m).</summary>
    public const float BarsHeight = 2.15f;

    static bool bloodsRegistered;

    /// <summary>Adds the health parts to a character built from <paramref name="templateName"/>.</summary>
    public static AttackHandler Add(SceneObject root, SceneObject body, string templateName)
    {
        RegisterBloods();
        int player = Layers.Player;

        // Hit colliders: torso and head, so rays, strikes and triggers find the character without its mover.
        var torso = new SceneObject("HitTorso", body.Transform) { Layer = player, Tag = "Player" };
        torso.AddComponent<CapsuleCollider>(c => { c.Radius = 0.28f; c.Height = 1.45f; c.Center = new Vector3(0f, 0.78f, 0f); });
        var head = new SceneObject("HitHead", body.Transform) { Layer = player, Tag = "Player" };
        head.AddComponent<SphereCollider>(c => { c.Radius = 0.16f; c.Center = new Vector3(0f, 1.66f, 0.02f); });

        // The sprint hull: a trigger in front of the body, off until the character sprints.
        var hullObject = new SceneObject("HullTrigger", body.Transform) { Layer = Layers.IgnoreRaycast };
        var hull = hullObject.AddComponent<SphereCollider>(c => { c.Radius = 0.55f; c.Center = new Vector3(0f, 1f, 0.45f); c.IsTrigger = true; });

        var voice = body.AddComponent<AudioSource>(s => { s.SpatialBlend = 1f; s.MinDistance = 2f; s.MaxDistance = 40f; });

        // The bars ride on the moving body (the character's root stays where it was created).
        var canvas2 = BuildBars(body.Transform, out var healthFill, out var armorFill);

        int cls = Array.IndexOf(Constants.playerStatistics.Select(p => p.prefab).ToArray(), templateName);
        return root.AddComponent<AttackHandler>(h =>
        {
            h.classIndex = cls;
            h.hullTrigger = hull;
            h.hurtSource = voice;
            h.hurtSounds = Clips("player_hurt", "player_hurt_2", "player_hurt_3");
            h.deathSounds = Clips("player_death", "player_death_2");
            h.canvas2 = canvas2;
            h.healthBar = healthFill;
            h.armorBar = armorFill;
            h.Bloods = [.. BloodNames];
        });
    }

    static List<AudioClip> Clips(params string[] names)
    {
        var list = new List<AudioClip>(names.Length);
        foreach (var n in names)
            if (SoundBank.Get(n) is AudioClip c) list.Add(c);
        return list;
    }

    /// <summary>Two thin bars with dark frames: health (red) over armour (blue), about 0.7 m wide.</summary>
    static Transform BuildBars(Transform root, out Image health, out Image armor)
    {
        var canvas = UiBuild.Canvas("Canvas2", sortOrder: 2);
        canvas.Transform.SetParent(root, false);
        canvas.Transform.LocalPosition = new Vector3(0f, BarsHeight, 0f);
        canvas.SceneObject.AddComponent<WorldCanvas>(w => { w.UnitsPerMeter = 100f; w.MinScale = 0.45f; w.MaxScale = 1.6f; });
        var content = UiBuild.Element("Bars", canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(76f, 17f));
        content.Pivot = new Vector2(0.5f, 0f);
        var back = UiBuild.Image("Frame", content.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(76f, 17f), new Color(0f, 0f, 0f, 0.65f));
        back.RaycastTarget = false;
        health = Bar("HealthBar", content.Transform, new Vector2(0f, 3.5f), new Vector2(70f, 6f), new Color(0.86f, 0.16f, 0.12f));
        armor = Bar("ArmorBar", content.Transform, new Vector2(0f, -4f), new Vector2(70f, 4f), new Color(0.25f, 0.6f, 1f));
        // The owner's name over the bars (the other players' characters carry these; the own one does not).
        var name = UiBuild.Text("NameTag", content.Transform, new Vector2(0.5f, 1f), new Vector2(0f, 12f), new Vector2(160f, 20f), "", 15, TextAnchor.MiddleCenter);
        name.Wrap = false;
        name.SceneObject.AddComponent<Game.Frontend.PlayerNameTag>(t => t.text = name);
        return canvas.Transform;
    }

    static Image Bar(string name, Transform parent, Vector2 pos, Vector2 size, Color color)
    {
        var trough = UiBuild.Image(name + "Back", parent, new Vector2(0.5f, 0.5f), pos, size, new Color(0.18f, 0.18f, 0.2f, 0.9f));
        trough.RaycastTarget = false;
        var fill = UiBuild.Image(name, parent, new Vector2(0.5f, 0.5f), pos, size, color);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        return fill;
    }

    /// <summary>The blood effects: bursts of dark red drops that fall, bigger by index.</summary>
    public static void RegisterBloods()
    {
        if (bloodsRegistered && Templates.Exists(BloodNames[0])) return;
        bloodsRegistered = true;
        (int burst, float speed, float size, float spread)[] kinds =
        [
            (10, 2.2f, 0.05f, 25f), (18, 2.8f, 0.07f, 30f), (28, 3.4f, 0.09f, 35f),
            (40, 4f, 0.1f, 40f), (60, 5.5f, 0.12f, 55f), (45, 1.6f, 0.14f, 70f),
        ];
        for (int i = 0; i < kinds.Length; i++)
        {
            var (burst, speed, size, spread) = kinds[i];
            var name = BloodNames[i];
            Templates.Register(name, () =>
            {
                var o = new SceneObject(name);
                o.AddComponent<ParticleSystem>(p =>
                {
                    p.Looping = false;
                    p.Duration = 0.1f;
                    p.EmissionRate = 0f;
                    p.Burst = burst;
                    p.StartSpeed = speed;
                    p.SpeedVariation = speed * 0.5f;
                    p.StartSize = size;
                    p.EndSize = size * 0.6f;
                    p.Lifetime = 0.7f;
                    p.LifetimeVariation = 0.3f;
                    p.GravityModifier = 1f;
                    p.ConeAngle = spread;
                    p.StartColor = new Color(0.55f, 0.02f, 0.02f, 0.95f);
                    p.EndColor = new Color(0.3f, 0f, 0f, 0f);
                    p.MaxParticles = burst;
                });
                return o;
            });
        }
    }
}
