using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Content.Zombies;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Content.SceneBuilders;

/// <summary>
/// "zombie_line": the four kinds stand in a line on open ground; a scripted marksman shoots them one
/// part at a time (head, arms, legs, torso), so the reactions, torn limbs, ragdolls and the sinking
/// can be watched (and pictured with --frames and --screenshot).
/// </summary>
public static class ZombieLineScene
{
    public const string Name = "zombie_line", FarName = "zombie_line_far";

    /// <summary>The line close up, at eye height.</summary>
    public static void BuildNear() => Build(new Vector3(0f, 1.7f, 7.5f), 50f);

    /// <summary>The line from 20 m, side on and a little above, as the side view sees it.</summary>
    public static void BuildFar() => Build(new Vector3(0f, 3f, 20f), 30f);

    static void Build(Vector3 eye, float fov)
    {
        RenderSettings.SkyColor = new Color(0.5f, 0.55f, 0.6f);
        RenderSettings.FogColor = new Color(0.5f, 0.55f, 0.6f);
        RenderSettings.FogEnabled = true;
        RenderSettings.FogDensity = 0.02f;
        RenderSettings.AmbientColor = new Color(0.38f, 0.4f, 0.45f);

        var cam = SceneObject.Create("Main Camera", eye, Quaternion.Identity);
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>(c => { c.FieldOfView = fov; c.Far = 150f; });
        cam.Transform.LookAt(new Vector3(0f, 0.9f, 0f));

        var sun = SceneObject.Create("Sun", Vector3.Zero, MathUtil.Euler(50f, 150f, 0f));
        sun.Tag = "MainLight";
        sun.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Color = new Color(1f, 0.92f, 0.8f); l.Intensity = 0.95f; });

        var ground = SceneObject.Create("Ground", new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(80f, 1f, 80f));
        var plane = new SceneObject("GroundMesh", ground.Transform);
        plane.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        plane.Transform.LocalScale = new Vector3(80f, 1f, 80f);
        MeshRenderer.Add(plane, PrimitiveShape.Plane, new Color(0.42f, 0.44f, 0.36f));

        var line = new List<ZombieManager>();
        for (int i = 0; i < ZombieTemplates.Names.Length; i++)
        {
            var z = Templates.Create(ZombieTemplates.Names[i], new Vector3(3f - 2f * i, 0f, 0f), MathUtil.Euler(0f, 0f, 0f));
            if (z?.GetComponent<ZombieManager>() is { } zm) line.Add(zm);
        }
        new SceneObject("Marksman").AddComponent<LineMarksman>(m => { m.Line = line; m.Eye = cam.Transform; });
    }
}

/// <summary>Shoots the zombie line through the physics, a part at a time, as a player would.</summary>
public sealed class LineMarksman : Component
{
    public List<ZombieManager> Line = new();
    public Transform Eye = null!;
    /// <summary>Frames between shots.</summary>
    public int Every = 12;
    int frame;
    readonly List<RaycastHit> hits = new();

    // (zombie, part, weapon code): the first loses an arm and a leg, the second (tougher) a hand, an arm and a leg;
    // the third loses its head; the fourth is gutted.
    static readonly (int Zombie, int Part, int Weapon)[] Shots =
    [
        (0, 2, 38), (0, 7, 38), (0, 7, 38), (0, 7, 38), (0, 7, 38), (0, 7, 38),
        (1, 4, 44), (1, 4, 44), (1, 1, 44), (1, 1, 44), (1, 5, 44), (1, 5, 44), (1, 5, 44), (1, 5, 44), (1, 5, 44), (1, 5, 44),
        (2, 0, 44),
        (3, 10, 440), (3, 10, 440),
    ];

    protected override void Update()
    {
        frame++;
        if (frame < 20 || (frame - 20) % Every != 0) return;
        int k = (frame - 20) / Every;
        if (k >= Shots.Length) return;
        var (zi, part, weapon) = Shots[k];
        if (zi >= Line.Count || !Line[zi].IsAlive()) return;
        var zm = Line[zi];
        var target = zm.BodyAt(part);
        if (target == null) return;
        var c = target.GetComponent<Collider>();
        var aim = c != null ? c.Transform.TransformPoint(c.Center) : target.Transform.Position;
        var from = Eye.Position;
        // The part aimed at, or whatever stands in front of it.
        if (Physics.RaycastAll(from, aim - from, hits, 100f) == 0) return;
        var hit = hits[0];
        foreach (var h in hits)
            if (h.Collider == c) { hit = h; break; }
        var root = hit.Transform.Root.SceneObject.GetComponent<ZombieManager>();
        root?.BulletImpact(from, hit.Point, hit.SceneObject, weapon, hit.Normal);
    }
}
