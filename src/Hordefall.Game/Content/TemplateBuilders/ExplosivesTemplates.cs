/*
 * Builds the explosives and breakable props from primitive shapes and components, and registers
 * their builders under string names. The objects refer to one another by those names: the barrel
 * holds the names of its blast and its remains, the crate that of its debris, and the charges that
 * of a shared blast effect. A chain such as barrel, blast, effect therefore needs those names
 * registered first, which RegisterAll does. The bomblets also depend on a global layer setting,
 * applied at registration and again whenever a bomb is built. The grenade is the exception:
 * ArmGrenade adds the charge to an object its caller has already made.
 */
using System.Numerics;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Combat;
using Hordefall.Game.Content.Effects;
using Hordefall.Game.Content.Maps;

namespace Hordefall.Game.Content.TemplateBuilders;

/// <summary>
/// The explosives and the breakable props: the hand grenade's charge, the airstrike's cluster bomb
/// with its bomblets, the fuel barrel and its blast, the crate, the lamp, and their broken models.
/// </summary>
/// <remarks>
/// The blast effect (<see cref="BlastEffects.GrenadeBlast"/>) carries the push, the "Damage" to
/// props and the one explosion sound; the charges' own audio sources stay silent, so a blast is
/// heard once and still breaks the props around it.
/// </remarks>
public static class ExplosivesTemplates
{
    /// <summary>
    /// A name here is both the registration key and the name of the built root, and several are
    /// also handed to components as the thing to spawn. Use the constants rather than retyped text,
    /// so that the three stay equal.
    /// </summary>
    public const string AirstrikeBomb = "AirstrikeBomb", BarrelBlast = "BarrelBlast";
    public const string ExplosiveBarrel = "ExplosiveBarrel", ExplosiveRemains = "ExplosiveRemains";
    public const string BreakableCrate = "BreakableCrate", CrateDebris = "CrateDebris", BrokenLamp = "BrokenLamp";
    /// <summary>
    /// Also sets the spacing of the ring: 10 gives steps of 36 degrees. An even count keeps the
    /// high and low bomblets alternating where the ring closes.
    /// </summary>
    public const int BombletCount = 10;

    /// <summary>A free layer for the bomblets: they touch the level and bodies, never one another.</summary>
    public const int BombletLayer = 16;
    public const string BombletLayerName = "Bomblet";

    static readonly Color Olive = new(0.25f, 0.3f, 0.2f);
    static readonly Color Wood = new(0.46f, 0.32f, 0.18f);
    static readonly Color FuelRed = new(0.62f, 0.1f, 0.07f);

    public static void RegisterAll()
    {
        // The charges and the cluster bomb name effects from BlastEffects, so those templates are
        // registered along with the ones here.
        BlastEffects.RegisterAll();
        EnsureBombletLayer();
        Templates.Register(AirstrikeBomb, BuildAirstrikeBomb);
        Templates.Register(BarrelBlast, BuildBarrelBlast);
        Templates.Register(ExplosiveBarrel, BuildExplosiveBarrel);
        Templates.Register(ExplosiveRemains, BuildExplosiveRemains);
        Templates.Register(BreakableCrate, BuildCrate);
        Templates.Register(CrateDebris, BuildCrateDebris);
        Templates.Register(BrokenLamp, BuildBrokenLamp);
    }

    /// <summary>
    /// Can be repeated without changing the result: the name is written only when it differs, and
    /// ignoring the same pair twice leaves the same setting. That lets BuildAirstrikeBomb call it
    /// as well, so the rule holds even for a bomb built before RegisterAll.
    /// </summary>
    public static void EnsureBombletLayer()
    {
        if (Layers.LayerToName(BombletLayer) != BombletLayerName) Layers.SetName(BombletLayer, BombletLayerName);
        // The layer is paired with itself, so bomblets still meet the other layers. They are
        // contact exploders, and touching a neighbour could otherwise count as a hit.
        Layers.IgnoreLayerCollision(BombletLayer, BombletLayer, true);
    }

