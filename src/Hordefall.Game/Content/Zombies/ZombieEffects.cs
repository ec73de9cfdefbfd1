/*
 * Builds the blood, gore, pool and fire objects of the zombies out of particle systems and flat
 * cylinders. Register hands one factory per effect to Templates, keyed by the names in
 * ZombieTemplates.Bloods, so that array must be ready and keep its order. The blood factories
 * start from the settings in Particles and then override what differs. Flame stands apart: it is
 * not registered but called directly while a zombie is built, and hangs under the given chest.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;

namespace Hordefall.Game.Content.Zombies;

/// <summary>The blood and gore effect templates (particles looking along the template's forward axis) and the burning flame.</summary>
public static class ZombieEffects
{
    static readonly Color Dark = new(0.38f, 0.02f, 0.02f, 1f), Bright = new(0.6f, 0.05f, 0.04f, 1f);

    /// <summary>
    /// The index picks the recipe, so reordering Bloods would give effects the wrong look. In this
    /// table the two Burst entries are wrapped in SelfRemoving; the sprays, flows and pool get no
    /// timed removal here.
    /// </summary>
    public static void Register()
    {
        var b = ZombieTemplates.Bloods;
        Templates.Register(b[0], () => Spray(b[0], 40, 3.5f, 18f, 0.07f));
        Templates.Register(b[1], () => SelfRemoving(Burst(b[1], 60, 3f, 0.09f, new Color(0.7f, 0.55f, 0.5f, 1f)), 2f));
        Templates.Register(b[2], () => Spray(b[2], 25, 2.5f, 22f, 0.06f));
        Templates.Register(b[3], () => Spray(b[3], 40, 3.5f, 18f, 0.07f));
        Templates.Register(b[4], () => SelfRemoving(Burst(b[4], 90, 3.5f, 0.1f, Bright), 2f));
        Templates.Register(b[5], () => Flow(b[5], 8f));
        Templates.Register(b[6], () => Spray(b[6], 14, 2f, 25f, 0.05f));
        Templates.Register(b[7], () => Spray(b[7], 14, 2f, 25f, 0.05f));
        Templates.Register(b[8], () => Flow(b[8], 6f, pool: true));
        Templates.Register(PoolName, Pool);
    }

    /// <summary>The pool that spreads under a dead body.</summary>
    public const string PoolName = "ZBlood_Pool";

    static SceneObject Pool()
    {
        var o = new SceneObject(PoolName);
        var disc = new SceneObject("Disc", o.Transform);
        // The 6 mm lift keeps the disc from coinciding with the ground when the root stands at
        // ground level.
        disc.Transform.LocalPosition = new Vector3(0f, 0.006f, 0f);
        disc.Transform.LocalScale = new Vector3(0.1f, 0.004f, 0.1f);
        MeshRenderer.Add(disc, PrimitiveShape.Cylinder, Dark);
        o.AddComponent<BloodPool>();
        return o;
    }

    /// <summary>Spreads a pool to its full size over a few seconds.</summary>
    sealed class BloodPool : Component
    {
        float t;
        Transform? disc;

        /// <summary>
        /// Relies on Pool making the disc the first child; with no child the field stays null and
        /// Update does nothing.
        /// </summary>
        protected override void Start() => disc = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;

        protected override void Update()
        {
            if (disc == null || t >= 1f) return;
            // Progress runs from 0 to 1 in four seconds of clock time and is capped at 1, after
            // which the early return above ends the work.
            t = MathF.Min(1f, t + Clock.DeltaTime / 4f);
            // Ease-out: quick at first, slowing towards the end. At t = 0.5 (2 s) r is 0.1 + 1.1 *
            // 0.75 = 0.925; at t = 1 it is 1.2, with a depth of 0.96.
            float r = 0.1f + 1.1f * (1f - (1f - t) * (1f - t));
            disc.LocalScale = new Vector3(r, 0.004f, r * 0.8f);
        }
    }

    static SceneObject SelfRemoving(SceneObject o, float seconds)
    {
        // The delay must outlast the particles: the two seconds passed by Register exceed the 1.2
        // s lifetime of the chunks.
        SceneObject.Destroy(o, seconds);
        return o;
    }

    /// <summary>
    /// With looping off and a zero emission rate, nothing is emitted until the caller sets a Burst
    /// or, as Flow does, a rate.
    /// </summary>
    static ParticleSystem Particles(SceneObject o) => o.AddComponent<ParticleSystem>(p =>
    {
        p.StartColor = Bright;
        p.EndColor = Dark.WithAlpha(0f);
        p.GravityModifier = 1f;
        p.Drag = 0.5f;
        p.Looping = false;
        p.EmissionRate = 0f;
    });

    static SceneObject Spray(string name, int count, float speed, float cone, float size)
    {
        var o = new SceneObject(name);
        var p = Particles(o);
        p.Burst = count; p.StartSpeed = speed; p.SpeedVariation = 0.5f; p.ConeAngle = cone;
        p.StartSize = size; p.EndSize = size * 0.6f; p.Lifetime = 0.7f; p.LifetimeVariation = 0.3f; p.Duration = 0.2f;
        return o;
    }

    static SceneObject Burst(string name, int count, float speed, float size, Color chunks)
    {
        var o = new SceneObject(name);
        var p = Particles(o);
        p.Shape = ParticleShape.Sphere;
        p.Burst = count; p.StartSpeed = speed; p.SpeedVariation = 0.6f; p.StartSize = size; p.EndSize = size * 1.6f;
        p.Lifetime = 0.9f; p.LifetimeVariation = 0.4f; p.Duration = 0.2f; p.StartColor = Bright;
        var bits = new SceneObject("Chunks", o.Transform);
        // Chunks need their own system because count, size and colours differ from the blood. Both
        // colours are replaced, or the pieces would fade to dark red like drops.
        var q = Particles(bits);
        q.Shape = ParticleShape.Sphere; q.Burst = 8; q.StartSpeed = speed * 0.8f; q.StartSize = size * 0.6f; q.EndSize = size * 0.5f;
        q.Lifetime = 1.2f; q.StartColor = chunks; q.EndColor = chunks.WithAlpha(0.3f);
        return o;
    }

    static SceneObject Flow(string name, float seconds, bool pool = false)
    {
        var o = new SceneObject(name);
        var p = Particles(o);
        // A steady trickle instead of a burst: 9 per second living 0.8 s keeps about 7 alive, well
        // below the cap of 16.
        p.Looping = false; p.Duration = seconds; p.EmissionRate = pool ? 6f : 9f; p.StartSpeed = 0.3f; p.ConeAngle = 10f;
        p.StartSize = 0.03f; p.EndSize = 0.02f; p.Lifetime = 0.8f; p.MaxParticles = 16;
        if (pool)
        {
            // This puddle keeps its size, unlike the one BloodPool spreads, and goes with the
            // effect as its child.
            var puddle = new SceneObject("Pool", o.Transform);
            puddle.Transform.LocalScale = new Vector3(0.16f, 0.005f, 0.16f);
            MeshRenderer.Add(puddle, PrimitiveShape.Cylinder, Dark);
        }
        return o;
    }

    /// <summary>The looping fire and smoke of a burning zombie (under the chest).</summary>
    public static SceneObject Flame(Transform chest)
    {
        var o = new SceneObject("flame", chest);
        o.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        o.Transform.LocalRotation = MathUtil.Euler(-90f, 0f, 0f);
        o.AddComponent<ParticleSystem>(p =>
        {
            p.Looping = true; p.EmissionRate = 60f; p.Shape = ParticleShape.Sphere; p.ShapeRadius = 0.25f;
            p.StartSpeed = 1.2f; p.StartSize = 0.22f; p.EndSize = 0.05f; p.Lifetime = 0.6f; p.LifetimeVariation = 0.3f;
            p.StartColor = new Color(1f, 0.75f, 0.2f, 0.9f); p.EndColor = new Color(0.9f, 0.2f, 0.05f, 0f); p.Additive = true;
            p.GravityModifier = -0.3f; p.MaxParticles = 80;
        });
        // Smoke is a child of the flame, so it shares its place and tilt and is switched along
        // with it. About 19 puffs live at once (12 per second for 1.6 s), under the cap of 30.
        var smoke = new SceneObject("smoke", o.Transform);
        smoke.AddComponent<ParticleSystem>(p =>
        {
            p.Looping = true; p.EmissionRate = 12f; p.StartSpeed = 1.4f; p.StartSize = 0.3f; p.EndSize = 0.8f; p.Lifetime = 1.6f;
            p.StartColor = new Color(0.2f, 0.2f, 0.2f, 0.5f); p.EndColor = new Color(0.3f, 0.3f, 0.3f, 0f); p.GravityModifier = -0.15f; p.MaxParticles = 30;
        });
        return o;
    }
}
