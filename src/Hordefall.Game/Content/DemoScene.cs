/*
 * Builds the demo scene in code, with no asset files behind its meshes or ground texture. Register
 * stores the builder under a name. When the builder runs, it sets the global render settings
 * first, then places camera, sun, ground, props, fire and lamp, and finally hands over to DemoUi
 * for the interface. Free-standing shapes go through Prop in world space, while the dummy's pieces
 * go through Part in the dummy's own space. Once the scene runs, FlickeringLight records the fire
 * light's starting values in Start and moves around them in each Update.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;

namespace Hordefall.Game.Content;

/// <summary>A small lit scene used until the game's own scenes exist: a dusky yard with a campfire.</summary>
public static class DemoScene
{
    public const string Name = "demo";

    /// <summary>
    /// Passes Build as a delegate and does not run it, so registering creates no objects and
    /// touches no render settings.
    /// </summary>
    public static void Register() => Scenes.Register(Name, Build);

    static void Build(Scene scene)
    {
        // Sky and fog share one colour, so distant geometry fades into the background without a
        // visible edge. Change both together.
        RenderSettings.SkyColor = new Color(0.38f, 0.44f, 0.52f);
        RenderSettings.FogColor = new Color(0.38f, 0.44f, 0.52f);
        RenderSettings.FogEnabled = true;
        RenderSettings.FogDensity = 0.045f;
        RenderSettings.AmbientColor = new Color(0.30f, 0.33f, 0.40f);
        // Reset has to come before the vignette is set; the other way round it would undo the
        // value.
        PostEffects.Reset();
        PostEffects.VignetteIntensity = 0.55f;

        var cam = SceneObject.Create("Main Camera", new Vector3(-1.5f, 3.2f, -8.5f), Quaternion.Identity);
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>(c => { c.FieldOfView = 55f; c.Far = 200f; });
        // Replaces the identity rotation given at creation, so the view follows from the camera's
        // position and this target near the fire. Moving the camera means calling LookAt again.
        cam.Transform.LookAt(new Vector3(0.3f, 0.9f, 1.5f));

        // A directional light shines the same way everywhere, so only the rotation matters here
        // and the zero position has no effect.
        var sun = SceneObject.Create("Sun", Vector3.Zero, MathUtil.Euler(42f, -35f, 0f));
        sun.Tag = "MainLight";
        sun.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Color = new Color(1f, 0.88f, 0.72f); l.Intensity = 0.85f; });

        var ground = SceneObject.Create("Ground", Vector3.Zero, Quaternion.Identity);
        ground.Transform.LocalScale = new Vector3(80f, 1f, 80f);
        ground.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Mesh.Primitive(PrimitiveShape.Plane);
            r.Material = new Material(new Color(0.42f, 0.45f, 0.36f)) { Texture = GroundTexture(), TextureScale = new Vector2(40f, 40f) };
        });

        // Crates, a barrel and a few shapes around the fire.
        Prop("Crate", PrimitiveShape.Cube, new Vector3(-3.2f, 0.5f, 2.2f), Vector3.One, MathUtil.Euler(0, 18, 0), new Color(0.55f, 0.38f, 0.22f));
        Prop("Crate (2)", PrimitiveShape.Cube, new Vector3(-2.1f, 0.4f, 1.6f), new Vector3(0.8f), MathUtil.Euler(0, -12, 0), new Color(0.50f, 0.34f, 0.20f));
        Prop("Crate (3)", PrimitiveShape.Cube, new Vector3(-2.9f, 1.35f, 2.3f), new Vector3(0.7f), MathUtil.Euler(0, 40, 0), new Color(0.58f, 0.41f, 0.25f));
        Prop("Barrel", PrimitiveShape.Cylinder, new Vector3(2.6f, 0.6f, 2.4f), new Vector3(0.8f, 1.2f, 0.8f), Quaternion.Identity, new Color(0.25f, 0.36f, 0.30f));
        Prop("Barrel (2)", PrimitiveShape.Cylinder, new Vector3(3.4f, 0.6f, 3.1f), new Vector3(0.8f, 1.2f, 0.8f), Quaternion.Identity, new Color(0.55f, 0.20f, 0.16f));
        Prop("Boulder", PrimitiveShape.Sphere, new Vector3(4.5f, 0.6f, 6.5f), new Vector3(2.0f, 1.4f, 1.7f), MathUtil.Euler(0, 25, 0), new Color(0.46f, 0.46f, 0.48f));
        Prop("Marker", PrimitiveShape.Cone, new Vector3(1.4f, 0.35f, -0.6f), new Vector3(0.45f, 0.7f, 0.45f), Quaternion.Identity, new Color(0.95f, 0.45f, 0.08f));
        Prop("Marker (2)", PrimitiveShape.Cone, new Vector3(-1.0f, 0.35f, -1.2f), new Vector3(0.45f, 0.7f, 0.45f), Quaternion.Identity, new Color(0.95f, 0.45f, 0.08f));
        Prop("Post", PrimitiveShape.Capsule, new Vector3(-5.5f, 1.6f, 6f), new Vector3(0.35f, 1.6f, 0.35f), Quaternion.Identity, new Color(0.35f, 0.28f, 0.22f));
        Prop("Post (2)", PrimitiveShape.Capsule, new Vector3(6.5f, 1.6f, 10f), new Vector3(0.35f, 1.6f, 0.35f), Quaternion.Identity, new Color(0.35f, 0.28f, 0.22f));
        // A training dummy, arms out like the ones it stands in for.
        var dummy = SceneObject.Create("Dummy", new Vector3(2.1f, 0f, 4.4f), MathUtil.Euler(0, 200f, 0));
        // Offsets are measured from the dummy's feet at y = 0. Its yaw of 200 degrees turns local
        // +Z almost straight at the camera, so the arms, centred at z = 0.3, reach towards the
        // viewer.
        Part(dummy, "Body", PrimitiveShape.Capsule, new Vector3(0, 0.95f, 0), new Vector3(0.55f, 0.5f, 0.4f), Quaternion.Identity, new Color(0.30f, 0.40f, 0.27f));
        Part(dummy, "Head", PrimitiveShape.Sphere, new Vector3(0, 1.75f, 0.05f), new Vector3(0.38f), Quaternion.Identity, new Color(0.52f, 0.58f, 0.42f));
        Part(dummy, "Arm L", PrimitiveShape.Cube, new Vector3(-0.33f, 1.3f, 0.3f), new Vector3(0.14f, 0.14f, 0.7f), MathUtil.Euler(8f, 0, 0), new Color(0.30f, 0.40f, 0.27f));
        Part(dummy, "Arm R", PrimitiveShape.Cube, new Vector3(0.33f, 1.3f, 0.3f), new Vector3(0.14f, 0.14f, 0.7f), MathUtil.Euler(14f, 0, 0), new Color(0.30f, 0.40f, 0.27f));
        Part(dummy, "Pole", PrimitiveShape.Cylinder, new Vector3(0, 0.25f, 0), new Vector3(0.12f, 0.5f, 0.12f), Quaternion.Identity, new Color(0.35f, 0.28f, 0.22f));
        dummy.AddComponent<BlobShadow>(b => { b.Size = 1.2f; b.LightDirection = new Vector3(0.3f, -1f, 0.2f); });

        // A ruined wall far off fades into the fog.
        for (int i = 0; i < 9; i++)
        {
            // A fixed formula gives uneven heights that are the same on each run: i * 37 % 5
            // yields 0, 2, 4, 1, 3 and repeats, so the heights are 1.2, 1.9, 2.6, 1.55 and 2.25.
            // Placing each block at h / 2 keeps the feet level, and a 2.05 step for blocks 2 wide
            // leaves narrow cracks.
            float h = 1.2f + (i * 37 % 5) * 0.35f;
            Prop($"Wall ({i})", PrimitiveShape.Cube, new Vector3(-9f + i * 2.05f, h / 2f, 16f + (i % 3) * 0.3f), new Vector3(2f, h, 0.6f), Quaternion.Identity, new Color(0.52f, 0.50f, 0.47f));
        }

        // The campfire: logs, embers, a flickering light, flames and smoke.
        var fire = SceneObject.Create("Campfire", new Vector3(0.2f, 0f, 1.8f), Quaternion.Identity);
        for (int i = 0; i < 4; i++)
        {
            var log = SceneObject.Create($"Log ({i})", Vector3.Zero, Quaternion.Identity, fire.Transform);
            log.Transform.LocalPosition = new Vector3(0, 0.12f, 0);
            // The 90 degree roll lays the cylinder on its side and the yaw fans the logs out at 0,
            // 45, 90 and 135 degrees. Half a turn is enough because each log sticks out on both
            // sides of the centre, giving eight ends.
            log.Transform.LocalRotation = MathUtil.Euler(0, i * 45f, 90f);
            log.Transform.LocalScale = new Vector3(0.16f, 1.0f, 0.16f);
            MeshRenderer.Add(log, PrimitiveShape.Cylinder, new Color(0.22f, 0.14f, 0.09f));
        }
        var embers = SceneObject.Create("Embers", Vector3.Zero, Quaternion.Identity, fire.Transform);
        embers.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        embers.Transform.LocalScale = new Vector3(0.7f, 0.12f, 0.7f);
        embers.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Mesh.Primitive(PrimitiveShape.Sphere);
            // The emission keeps the embers bright whatever light falls on them; the point light
            // that lights the surroundings is a separate object.
            r.Material = new Material(new Color(0.3f, 0.1f, 0.03f)) { Emission = new Color(0.9f, 0.35f, 0.08f) };
        });

        var glow = SceneObject.Create("Fire Light", Vector3.Zero, Quaternion.Identity, fire.Transform);
        glow.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        glow.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = new Color(1f, 0.55f, 0.2f); l.Intensity = 2.2f; l.Range = 9f; });
        glow.AddComponent<FlickeringLight>();

        // The -90 degree pitch turns the emitter's forward axis upwards, so the cone sprays into
        // the air. The smoke below uses the same turn.
        var flames = SceneObject.Create("Flames", Vector3.Zero, MathUtil.Euler(-90f, 0, 0), fire.Transform);
        flames.Transform.LocalPosition = new Vector3(0, 0.15f, 0);
        flames.AddComponent<ParticleSystem>(p =>
        {
            p.Shape = ParticleShape.Cone; p.ConeAngle = 12f; p.ShapeRadius = 0.25f;
            // About 70 * 0.7 = 49 flames are alive at once, well under the cap of 200. Raising
            // rate or lifetime past the cap would thin the fire out.
            p.EmissionRate = 70f; p.Lifetime = 0.7f; p.LifetimeVariation = 0.3f;
            p.StartSpeed = 1.6f; p.SpeedVariation = 0.3f;
            p.StartSize = 0.55f; p.EndSize = 0.12f;
            p.StartColor = new Color(1f, 0.62f, 0.22f, 0.9f); p.EndColor = new Color(0.9f, 0.15f, 0.02f, 0f);
            p.Additive = true; p.MaxParticles = 200;
        });
        var smoke = SceneObject.Create("Smoke", Vector3.Zero, MathUtil.Euler(-90f, 0, 0), fire.Transform);
        smoke.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        smoke.AddComponent<ParticleSystem>(p =>
        {
            p.Shape = ParticleShape.Cone; p.ConeAngle = 15f; p.ShapeRadius = 0.2f;
            p.EmissionRate = 9f; p.Lifetime = 3.5f; p.LifetimeVariation = 0.25f;
            // Slightly negative gravity keeps the smoke rising while drag takes away its starting
            // speed.
            p.StartSpeed = 0.9f; p.GravityModifier = -0.02f; p.Drag = 0.3f;
            p.StartSize = 0.5f; p.EndSize = 2.2f;
            p.StartColor = new Color(0.25f, 0.25f, 0.27f, 0.45f); p.EndColor = new Color(0.45f, 0.47f, 0.5f, 0f);
            p.MaxParticles = 80;
        });

        // A cold lamp on the post at the back, so more than one light is in play.
        var lamp = SceneObject.Create("Lamp", new Vector3(-5.5f, 3.4f, 5.6f), Quaternion.Identity);
        lamp.Transform.LocalScale = new Vector3(0.25f);
        lamp.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Mesh.Primitive(PrimitiveShape.Sphere);
            r.Material = new Material(new Color(0.8f, 0.9f, 1f)) { Emission = new Color(0.6f, 0.75f, 1f), Unlit = true };
        });
        lamp.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = new Color(0.55f, 0.7f, 1f); l.Intensity = 1.4f; l.Range = 7f; });

        // The title and the button that plays a synthesized sound, at the bottom centre this view keeps clear.
        DemoUi.Build();
    }

    /// <summary>
    /// Places a shape in world space. The position is the shape's centre, so a prop stands on the
    /// ground only if y matches its half height: a crate scaled 0.8 sits at y = 0.4, a barrel 1.2
    /// high at 0.6. Change scale and y together.
    /// </summary>
    static SceneObject Prop(string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Quaternion rotation, Color color)
    {
        var o = SceneObject.Create(name, position, rotation);
        o.Transform.LocalScale = scale;
        MeshRenderer.Add(o, shape, color);
        return o;
    }

    /// <summary>
    /// Unlike Prop, takes position and rotation relative to the parent, so moving or turning the
    /// parent carries all its parts along.
    /// </summary>
    static void Part(SceneObject parent, string name, PrimitiveShape shape, Vector3 localPosition, Vector3 localScale, Quaternion localRotation, Color color)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.SetLocalPositionAndRotation(localPosition, localRotation);
        o.Transform.LocalScale = localScale;
        MeshRenderer.Add(o, shape, color);
    }

    /// <summary>Trodden earth: soft noise with a faint grid of paving.</summary>
    static Texture GroundTexture() => Texture.Generate(64, 64, (x, y) =>
    {
        // Mixes fine and coarse noise in equal shares. Hash drops fractions, so x = 0.10 and 0.12
        // fall into different fine cells (6 and 7) but the same coarse cell (1).
        float n = Hash(x * 64f, y * 64f) * 0.5f + Hash(x * 16f, y * 16f) * 0.5f;
        float edge = MathF.Min(MathF.Min(x, 1f - x), MathF.Min(y, 1f - y));
        // Darkens a thin rim on all four sides of the tile; where the texture repeats, the rims
        // meet and form the paving grid.
        float seam = edge < 0.025f ? 0.9f : 1f;
        // With n from 0 to 1 the brightness runs from 0.85 to 1.15, and from 0.765 to 1.035 on the
        // rim.
        float v = (0.85f + n * 0.3f) * seam;
        return new Color(v, v, v * 0.97f);
    });

    /// <summary>
    /// Turns a pair of cell numbers into a repeatable value from 0 to 1 inclusive, with no random
    /// state. It relies on integer multiplication wrapping on overflow, so it must not run in a
    /// checked context. The low 16 bits divided by 65535 give the result; cell (0, 0) yields
    /// exactly 0.
    /// </summary>
    static float Hash(float x, float y)
    {
        int ix = (int)x, iy = (int)y;
        uint h = (uint)(ix * 374761393 + iy * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xffff) / 65535f;
    }
}

/// <summary>Makes a light waver like a fire: its intensity and position jitter every frame.</summary>
public sealed class FlickeringLight : Component
{
    Light? light;
    float baseIntensity;
    Vector3 basePosition;
    float phase;

    /// <summary>Share of the intensity that wavers.</summary>
    public float Amount { get; set; } = 0.35f;

    /// <summary>How fast it wavers (1 is a calm fire).</summary>
    public float Speed { get; set; } = 1f;

    protected override void Start()
    {
        light = GetComponent<Light>();
        // Later frames are computed from these stored values and not from the current ones, so the
        // jitter cannot drift. It also means that an intensity or position set from outside after
        // this is overwritten by the next Update.
        baseIntensity = light?.Intensity ?? 1f;
        basePosition = Transform.LocalPosition;
        // A random offset in time keeps several such lights from wavering in step.
        phase = Rng.Range(0f, 100f);
    }

    protected override void Update()
    {
        if (light == null) return;
        // Speed scales the whole clock, so changing it while running makes the light jump: at time
        // 100, going from 1 to 1.1 shifts t by 10.
        float t = (float)Clock.Time * Speed + phase;
        // The weights 0.5, 0.3 and 0.2 add up to 1, so the wave stays within -1 and 1. The
        // frequencies are no simple multiples of each other, which hides the repetition.
        float wave = MathF.Sin(t * 7.3f) * 0.5f + MathF.Sin(t * 13.1f + 1.7f) * 0.3f + MathF.Sin(t * 23.9f + 0.4f) * 0.2f;
        // With the default Amount of 0.35 the campfire's 2.2 moves between 1.43 and 2.97. An
        // Amount above 1 could push the intensity below zero.
        light.Intensity = baseIntensity * (1f + Amount * wave);
        // The light strays at most 0.04 units sideways and 0.02 up or down, enough to make shadows
        // and shading tremble.
        Transform.LocalPosition = basePosition + new Vector3(MathF.Sin(t * 5.1f), MathF.Sin(t * 3.7f) * 0.5f, MathF.Cos(t * 4.3f)) * 0.04f;
    }
}
