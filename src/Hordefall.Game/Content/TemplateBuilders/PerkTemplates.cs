/*
 * Fits a character with what its perks need and builds the two templates that the redeemer perk
 * spawns. Attach makes the glow first, then the perk processor that refers to it, then the HUD
 * panel that refers to the processor, and returns the processor to the caller. The processor
 * receives its rocket, blast and airstrike as template names, so those must be registered before a
 * perk uses them. The rocket and blast are assembled from primitives, particle systems and lights,
 * and BlastPush applies the blast's force and damage when it starts.
 */
using System.Numerics;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Ui;
using Hordefall.Game.Combat;
using Hordefall.Game.Content.Effects;
using Hordefall.Game.Content.Hud;
using Hordefall.Game.Hud;
using Hordefall.Game.Perks;
using Hordefall.Game.Player;

namespace Hordefall.Game.Content.TemplateBuilders;

/// <summary>
/// What the perks need on a character (the perk processor with its panel on the HUD, the glow object,
/// the sounds) and the effect templates they create: the redeemer's rocket and its blast. The
/// airstrike drops the cluster bomb of the explosives.
/// </summary>
public static class PerkTemplates
{
    /// <summary>
    /// Used for registering, for naming the built roots and for the processor's prefab fields, so
    /// the three cannot drift apart.
    /// </summary>
    public const string RedeemerRocket = "RedeemerRocket", RedeemerBlast = "RedeemerBlast";

    /// <summary>
    /// Covers the redeemer only. The airstrike's bomb is registered by
    /// ExplosivesTemplates.RegisterAll, which has to run as well for that perk.
    /// </summary>
    public static void RegisterAll()
    {
        Templates.Register(RedeemerRocket, BuildRocket);
        Templates.Register(RedeemerBlast, BuildBlast);
    }

    /// <summary>Adds the perks to a character: processor and remote calls on the root, the glow on the body, the panel on the HUD.</summary>
    public static PerksProcessor Attach(SceneObject root, SceneObject body, HUDProcessing hud, Transform aimTarget, MeshRenderer? crosshair, RectTransform? screenCrosshair)
    {
        // Built before the processor because its renderer is assigned in the initializer below.
        var glow = BuildGlow(body);
        root.AddComponent<PerksRPC>();
        var perks = root.AddComponent<PerksProcessor>(p =>
        {
            p.player = body.Transform;
            p.aimObject = aimTarget;
            // Both crosshairs may be null and are passed on as they are.
            p.crosshair = crosshair;
            p.screenCrosshair = screenCrosshair;
            // This is the aura's renderer alone; the ring and the light are reached through the
            // PerkGlow component.
            p.ggRenderer = glow;
            p.airStrikePrefab = ExplosivesTemplates.AirstrikeBomb;
            p.redeemerRocketPrefab = RedeemerRocket;
            p.redeemerExplosionPrefab = RedeemerBlast;
            p.redeemerPre = SoundBank.Get("perk_redeemer_pre");
            p.redeemerSound = SoundBank.Get("perk_redeemer");
            p.fearClip = SoundBank.Get("perk_fear");
            p.fireAmmoClip = SoundBank.Get("perk_fire_ammo");
            p.undeadClip = SoundBank.Get("perk_undead");
            p.allAmmoClip = SoundBank.Get("perk_all_ammo");
            p.readyClip = SoundBank.Get("perk_ready");
        });
        // Needs the finished processor, so it has to come after the AddComponent call above.
        PerksLayout.Build(hud, perks);
        // The camera flies out from behind the shoulder: 12 m back, a little to the right and high up.
        root.AddComponent<CameraSFXProcessor>(c =>
        {
            // Looked up by name at this moment, so the camera holder must already be under the
            // root when Attach is called.
            c.cameraAnchor = root.Transform.FindDeep("CameraHolder");
            c.camDirection = new Vector3(-1f, 0.3f, 1.2f);
            c.camDistance = 12f;
        });
        return perks;
    }

