/*
 * Builds a shared stage of camera, sun, ground and back wall, then adds the actors the requested
 * scene calls for. Nothing goes off while the scene is being built: a BlastDirector placed in it
 * counts its own updates and fires a single cue. The scene name ties the two halves together,
 * since Build and the director both branch on the same string. For the flamethrower, Build also
 * hands the director the shooter's input, because that cue is a button press and not a spawned or
 * damaged object.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Combat;
using Hordefall.Game.Content.TemplateBuilders;
using Hordefall.Game.Content.Zombies;
using Hordefall.Game.Player;

namespace Hordefall.Game.Content.SceneBuilders;

/// <summary>
/// Three small scenes to watch the explosives at work (and picture them with --frames and
/// --screenshot): "blast_grenade" (a grenade among zombies, crates and a lamp, blowing at frame 60),
/// "blast_barrels" (a row of fuel drums set off at frame 60, each blast setting off the next) and
/// "blast_flame" (a flamethrower burning a group of zombies from frame 30). The cues count frames,
/// so a screenshot a few frames later shows the blast whatever the start took.
/// </summary>
public static class ExplosivesScene
{
    /// <summary>
    /// These serve both as the names the scenes are registered under and as the values Build and
    /// BlastDirector compare. They must stay constants to be usable as case labels.
    /// </summary>
    public const string Grenade = "blast_grenade", Barrels = "blast_barrels", Flame = "blast_flame";

    /// <summary>
    /// Pass one of the three constants: the switch takes any other name as the flame set, while the
    /// camera and the cue test for Flame exactly.
    /// </summary>
    public static void Build(string which)
    {
        // Zombie creates by template name, so the names are registered before the switch runs.
        ZombieTemplates.RegisterAll();
        RenderSettings.SkyColor = new Color(0.3f, 0.33f, 0.4f);
        // Same colour as the sky, so distant ground fades into it without a visible edge.
        RenderSettings.FogColor = new Color(0.3f, 0.33f, 0.4f);
        RenderSettings.FogEnabled = true;
        RenderSettings.FogDensity = 0.02f;
        RenderSettings.AmbientColor = new Color(0.3f, 0.32f, 0.38f);

        // The flame camera stands about 4 m to the side of the shooter and sees the jet crosswise;
        // the other two scenes are seen head-on.
        var cam = SceneObject.Create("Main Camera", which == Flame ? new Vector3(-5.5f, 2.6f, -3.5f) : new Vector3(0f, 3.2f, -11f), Quaternion.Identity);
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>(c => { c.FieldOfView = 55f; c.Far = 150f; });
        cam.Transform.LookAt(which == Flame ? new Vector3(0.5f, 1f, 2.5f) : new Vector3(0f, 1f, 1f));

        var sun = SceneObject.Create("Sun", Vector3.Zero, MathUtil.Euler(50f, 150f, 0f));
        sun.Tag = "MainLight";
        sun.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Color = new Color(0.9f, 0.85f, 0.8f); l.Intensity = 0.7f; });

        var ground = SceneObject.Create("Ground", new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
        // The box is 1 m thick and centred at -0.5, which puts its top at height 0, level with the
        // plane drawn below.
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(80f, 1f, 80f));
        var plane = new SceneObject("GroundMesh", ground.Transform);
        plane.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        plane.Transform.LocalScale = new Vector3(80f, 1f, 80f);
        MeshRenderer.Add(plane, PrimitiveShape.Plane, new Color(0.33f, 0.3f, 0.25f));
        var wall = SceneObject.Create("Wall", new Vector3(0f, 2f, 8f), Quaternion.Identity);
        wall.Transform.LocalScale = new Vector3(24f, 4f, 0.5f);
        MeshRenderer.Add(wall, PrimitiveShape.Cube, new Color(0.5f, 0.3f, 0.22f));
        wall.AddComponent<BoxCollider>();

        var director = new SceneObject("Director").AddComponent<BlastDirector>(d => d.which = which);
        switch (which)
        {
            case Grenade:
                // Two staggered rows: x runs -3, -1.5, 0, 1.5, 3 while z alternates between 2 and
                // 3.2.
                for (int i = 0; i < 5; i++) Zombie(new Vector3(-3f + i * 1.5f, 0f, 2f + (i % 2) * 1.2f), i);
                for (int i = 0; i < 4; i++) Templates.Create(ExplosivesTemplates.BreakableCrate, new Vector3(-5f + i * 3.2f, 0.5f, 4.5f), MathUtil.Euler(0f, i * 20f, 0f));
                Lamp(new Vector3(4.5f, 0f, 3.5f));
                break;
            case Barrels:
                // Drums stand 3 m apart, at x = -4.5, -1.5, 1.5 and 4.5. The cue damages only one,
                // found by the template's name, so this spacing matters to the chain.
                for (int i = 0; i < 4; i++) Templates.Create(ExplosivesTemplates.ExplosiveBarrel, new Vector3(-4.5f + i * 3f, 0f, 2f), Quaternion.Identity);
                var bags = SceneObject.Create("Barricade", new Vector3(0f, 0.5f, 3.4f), Quaternion.Identity);
                bags.Transform.LocalScale = new Vector3(10f, 1f, 0.8f);
                MeshRenderer.Add(bags, PrimitiveShape.Cube, new Color(0.6f, 0.54f, 0.38f));
                bags.AddComponent<BoxCollider>();
                Zombie(new Vector3(-3f, 0f, 0.5f), 0);
                Zombie(new Vector3(3.5f, 0f, 0.8f), 1);
                Templates.Create(ExplosivesTemplates.BreakableCrate, new Vector3(5.5f, 0.5f, 1.5f), Quaternion.Identity);
                break;
            default:
                // Integer division makes a two by two block: x is -0.6 or 0.6, z is 3 or 4.4.
                for (int i = 0; i < 4; i++) Zombie(new Vector3(-0.6f + (i % 2) * 1.2f, 0f, 3f + (i / 2) * 1.4f), i, facing: 180f);
                var shooter = new SceneObject("Flamer") { Tag = "Player", Layer = Layers.Player };
                shooter.Transform.Position = new Vector3(-1.5f, 0f, -2.5f);
                var input = shooter.AddComponent<ZPlayerInput>(z => z.isAI = true);
                var aim = new SceneObject("AimTarget", shooter.Transform).Transform;
                // A world position, close to the middle of the block. The shooter is placed first,
                // as moving it later would carry this child along.
                aim.Position = new Vector3(0f, 1f, 3.6f);
                var holder = new SceneObject("Holder", shooter.Transform).Transform;
                holder.LocalPosition = new Vector3(0f, 1.2f, 0f);
                holder.LookAt(aim.Position);
                var w = WeaponTemplates.BuildWeapon(WeaponTemplates.Rows[2], 2, holder, aim);
                w.SetActive(true);
                // Only this scene sets the input; in the others it stays null.
                director.input = input;
                break;
        }
    }

    /// <summary>
    /// Kinds repeat after four and each zombie turns 25 degrees further: i = 4 gives the first kind
    /// again, at facing + 100.
    /// </summary>
    static void Zombie(Vector3 at, int i, float facing = 0f) =>
        Templates.Create(ZombieTemplates.Names[i % 4], at, MathUtil.Euler(0f, facing + i * 25f, 0f));

    static void Lamp(Vector3 at)
    {
        var lamp = SceneObject.Create("Lamp", at, Quaternion.Identity);
        var pole = new SceneObject("Pole", lamp.Transform);
        pole.Transform.LocalPosition = new Vector3(0f, 2.5f, 0f);
        pole.Transform.LocalScale = new Vector3(0.15f, 5f, 0.15f);
        MeshRenderer.Add(pole, PrimitiveShape.Cylinder, new Color(0.42f, 0.45f, 0.48f));
        // Measured in the pole's own units, before its scale: 0.5 across becomes 0.075 m and 1 in
        // height becomes 5 m.
        pole.AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 1f; });
        var head = new SceneObject("Head", lamp.Transform);
        head.Transform.LocalPosition = new Vector3(0.5f, 4.9f, 0f);
        head.Transform.LocalScale = new Vector3(0.45f, 0.15f, 0.3f);
        MeshRenderer.Add(head, PrimitiveShape.Cube, new Color(1f, 0.82f, 0.5f)).Material.Emission = new Color(1f, 0.82f, 0.5f);
        var bulb = new SceneObject("LampLight", lamp.Transform);
        bulb.Transform.LocalPosition = new Vector3(0.5f, 4.6f, 0f);
        bulb.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = new Color(1f, 0.82f, 0.5f); l.Intensity = 0.9f; l.Range = 12f; });
        lamp.AddComponent<breakablelight>(b => b.brokenobject = ExplosivesTemplates.BrokenLamp);
    }
}

/// <summary>Sets the scene's explosive off on its cue.</summary>
public sealed class BlastDirector : Component
{
    public string which = ExplosivesScene.Grenade;
    public ZPlayerInput? input;
    int frames;
    bool done;

    protected override void Update()
    {
        // Counts updates, not seconds: the flame cue passes on the 30th update, the others on the
        // 58th.
        if (done || ++frames < (which == ExplosivesScene.Flame ? 30 : 58)) return;
        // Set before the cue is tried, so a missing input, grenade or drum means no second
        // attempt.
        done = true;
        if (which == ExplosivesScene.Flame) input?.updateButton("Fire1", true);
        else if (which == ExplosivesScene.Grenade)
        {
            // Lands 0.4 m behind the middle zombie of the front row, with the fuse then cut to
            // zero.
            var g = Templates.Create(PlayerTemplates.GrenadeName, new Vector3(0f, 0.1f, 2.4f), Quaternion.Identity);
            if (g?.GetComponent<GrenadeExplosion>() is { } charge) charge.fuse = 0f;
        }
        else SceneObject.Find(ExplosivesTemplates.ExplosiveBarrel)?.SendMessage("Damage", 150f);
    }
}
