/*
 * Assembles explosion and flame effects from particle systems, lights and sound. RegisterAll
 * stores two builders under template names; each creates a root object and hangs one-shot emitters
 * under it through Burst. The grenade blast also gets a flash that LightFade dims frame by frame,
 * an audio source, and the component that receives the explosion sound names. Flame works
 * differently: it is no template but attaches a continuous emitter straight to a nozzle and
 * returns it for the caller to control.
 */
using System.Numerics;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Combat;

namespace Hordefall.Game.Content.Effects;

/// <summary>
/// The blast effects: the fireball with smoke and debris that every grenade, bomblet and barrel
/// shows (it carries the push and the one explosion sound), the cluster bomb's opening pop, and the
/// flamethrower's flame.
/// </summary>
public static class BlastEffects
{
    /// <summary>
    /// Each name serves both as the template key and as the name of the root object.
    /// </summary>
    public const string GrenadeBlast = "GrenadeBlast", BombOpen = "BombOpen";
    public static readonly string[] ExplosionSounds = ["explosion", "explosion_2", "explosion_3"];

    public static void RegisterAll()
    {
        Templates.Register(GrenadeBlast, BuildGrenadeBlast);
        Templates.Register(BombOpen, BuildBombOpen);
    }

    /// <summary>Fireball, smoke, flying debris, a short bright light, the push and the sound.</summary>
    public static SceneObject BuildGrenadeBlast()
    {
        var root = new SceneObject(GrenadeBlast);
        Burst(root.Transform, "Fireball", burst: 70, life: 0.55f, speed: 7f, size: 1.3f, endSize: 2.4f,
            new Color(1f, 0.8f, 0.35f, 1f), new Color(0.9f, 0.2f, 0.02f, 0f), additive: true, drag: 4f, gravity: -0.2f);
        Burst(root.Transform, "Core", burst: 12, life: 0.25f, speed: 1.5f, size: 2.6f, endSize: 3.4f,
            new Color(1f, 0.95f, 0.7f, 1f), new Color(1f, 0.5f, 0.1f, 0f), additive: true, drag: 2f, gravity: 0f);
        // Smoke is the longest-lived layer at 2.6 seconds, twice the debris, so removing the
        // object earlier than that cuts it off visibly.
        Burst(root.Transform, "Smoke", burst: 40, life: 2.6f, speed: 3.5f, size: 1.1f, endSize: 3.6f,
            new Color(0.34f, 0.32f, 0.3f, 0.7f), new Color(0.45f, 0.43f, 0.4f, 0f), additive: false, drag: 1.6f, gravity: -0.08f);
        // Positive gravity pulls the debris down, while the small negative values on fireball and
        // smoke let them rise.
        Burst(root.Transform, "Debris", burst: 30, life: 1.3f, speed: 11f, size: 0.12f, endSize: 0.08f,
            new Color(0.15f, 0.12f, 0.1f, 1f), new Color(0.1f, 0.08f, 0.06f, 0.6f), additive: false, drag: 0.4f, gravity: 1.5f);
        var light = new SceneObject("Flash", root.Transform);
        light.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        var l = light.AddComponent<Light>(x => { x.Type = LightType.Point; x.Color = new Color(1f, 0.7f, 0.35f); x.Intensity = 4f; x.Range = 16f; });
        // LightFade gets its light handed over here and does not search for one; without this
        // assignment its Update does nothing.
        light.AddComponent<LightFade>(f => { f.light = l; f.seconds = 0.6f; });
        root.AddComponent<AudioSource>(s => { s.SpatialBlend = 1f; s.MinDistance = 6f; s.MaxDistance = 200f; });
        root.AddComponent<explosionForce>(f => f.explodeSoundNames = ExplosionSounds);
        return root;
    }