    /// <summary>
    /// The glow object: a translucent aura around the body, a ring at the feet and a coloured light,
    /// all on the glow material that every character shares; hidden while nothing glows.
    /// </summary>
    static MeshRenderer BuildGlow(SceneObject body)
    {
        // Parented to the body, so the glow follows the character without any code of its own for
        // that.
        var glow = new SceneObject("PerkGlow", body.Transform);
        var aura = new SceneObject("Aura", glow.Transform);
        aura.Transform.LocalPosition = new Vector3(0f, 0.95f, 0f);
        aura.Transform.LocalScale = new Vector3(0.95f, 1.05f, 0.95f);
        // The component is added directly instead of through MeshRenderer.Add because it takes no
        // colour here and has to start invisible. Shadows are off so that the aura does not darken
        // the character or the ground.
        var auraRenderer = aura.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.Primitive(PrimitiveShape.Capsule); r.CastShadows = false; r.Visible = false; });
        var ring = new SceneObject("Ring", glow.Transform);
        ring.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        ring.Transform.LocalScale = new Vector3(1.6f, 0.02f, 1.6f);
        var ringRenderer = ring.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.Primitive(PrimitiveShape.Cylinder); r.CastShadows = false; r.Visible = false; });
        var lamp = new SceneObject("GlowLight", glow.Transform);
        lamp.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        // Off in two ways, disabled and at zero intensity, so both must be raised before the light
        // shows.
        var light = lamp.AddComponent<Light>(l => { l.Type = LightType.Point; l.Range = 6f; l.Intensity = 0f; l.Enabled = false; });
        // Groups both renderers and the light in one component, so that they can be driven
        // together. A further glowing part has to be added to this list as well.
        glow.AddComponent<PerkGlow>(g => { g.renderers = [auraRenderer, ringRenderer]; g.glowLight = light; });
        return auraRenderer;
    }

    /// <summary>The redeemer's rocket: a long body with fins and a burning exhaust that leaves smoke behind.</summary>
    public static SceneObject BuildRocket()
    {
        var root = new SceneObject(RedeemerRocket);
        // The solid parts go under Model, while flame, smoke and light hang on the root.
        // RocketFlight is given Model as its body, so it can act on the hull without touching the
        // trail.
        var model = new SceneObject("Model", root.Transform);
        var hull = new SceneObject("Hull", model.Transform);
        MeshRenderer.Add(hull, PrimitiveShape.Capsule, new Color(0.82f, 0.82f, 0.78f)).CastShadows = false;
        // The capsule stands along Y, and this lays it along Z, the axis on which the nose is in
        // front and the exhaust behind. The 1.4 in the Y scale therefore becomes the length of the
        // rocket.
        hull.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        hull.Transform.LocalScale = new Vector3(0.5f, 1.4f, 0.5f);
        var nose = new SceneObject("Nose", model.Transform);
        nose.Transform.LocalPosition = new Vector3(0f, 0f, 1.3f);
        nose.Transform.LocalScale = new Vector3(0.42f, 0.42f, 0.6f);
        MeshRenderer.Add(nose, PrimitiveShape.Sphere, new Color(0.75f, 0.1f, 0.08f)).CastShadows = false;
        for (int i = 0; i < 4; i++)
        {
            var fin = new SceneObject("Fin" + i, model.Transform);
            fin.Transform.LocalRotation = MathUtil.Euler(0f, 0f, i * 90f);
            // Turns the offset by the fin's own rotation, so that position and angle agree. Fin 0
            // is at (0, 0.35, -1.1) and fin 1, a quarter turn on, at (-0.35, 0, -1.1); the turn is
            // about Z, so the distance along the hull stays the same.
            fin.Transform.LocalPosition = Vector3.Transform(new Vector3(0f, 0.35f, -1.1f), fin.Transform.LocalRotation);
            fin.Transform.LocalScale = new Vector3(0.05f, 0.4f, 0.55f);
            MeshRenderer.Add(fin, PrimitiveShape.Cube, new Color(0.3f, 0.32f, 0.3f)).CastShadows = false;
        }
        var exhaust = new SceneObject("Exhaust", model.Transform);
        exhaust.Transform.LocalPosition = new Vector3(0f, 0f, -1.5f);
        exhaust.Transform.LocalScale = new Vector3(0.35f, 0.35f, 0.5f);
        // Replaces the material that Add created with an unlit, emissive one, so the exhaust looks
        // bright whatever the scene lighting.
        MeshRenderer.Add(exhaust, PrimitiveShape.Sphere, new Color(1f, 0.75f, 0.3f)).Material = new Material(new Color(1f, 0.75f, 0.3f)) { Unlit = true, Emission = new Color(1f, 0.6f, 0.2f) };
        var flame = new SceneObject("Flame", root.Transform);
        flame.Transform.LocalPosition = new Vector3(0f, 0f, -1.6f);
        // The fire: short-lived and additive. At 90 a second for 0.35 s about 32 particles are
        // alive at once, under the cap of 64.
        flame.AddComponent<ParticleSystem>(p =>
        {
            p.Looping = true; p.EmissionRate = 90f; p.Lifetime = 0.35f; p.StartSpeed = 2f; p.SpeedVariation = 0.5f;
            p.StartSize = 0.7f; p.EndSize = 1.3f; p.Shape = ParticleShape.Sphere; p.ShapeRadius = 0.15f;
            p.StartColor = new Color(1f, 0.85f, 0.4f, 1f); p.EndColor = new Color(1f, 0.3f, 0.05f, 0f); p.Additive = true; p.MaxParticles = 64;
        });
        // The smoke, a second system on the same object. At 45 a second for 2.2 s about 99
        // particles are alive, under the cap of 128; a higher rate or longer life needs a higher
        // cap, or the trail thins out.
        flame.AddComponent<ParticleSystem>(p =>
        {
            p.Looping = true; p.EmissionRate = 45f; p.Lifetime = 2.2f; p.StartSpeed = 0.6f; p.SpeedVariation = 0.5f;
            p.StartSize = 0.8f; p.EndSize = 3f; p.Shape = ParticleShape.Sphere; p.ShapeRadius = 0.2f; p.Drag = 1f;
            p.StartColor = new Color(0.6f, 0.58f, 0.55f, 0.65f); p.EndColor = new Color(0.5f, 0.5f, 0.5f, 0f); p.MaxParticles = 128;
        });
        var l = new SceneObject("Light", root.Transform);
        l.Transform.LocalPosition = new Vector3(0f, 0f, -1.8f);
        l.AddComponent<Light>(x => { x.Type = LightType.Point; x.Color = new Color(1f, 0.65f, 0.3f); x.Intensity = 3f; x.Range = 14f; });
        root.AddComponent<RocketFlight>(f => f.body = model.Transform);
        return root;
    }

    /// <summary>The redeemer's blast: a towering fireball, a ground-hugging shock ring, a smoke column, a long flash and the push.</summary>
    public static SceneObject BuildBlast()
    {
        var root = new SceneObject(RedeemerBlast);
        // The last three numbers are drag, gravity and emitter radius. Negative gravity makes the
        // fireball and smoke rise, while the debris has 1.6 and drops.
        Burst(root.Transform, "Fireball", 180, 1.3f, 15f, 3.6f, 8f, new Color(1f, 0.85f, 0.45f, 1f), new Color(0.9f, 0.25f, 0.03f, 0f), true, 3f, -0.3f, 1f);
        Burst(root.Transform, "Core", 30, 0.5f, 3f, 8f, 12f, new Color(1f, 0.97f, 0.8f, 1f), new Color(1f, 0.55f, 0.15f, 0f), true, 2f, 0f, 1f);
        var ring = Burst(root.Transform, "ShockRing", 120, 0.9f, 26f, 1.6f, 3.2f, new Color(0.95f, 0.9f, 0.8f, 0.8f), new Color(0.6f, 0.55f, 0.5f, 0f), false, 2.5f, 0f, 0.3f);
        ring.Shape = ParticleShape.Sphere;
        // Flattening the emitter to a twentieth of its height is what turns a spherical burst into
        // a ring along the ground.
        ring.Transform.LocalScale = new Vector3(1f, 0.05f, 1f);
        var smoke = Burst(root.Transform, "Smoke", 60, 5f, 5f, 1.5f, 9f, new Color(0.32f, 0.3f, 0.28f, 0.45f), new Color(0.42f, 0.4f, 0.38f, 0f), false, 1.4f, -0.4f, 1.5f);
        smoke.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        Burst(root.Transform, "Debris", 70, 1.8f, 20f, 0.25f, 0.15f, new Color(0.16f, 0.12f, 0.1f, 1f), new Color(0.1f, 0.08f, 0.06f, 0.5f), false, 0.3f, 1.6f, 1f);
        var flash = new SceneObject("Flash", root.Transform);
        flash.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        var light = flash.AddComponent<Light>(x => { x.Type = LightType.Point; x.Color = new Color(1f, 0.72f, 0.4f); x.Intensity = 5f; x.Range = 45f; });
        // Fades the light it is handed over 1.6 s, so the light has to be created first.
        flash.AddComponent<LightFade>(f => { f.light = light; f.seconds = 1.6f; });
        // Overrides all three defaults of BlastPush, for a wider reach and a stronger hit.
        root.AddComponent<BlastPush>(b => { b.radius = 14f; b.power = 500f; b.damage = 400f; });
        return root;
    }

    /// <summary>
    /// Emits one puff: the continuous rate is zero and the whole count comes from Burst.
    /// MaxParticles equals that count, so no particle is cut off; 180 requested means room for 180.
    /// An endSize below size makes particles shrink, as the debris does from 0.25 to 0.15. The
    /// system is returned so that callers can still move or reshape it.
    /// </summary>
    static ParticleSystem Burst(Transform parent, string name, int burst, float life, float speed, float size, float endSize,
        Color start, Color end, bool additive, float drag, float gravity, float radius)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnAwake = true; p.Looping = false; p.Duration = 0.05f; p.EmissionRate = 0f; p.Burst = burst;
            p.Shape = ParticleShape.Sphere; p.ShapeRadius = radius; p.Lifetime = life; p.LifetimeVariation = 0.35f;
            p.StartSpeed = speed; p.SpeedVariation = 0.5f; p.StartSize = size; p.EndSize = endSize;
            p.StartColor = start; p.EndColor = end; p.Additive = additive; p.Drag = drag; p.GravityModifier = gravity; p.MaxParticles = burst;
        });
    }
}

/// <summary>Pushes the loose bodies around a blast and breaks the props in reach, once, when it appears.</summary>
public sealed class BlastPush : Component
{
    /// <summary>
    /// Defaults for a blast whose builder sets nothing.
    /// </summary>
    public float radius = 10f, power = 300f, damage = 150f;

    /// <summary>
    /// Position and fields are read when Start runs and not when the component is added, so the
    /// blast has to be placed and configured by then. Later moves have no effect on the push.
    /// </summary>
    protected override void Start() => explosionForce.Push(Transform.Position, radius, power, damage);
}