    /// <summary>Makes a thrown grenade body a timed charge (4 s) with a 10 m blast over characters and zombie parts.</summary>
    public static void ArmGrenade(SceneObject g)
    {
        g.AddComponent<AudioSource>(s => { s.SpatialBlend = 1f; s.MinDistance = 5f; s.MaxDistance = 150f; });
        // The fuse is not set here, so the delay is the default of GrenadeExplosion; changing that
        // default changes the grenade too.
        g.AddComponent<GrenadeExplosion>(e =>
        {
            e.radius = 10f;
            // One bit per layer, joined with OR. The bomblets' mask has the Water bit alone, so a
            // grenade can hurt the characters that an airstrike spares.
            e.lm = (1 << Layers.Player) | (1 << Layers.Water);
            e.particleSfx = BlastEffects.GrenadeBlast;
        });
    }

    /// <summary>The cluster bomb: a casing and ten bomblets around it, off its centre so the scatter has a direction.</summary>
    public static SceneObject BuildAirstrikeBomb()
    {
        EnsureBombletLayer();
        var root = new SceneObject(AirstrikeBomb);
        var casing = new SceneObject("Casing", root.Transform);
        casing.Transform.LocalScale = new Vector3(0.45f, 0.45f, 1.4f);
        MeshRenderer.Add(casing, PrimitiveShape.Sphere, Olive);
        for (int i = 0; i < BombletCount; i++)
        {
            // The index becomes an angle on a circle of radius 1.1. Bomblet 0 lands at (1.1, 0.25,
            // 0) and bomblet 5, half a turn on, at (-1.1, -0.25, 0); even ones sit above the
            // centre and odd ones below.
            float a = i * MathF.Tau / BombletCount;
            var at = new Vector3(MathF.Cos(a) * 1.1f, (i % 2 == 0 ? 0.25f : -0.25f), MathF.Sin(a) * 1.1f);
            BuildBomblet(root.Transform, i, at);
        }
        root.AddComponent<CasseteBomb>(b => b.IgnitionAnim = BlastEffects.BombOpen);
        root.AddComponent<TimedRemoval>(r => r.seconds = 20f);
        return root;
    }

    /// <summary>
    /// The collider and body sit on the unscaled parent and the mesh on a scaled child, so the
    /// shell's stretch does not distort the collider radius. The collider's object must carry the
    /// bomblet layer, or the ignore rule does not apply to it.
    /// </summary>
    static SceneObject BuildBomblet(Transform parent, int index, Vector3 at)
    {
        var b = new SceneObject("Bomblet_" + index, parent) { Layer = BombletLayer };
        b.Transform.LocalPosition = at;
        var shell = new SceneObject("Shell", b.Transform) { Layer = BombletLayer };
        shell.Transform.LocalScale = new Vector3(0.3f, 0.3f, 0.4f);
        MeshRenderer.Add(shell, PrimitiveShape.Sphere, new Color(0.55f, 0.5f, 0.2f));
        b.AddComponent<SphereCollider>(c => { c.Radius = 0.16f; c.Bounciness = 0.1f; });
        b.AddComponent<Rigidbody>(r => { r.Mass = 12f; r.AngularDrag = 0.3f; });
        b.AddComponent<AudioSource>(s => { s.SpatialBlend = 1f; s.MinDistance = 5f; s.MaxDistance = 150f; });
        b.AddComponent<GrenadeExplosion>(e =>
        {
            e.contactExploder = true;
            e.isArstrike = true;
            // The blast radius is left at the component's default, unlike the grenade and the
            // barrel, which set their own.
            e.lm = 1 << Layers.Water;
            e.particleSfx = BlastEffects.GrenadeBlast;
        });
        return b;
    }

    /// <summary>The blast a fuel barrel sets off: a charge with no fuse (hurts characters and zombies) and the blast effect.</summary>
    public static SceneObject BuildBarrelBlast()
    {
        // Has no mesh or collider of its own: what is seen comes from the effect named in
        // particleSfx. With the fuse at zero there is no delay between the barrel breaking and its
        // blast.
        var root = new SceneObject(BarrelBlast);
        root.AddComponent<GrenadeExplosion>(e =>
        {
            e.fuse = 0f;
            e.radius = 6f;
            e.lm = (1 << Layers.Player) | (1 << Layers.Water);
            e.particleSfx = BlastEffects.GrenadeBlast;
        });
        return root;
    }