    /// <summary>
    /// Purely visual: no light, audio source or explosionForce is added, so the opening itself
    /// neither pushes nor sounds.
    /// </summary>
    public static SceneObject BuildBombOpen()
    {
        var root = new SceneObject(BombOpen);
        Burst(root.Transform, "Pop", burst: 25, life: 0.3f, speed: 5f, size: 0.5f, endSize: 0.9f,
            new Color(1f, 0.9f, 0.6f, 1f), new Color(1f, 0.4f, 0.1f, 0f), additive: true, drag: 3f, gravity: 0f);
        Burst(root.Transform, "Puff", burst: 14, life: 1.4f, speed: 1.6f, size: 0.6f, endSize: 1.6f,
            new Color(0.5f, 0.5f, 0.5f, 0.7f), new Color(0.6f, 0.6f, 0.6f, 0f), additive: false, drag: 1.5f, gravity: -0.05f);
        return root;
    }

    /// <summary>
    /// Creates a child emitter that fires once. The continuous rate is zero and the whole count
    /// comes from Burst, so a short Duration is enough. The sphere shape throws particles out in
    /// all directions.
    /// </summary>
    static ParticleSystem Burst(Transform parent, string name, int burst, float life, float speed, float size, float endSize,
        Color start, Color end, bool additive, float drag, float gravity)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnAwake = true;
            p.Looping = false;
            p.Duration = 0.05f;
            p.EmissionRate = 0f;
            p.Burst = burst;
            p.Shape = ParticleShape.Sphere;
            p.ShapeRadius = 0.3f;
            p.Lifetime = life;
            p.LifetimeVariation = 0.35f;
            p.StartSpeed = speed;
            p.SpeedVariation = 0.5f;
            p.StartSize = size;
            p.EndSize = endSize;
            p.StartColor = start;
            p.EndColor = end;
            p.Additive = additive;
            p.Drag = drag;
            p.GravityModifier = gravity;
            // The cap equals the burst, so the full count fits and nothing is reserved beyond it.
            p.MaxParticles = burst;
        });
    }

    /// <summary>
    /// The flamethrower's flame at the nozzle: a fast cone of fire that widens and fades, its emission
    /// switched by the weapon; its particles stop at walls and report the zombie parts they touch.
    /// </summary>
    public static ParticleSystem Flame(Transform nozzle)
    {
        var o = new SceneObject("Flame", nozzle);
        var ps = o.AddComponent<ParticleSystem>(p =>
        {
            // Stays silent until the caller starts it through the returned system; looping then
            // keeps it burning until stopped.
            p.PlayOnAwake = false;
            p.Looping = true;
            p.EmissionRate = 50f;
            p.Shape = ParticleShape.Cone;
            p.ConeAngle = 9f;
            p.Lifetime = 0.5f;
            p.LifetimeVariation = 0.3f;
            p.StartSpeed = 14f;
            p.SpeedVariation = 0.2f;
            p.StartSize = 0.3f;
            p.EndSize = 2f;
            p.StartColor = new Color(1f, 0.85f, 0.45f, 1f);
            p.EndColor = new Color(0.8f, 0.15f, 0.02f, 0f);
            p.Additive = true;
            p.Drag = 1.2f;
            p.GravityModifier = -0.15f;
            // At 50 per second and 0.5 seconds of life about 25 particles are alive, so 48 leaves
            // room for the longer-lived ones. Raise it along with rate or lifetime.
            p.MaxParticles = 48;
        });
        return ps;
    }
}

/// <summary>Dims its light to nothing over a few tenths of a second, then switches it off.</summary>
public sealed class LightFade : Component
{
    public Light? light;
    public float seconds = 0.5f;
    /// <summary>
    /// A negative start means the fade has not begun. Nothing sets it back, so each component fades
    /// once.
    /// </summary>
    float start = -1f, full;

    protected override void Update()
    {
        if (light == null) return;
        // The full intensity is read at the first Update and not on creation, so the fade starts
        // from whatever the light was set to by then.
        if (start < 0f) { start = (float)Clock.Time; full = light.Intensity; }
        // The lower bound avoids dividing by zero when seconds is 0. With an intensity of 4 over
        // 0.6 seconds, the light is at 2 after 0.3 seconds and at 0 after 0.6.
        float t = ((float)Clock.Time - start) / MathF.Max(0.01f, seconds);
        light.Intensity = full * MathF.Max(0f, 1f - t);
        if (t >= 1f) light.Enabled = false;
    }
}
