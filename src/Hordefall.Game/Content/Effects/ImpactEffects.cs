/*
 * Supplies the visual side of gun hits as templates built from code. RegisterAll stores one
 * builder per surface kind plus the flash, blood, fire, bullet hole and tracer, and Configure
 * gives an ImpactHandler the same names, so both must stay in agreement. Most builders go through
 * Effect, which creates the root, lets a callback add emitters with Burst or Dust, and attaches
 * PooledEffect at the end. The emitters do not play on awake, so building a template shows nothing
 * yet. MuzzleSmoke stands apart: it attaches a looping emitter directly to a muzzle.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Combat;
using static Hordefall.Game.Combat.MaterialType;

namespace Hordefall.Game.Content.Effects;

/// <summary>
/// The guns' effect templates: one impact per surface kind (sparks, dust, chips, splinters, leaves,
/// shards, splash), the generic impact flash, blood for flesh, the fire-bullet burst, the bullet hole
/// and the tracer. Every effect faces along its local +Z (the surface normal at an impact).
/// </summary>
public static class ImpactEffects
{
    /// <summary>
    /// These names are used as template key, as root object name and in Configure; going through
    /// the constants keeps the three equal.
    /// </summary>
    public const string BulletExplosionName = "BulletExplosion";
    public const string BulletBodyExplosionName = "BulletBodyExplosion";
    public const string FireBulletEffectName = "FireBulletEffect";

    /// <summary>
    /// Forms the key from the enum member's own spelling, for example Impact_Metall. Registration
    /// and Configure both call this, so renaming a member changes both sides together, but a key
    /// typed out by hand elsewhere would no longer match.
    /// </summary>
    public static string ImpactName(MaterialTypeEnum kind) => "Impact_" + kind;

    /// <summary>The sound bank names of each impact sound group.</summary>
    public static readonly string[] MetalSounds = ["impact_metal", "impact_metal_2", "impact_metal_3"];
    public static readonly string[] ConcreteSounds = ["impact_concrete", "w_impact_concrete_2"];
    public static readonly string[] MudSounds = ["impact_dirt", "w_impact_mud_2"];
    public static readonly string[] RockSounds = ["impact_rock", "w_impact_rock_2"];
    public static readonly string[] WoodSounds = ["impact_wood", "w_impact_wood_2"];

    public static void RegisterAll()
    {
        foreach (var kind in Enum.GetValues<MaterialTypeEnum>())
        {
            var k = kind;
            // The builder runs later, whenever the template is needed, and remembers its own kind
            // through k.
            Templates.Register(ImpactName(k), () => Impact(k));
        }
        Templates.Register(BulletExplosionName, () => Effect(BulletExplosionName, o => Burst(o, "Flash", 6, new Color(1f, 0.9f, 0.6f), new Color(1f, 0.5f, 0.1f, 0f), 0.05f, 1.5f, 0.09f, 0.02f, cone: 60f, additive: true)));
        Templates.Register(BulletBodyExplosionName, () => Effect(BulletBodyExplosionName, o =>
        {
            // Two layers with different motion: the puff is braked by strong drag and grows where
            // it hangs, while the drops start faster, stay small and fall under gravity.
            Burst(o, "Puff", 8, new Color(0.55f, 0.03f, 0.02f, 0.9f), new Color(0.3f, 0.01f, 0.01f, 0f), 0.35f, 1.6f, 0.1f, 0.3f, cone: 45f, drag: 3f);
            Burst(o, "Drops", 10, new Color(0.6f, 0.02f, 0.02f), new Color(0.35f, 0f, 0f, 0f), 0.5f, 3.5f, 0.04f, 0.03f, cone: 55f, gravity: 1f);
        }));
        Templates.Register(FireBulletEffectName, () => Effect(FireBulletEffectName, o =>
            Burst(o, "Flame", 14, new Color(1f, 0.7f, 0.2f), new Color(0.9f, 0.15f, 0.02f, 0f), 0.45f, 1.4f, 0.18f, 0.05f, cone: 35f, additive: true, gravity: -0.3f)));
        Templates.Register(ImpactHandler.DecalTemplate, BulletHole);
        Templates.Register(ImpactHandler.TracerTemplate, Tracer);
    }

    /// <summary>The impact handler's scene values: one entry per surface kind in kind order (entry 7, dirt, is the default).</summary>
    public static void Configure(ImpactHandler h)
    {
        // Enum.GetValues sorts by numeric value, so an entry's place in the list follows the
        // enum's numbers. Giving a new kind a number below an existing one shifts the later
        // entries, including the default that is picked by position.
        h.effects = Enum.GetValues<MaterialTypeEnum>().Select(k => new ImpactHandler.ImpactInfo(k, ImpactName(k))).ToList();
        h.bulletExplosion = BulletExplosionName;
        h.bulletBodyExplosion = BulletBodyExplosionName;
        h.fireBulletEffect = FireBulletEffectName;
        // The spread copies the names into a new collection, so changing a handler's list leaves
        // the shared static arrays as they are.
        h.metalImpact = [.. MetalSounds];
        h.concreteImpact = [.. ConcreteSounds];
        h.mudImpact = [.. MudSounds];
        h.rockImpact = [.. RockSounds];
        h.woodImpact = [.. WoodSounds];
    }

    /// <summary>The automatic guns' barrel smoke: a light grey stream while the gun fires.</summary>
    public static ParticleSystem MuzzleSmoke(Transform muzzle)
    {
        var o = new SceneObject("Smoke", muzzle);
        return o.AddComponent<ParticleSystem>(p =>
        {
            // Emits nothing until the caller plays the returned system.
            p.PlayOnAwake = false;
            p.Looping = true;
            p.EmissionRate = 22f;
            p.Lifetime = 0.7f;
            p.LifetimeVariation = 0.3f;
            p.StartSpeed = 0.6f;
            p.SpeedVariation = 0.5f;
            p.ConeAngle = 25f;
            p.StartSize = 0.05f;
            p.EndSize = 0.3f;
            p.Drag = 1.5f;
            p.GravityModifier = -0.04f;
            p.StartColor = new Color(0.75f, 0.75f, 0.72f, 0.35f);
            p.EndColor = new Color(0.6f, 0.6f, 0.6f, 0f);
            // About 22 * 0.7 = 15 puffs are alive at once, so the cap of 60 is not reached with
            // these values.
            p.MaxParticles = 60;
        });
    }

    /// <summary>
    /// Picks the layers for one surface kind. Metal, wood, leaves, glass, water and dirt have their
    /// own cases; the mineral kinds share the default branch and differ only in dust colour. A kind
    /// added to the enum without a case here also lands there and looks like concrete.
    /// </summary>
    static SceneObject Impact(MaterialTypeEnum kind) => Effect(ImpactName(kind), o =>
    {
        switch (kind)
        {
            case MaterialTypeEnum.Metall:
                Burst(o, "Sparks", 18, new Color(1f, 0.9f, 0.5f), new Color(1f, 0.4f, 0.05f, 0f), 0.4f, 4.5f, 0.07f, 0.02f, cone: 60f, gravity: 1.2f, additive: true);
                // A single particle with no speed and no spread stays at the point of impact and
                // reads as a brief flash.
                Burst(o, "Glint", 1, new Color(1f, 0.95f, 0.8f), new Color(1f, 0.6f, 0.2f, 0f), 0.06f, 0f, 0.25f, 0.05f, cone: 0f, additive: true);
                break;
            case MaterialTypeEnum.Wood:
                Burst(o, "Splinters", 12, new Color(0.75f, 0.58f, 0.35f), new Color(0.6f, 0.45f, 0.28f, 0f), 0.7f, 3.5f, 0.07f, 0.05f, cone: 45f, gravity: 1f);
                Dust(o, new Color(0.66f, 0.55f, 0.4f, 0.6f), 8);
                break;
            case MaterialTypeEnum.Folliage:
                Burst(o, "Leaves", 10, new Color(0.25f, 0.45f, 0.15f), new Color(0.2f, 0.35f, 0.1f, 0f), 1.2f, 2.2f, 0.07f, 0.06f, cone: 60f, gravity: 0.25f, drag: 1.5f);
                break;
            case MaterialTypeEnum.Glass:
                Burst(o, "Shards", 14, new Color(0.8f, 0.9f, 1f, 0.9f), new Color(0.7f, 0.85f, 1f, 0f), 0.6f, 4.5f, 0.04f, 0.03f, cone: 50f, gravity: 1.3f, additive: true);
                break;
            case MaterialTypeEnum.Water:
                Burst(o, "Splash", 16, new Color(0.75f, 0.85f, 0.95f, 0.8f), new Color(0.7f, 0.8f, 0.9f, 0f), 0.6f, 3.5f, 0.06f, 0.1f, cone: 25f, gravity: 1f);
                break;
            case MaterialTypeEnum.Dirt:
                Dust(o, new Color(0.42f, 0.34f, 0.24f, 0.7f), 10);
                Burst(o, "Clods", 8, new Color(0.3f, 0.24f, 0.16f), new Color(0.25f, 0.2f, 0.12f, 0f), 0.6f, 3.5f, 0.05f, 0.04f, cone: 35f, gravity: 1.2f);
                break;
            default:
                // Plaster, rock, brick, concrete: a puff of dust in the surface's colour and a spray of chips.
                var dust = kind switch
                {
                    MaterialTypeEnum.Brick => new Color(0.62f, 0.38f, 0.3f, 0.65f),
                    MaterialTypeEnum.Plaster => new Color(0.85f, 0.82f, 0.74f, 0.7f),
                    MaterialTypeEnum.Rock => new Color(0.5f, 0.49f, 0.46f, 0.65f),
                    _ => new Color(0.68f, 0.66f, 0.62f, 0.65f),
                };
                Dust(o, dust, 10);
                // Chips are darker shades of the dust, so a new surface needs only one colour.
                // Brick dust of (0.62, 0.38, 0.30) gives chips starting at about (0.37, 0.23,
                // 0.18).
                Burst(o, "Chips", 8, Shade(dust, 0.6f), Shade(dust, 0.5f).WithAlpha(0f), 0.5f, 4f, 0.035f, 0.03f, cone: 40f, gravity: 1.2f);
                Burst(o, "Spark", 3, new Color(1f, 0.85f, 0.6f), new Color(1f, 0.5f, 0.2f, 0f), 0.08f, 3f, 0.04f, 0.01f, cone: 45f, additive: true);
                break;
        }
    });

    /// <summary>
    /// Scales the colour channels but sets alpha to 1, so solid chips can be derived from
    /// half-transparent dust; callers wanting a fade apply WithAlpha afterwards.
    /// </summary>
    static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k, 1f);

    /// <summary>
    /// Common frame for the pooled effects. PooledEffect is added after build has run, so the
    /// emitters already exist when it arrives; keep that order.
    /// </summary>
    static SceneObject Effect(string name, Action<SceneObject> build)
    {
        var o = new SceneObject(name);
        build(o);
        o.AddComponent<PooledEffect>();
        return o;
    }

    /// <summary>
    /// Start and end share one colour and only alpha drops to zero, so the cloud thins out without
    /// changing tint. High drag stops it close to the surface while it swells from 0.12 to 0.55.
    /// </summary>
    static void Dust(SceneObject o, Color color, int count) =>
        Burst(o, "Dust", count, color, color.WithAlpha(0f), 0.9f, 1.4f, 0.12f, 0.55f, cone: 50f, drag: 3f, gravity: -0.02f);

    /// <summary>
    /// Creates one child emitter that releases count particles at once and none afterwards. Cone
    /// angle, gravity, drag and additive blending are optional; left out, particles fly straight on
    /// within a 30 degree cone.
    /// </summary>
    static ParticleSystem Burst(SceneObject parent, string name, int count, Color start, Color end, float life, float speed, float size, float endSize,
        float cone = 30f, float gravity = 0f, float drag = 0f, bool additive = false)
    {
        var o = new SceneObject(name, parent.Transform);
        return o.AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnAwake = false;
            p.Looping = false;
            p.Duration = 0.05f;
            p.EmissionRate = 0f;
            p.Burst = count;
            p.Lifetime = life;
            p.LifetimeVariation = 0.35f;
            p.StartSpeed = speed;
            p.SpeedVariation = 0.5f;
            p.StartSize = size;
            p.EndSize = endSize;
            p.StartColor = start;
            p.EndColor = end;
            p.ConeAngle = cone;
            p.GravityModifier = gravity;
            p.Drag = drag;
            p.Additive = additive;
            // Matches the burst, so the whole count fits.
            p.MaxParticles = count;
            p.ShapeRadius = 0.02f;
        });
    }

    /// <summary>A dark hole in a faint scorch, lying flat on the surface (local +Z is the normal).</summary>
    static SceneObject BulletHole()
    {
        var o = new SceneObject(ImpactHandler.DecalTemplate);
        var scorch = new SceneObject("Scorch", o.Transform);
        // A sphere squashed along Z becomes a flat disc, which is why the template's local +Z has
        // to point along the surface normal.
        scorch.Transform.LocalScale = new Vector3(0.085f, 0.085f, 0.004f);
        var s = MeshRenderer.Add(scorch, PrimitiveShape.Sphere, new Color(0.08f, 0.07f, 0.06f, 0.55f));
        // Needed for the 0.55 alpha to let the surface show through; the hole itself is opaque.
        s.Material.Transparent = true;
        s.Material.Unlit = true;
        s.CastShadows = false;
        var hole = new SceneObject("Hole", o.Transform);
        // The hole is thicker than the scorch and shifted outwards. With a sphere one unit across,
        // its front lies at 0.004 against 0.002 for the scorch, so the two never share a depth and
        // the hole stays visible.
        hole.Transform.LocalPosition = new Vector3(0, 0, 0.001f);
        hole.Transform.LocalScale = new Vector3(0.035f, 0.035f, 0.006f);
        var h = MeshRenderer.Add(hole, PrimitiveShape.Sphere, new Color(0.03f, 0.028f, 0.025f));
        h.Material.Unlit = true;
        h.CastShadows = false;
        o.AddComponent<PooledEffect>();
        return o;
    }

    /// <summary>
    /// Builds an unlit, glowing, see-through streak that casts no shadow. Neither size nor
    /// direction is set here, and it carries TracerEffect in place of PooledEffect.
    /// </summary>
    static SceneObject Tracer()
    {
        var o = new SceneObject(ImpactHandler.TracerTemplate);
        var streak = new SceneObject("Streak", o.Transform);
        var color = new Color(1f, 0.9f, 0.6f, 0.55f);
        var r = streak.AddComponent<MeshRenderer>(m =>
        {
            m.Mesh = Mesh.Primitive(PrimitiveShape.Cube);
            m.Material = new Material(color) { Unlit = true, Transparent = true, Emission = new Color(1f, 0.8f, 0.45f) };
            m.CastShadows = false;
        });
        // Hands over the renderer, giving TracerEffect direct access to the streak's material and
        // transform.
        o.AddComponent<TracerEffect>(t => t.streak = r);
        return o;
    }
}