    /// <summary>A red fuel barrel that a blast sets off.</summary>
    public static SceneObject BuildExplosiveBarrel()
    {
        // The root's origin is at the base: the drum is 0.9 high and centred at 0.45, so it stands
        // from 0 to 0.9. There is no Rigidbody, so the barrel is fixed scenery, unlike the crate.
        var root = new SceneObject(ExplosiveBarrel);
        var body = new SceneObject("Drum", root.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 0.45f, 0f);
        body.Transform.LocalScale = new Vector3(0.6f, 0.9f, 0.6f);
        MeshRenderer.Add(body, PrimitiveShape.Cylinder, FuelRed);
        // These sizes are in the drum's local units and its scale applies on top: radius 0.5 at
        // width 0.6 gives 0.3, and height 1 at 0.9 gives 0.9.
        body.AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 1f; });
        body.AddComponent<MaterialType>(m => m.TypeOfMaterial = MaterialType.MaterialTypeEnum.Metall);
        // The bands lie 0.3 below and above the middle at 0.45. Their width of 0.62 against the
        // drum's 0.6 keeps them proud of its surface.
        foreach (float y in new[] { 0.15f, 0.75f })
        {
            var band = new SceneObject("Band", root.Transform);
            band.Transform.LocalPosition = new Vector3(0f, y, 0f);
            band.Transform.LocalScale = new Vector3(0.62f, 0.04f, 0.62f);
            MeshRenderer.Add(band, PrimitiveShape.Cylinder, new Color(0.85f, 0.75f, 0.2f));
        }
        // The component is on the root while the collider and material are on the child drum, so a
        // hit on the drum has to be traced up to its parent.
        root.AddComponent<explosive>(e => { e.spawnobject = ExplosiveRemains; e.explosion = BarrelBlast; });
        return root;
    }

    /// <summary>
    /// Purely visual: no collider or body, so the wreck blocks nothing. It shares the barrel's base
    /// origin and can take the same position.
    /// </summary>
    public static SceneObject BuildExplosiveRemains()
    {
        var root = new SceneObject(ExplosiveRemains);
        var stub = new SceneObject("Stub", root.Transform);
        stub.Transform.LocalPosition = new Vector3(0f, 0.12f, 0f);
        stub.Transform.LocalScale = new Vector3(0.66f, 0.24f, 0.66f);
        MeshRenderer.Add(stub, PrimitiveShape.Cylinder, new Color(0.08f, 0.07f, 0.06f));
        var scorch = new SceneObject("Scorch", root.Transform);
        // Raised slightly so that the thin disc does not flicker against the floor: at 0.005 thick
        // its underside is still 0.0075 above the origin.
        scorch.Transform.LocalPosition = new Vector3(0f, 0.01f, 0f);
        scorch.Transform.LocalScale = new Vector3(1.5f, 0.005f, 1.5f);
        MeshRenderer.Add(scorch, PrimitiveShape.Cylinder, new Color(0.05f, 0.05f, 0.05f));
        return root;
    }

    /// <summary>A wooden crate (a loose body) that breaks into planks.</summary>
    public static SceneObject BuildCrate()
    {
        var root = new SceneObject(BreakableCrate);
        // The cube is on the root itself, so the origin is the crate's centre and not its base as
        // with the barrel. A crate set on a floor must be raised by half its height.
        MeshRenderer.Add(root, PrimitiveShape.Cube, Wood);
        root.AddComponent<BoxCollider>();
        root.AddComponent<MaterialType>(m => m.TypeOfMaterial = MaterialType.MaterialTypeEnum.Wood);
        root.AddComponent<Rigidbody>(r => { r.Mass = 2f; r.Drag = 0.2f; });
        // A slat 0.02 thick centred at 0.51 spans 0.50 to 0.52, so it lies on the cube's face at
        // 0.5 instead of sinking into it. The four cover the sides only.
        foreach (var (pos, size) in new[] { (new Vector3(0f, 0f, 0.51f), new Vector3(0.9f, 0.14f, 0.02f)), (new Vector3(0f, 0f, -0.51f), new Vector3(0.9f, 0.14f, 0.02f)),
                     (new Vector3(0.51f, 0f, 0f), new Vector3(0.02f, 0.14f, 0.9f)), (new Vector3(-0.51f, 0f, 0f), new Vector3(0.02f, 0.14f, 0.9f)) })
        {
            var slat = new SceneObject("Slat", root.Transform);
            slat.Transform.LocalPosition = pos;
            slat.Transform.LocalScale = size;
            MeshRenderer.Add(slat, PrimitiveShape.Cube, new Color(0.32f, 0.21f, 0.11f));
        }
        root.AddComponent<crate>(c => c.spawnobject = CrateDebris);
        return root;
    }

    /// <summary>Four planks that fly apart (the crate's own push) and are cleared away after a while.</summary>
    public static SceneObject BuildCrateDebris()
    {
        var root = new SceneObject(CrateDebris);
        for (int i = 0; i < 4; i++)
        {
            var p = new SceneObject("Plank_" + i, root.Transform);
            // Two columns by two rows. The integer division i / 2 picks the row, giving heights
            // 0.15, 0.15, 0.55, 0.55; plank 3 is at (0.25, 0.55, -0.2). The gaps keep the bodies
            // from starting inside one another.
            p.Transform.LocalPosition = new Vector3((i % 2 - 0.5f) * 0.5f, 0.15f + (i / 2) * 0.4f, (i % 2 == 0 ? 0.2f : -0.2f));
            p.Transform.LocalRotation = MathUtil.Euler(i * 20f, i * 47f, i * 13f);
            p.Transform.LocalScale = new Vector3(0.9f, 0.05f, 0.16f);
            MeshRenderer.Add(p, PrimitiveShape.Cube, i % 2 == 0 ? Wood : new Color(0.36f, 0.24f, 0.13f));
            p.AddComponent<BoxCollider>();
            p.AddComponent<Rigidbody>(r => r.Mass = 1.5f);
            EffectPlacement.ImpactSounds(p, "impact_wood", "impact_dirt", "impact_wood");
        }
        // One timer on the root serves for the planks, which are its children.
        root.AddComponent<TimedRemoval>(r => r.seconds = 10f);
        return root;
    }

    /// <summary>A lamp post bent over with its head dark, and a few shards of glass.</summary>
    public static SceneObject BuildBrokenLamp()
    {
        var root = new SceneObject(BrokenLamp);
        var stump = new SceneObject("Pole", root.Transform);
        stump.Transform.LocalPosition = new Vector3(0f, 1.25f, 0f);
        stump.Transform.LocalScale = new Vector3(0.15f, 2.5f, 0.15f);
        MeshRenderer.Add(stump, PrimitiveShape.Cylinder, new Color(0.42f, 0.45f, 0.48f));
        stump.AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 1f; });
        var bent = new SceneObject("Bent", root.Transform);
        // Placed to join pole and head. Tilted 55 degrees towards +X, its half length of 1.1
        // reaches about 0.9 sideways and 0.63 up, so it runs from (0, 2.27), inside the top of the
        // pole, to (1.8, 3.53) at the head. Change position, angle or length together.
        bent.Transform.LocalPosition = new Vector3(0.9f, 2.9f, 0f);
        bent.Transform.LocalRotation = MathUtil.Euler(0f, 0f, -55f);
        bent.Transform.LocalScale = new Vector3(0.15f, 2.2f, 0.15f);
        MeshRenderer.Add(bent, PrimitiveShape.Cylinder, new Color(0.4f, 0.42f, 0.45f));
        var head = new SceneObject("DeadHead", root.Transform);
        head.Transform.LocalPosition = new Vector3(1.85f, 3.5f, 0f);
        head.Transform.LocalScale = new Vector3(0.45f, 0.15f, 0.3f);
        MeshRenderer.Add(head, PrimitiveShape.Cube, new Color(0.25f, 0.24f, 0.2f));
        for (int i = 0; i < 4; i++)
        {
            var shard = new SceneObject("Glass_" + i, root.Transform);
            // The shards start in a row at x 1.575, 1.725, 1.875 and 2.025, just under the head,
            // whose lower face is at 3.425, and fall from there.
            shard.Transform.LocalPosition = new Vector3(1.8f + (i - 1.5f) * 0.15f, 3.3f, (i % 2) * 0.1f);
            shard.Transform.LocalScale = new Vector3(0.08f, 0.02f, 0.06f);
            MeshRenderer.Add(shard, PrimitiveShape.Cube, new Color(0.8f, 0.85f, 0.7f));
            shard.AddComponent<BoxCollider>();
            shard.AddComponent<Rigidbody>(r => r.Mass = 0.1f);
            // The timer is on the shard and not on the root, so the glass goes after 8 seconds
            // while the bent lamp stays.
            shard.AddComponent<TimedRemoval>(r => r.seconds = 8f);
        }
        return root;
    }
}
