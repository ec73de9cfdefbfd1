/*
 * Registers a builder for each zombie kind and assembles a complete zombie when one runs. Build
 * looks up the kind's ZombieLook, lets ZombieBody make the skeleton, ragdoll and pieces under a
 * Body object, and adds animation, navigation, shadow, attack triggers and flame around them. The
 * manager is created early but receives its references last, once the parts they point to exist.
 * The NavAgent sits on Body, not on the root, and ZombieLocomotion sets its speed from the playing
 * animation.
 */
using System.Numerics;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Navigation;
using Hordefall.Engine.Net;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Content.TemplateBuilders;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Content.Zombies;

/// <summary>
/// The four zombie templates (one structure; the kinds differ in looks, size, health and voice), and the
/// blood effect templates they use.
/// </summary>
public static class ZombieTemplates
{
    /// <summary>
    /// These must stay constants, because ZombieLook.Of uses them as switch patterns.
    /// </summary>
    public const string ZMan = "ZMan_mult_mob", ZFat = "ZFat_mult_mob", ZSoldier = "ZSoldier_mult_mob", ZWoman = "ZWoman_mult_mob";

    /// <summary>The kinds in the spawners' order.</summary>
    public static readonly string[] Names = [ZMan, ZFat, ZSoldier, ZWoman];

    /// <summary>The effect templates by effect index (3 and 7 are unused copies).</summary>
    public static readonly string[] Bloods =
    [
        "ZBlood_TorsoExit", "ZBlood_Head", "ZBlood_TorsoEntry", "ZBlood_Unused3", "ZBlood_Burst",
        "ZBlood_Flow", "ZBlood_Limb", "ZBlood_Unused7", "ZBlood_Gore",
    ];

    /// <summary>
    /// Stores builders and creates no zombie here; a body is made when a registered builder is
    /// called.
    /// </summary>
    public static void RegisterAll()
    {
        foreach (var n in Names)
        {
            var name = n;
            Templates.Register(name, () => Build(name));
        }
        ZombieEffects.Register();
        LootTemplates.RegisterAll();
        ZombieVoices.Register();
        ZombieCounters.InstallReport();
        // The HUD counts the level's frags against the spawners' goal (unless a test set its own).
        Hordefall.Game.Hud.HUDProcessing.GoalSource ??= () => ZSpawner.zombiesGoal;
    }

    /// <summary>Builds one zombie: root (view, manager), heading compass, animated body with its skeleton, ragdoll and pieces.</summary>
    public static SceneObject Build(string name)
    {
        // An unknown name gives the Man look, and the pitch switch below falls back to 1 in the
        // same way.
        var look = ZombieLook.Of(name);
        var root = new SceneObject(name);
        root.AddComponent<NetView>();
        var zm = root.AddComponent<ZombieManager>(z => z.Enabled = true);
        // A sibling of Body, so turning the body does not turn the compass with it.
        var compass = new SceneObject("navCompass", root.Transform);

        var bodyObj = new SceneObject("Body", root.Transform);
        // Comes before the animator, the triggers and the manager's references, which all need its
        // skeleton or bones.
        var zb = ZombieBody.Build(bodyObj, look);
        var animator = bodyObj.AddComponent<Engine.Animation.Animator>(a =>
        {
            a.Controller = ZombieAnimator.Shared;
            a.ApplyRootMotion = false;
            a.CullingMode = Engine.Animation.AnimatorCullingMode.AlwaysAnimate;
        });
        animator.Skeleton = zb.Skeleton;
        // Speed 1 is a starting value that ZombieLocomotion overwrites while the animator is
        // active. Height follows the look: 1.8 * 1.03 = 1.854 m for the Soldier.
        var agent = bodyObj.AddComponent<NavAgent>(n =>
        {
            n.Radius = look.AgentRadius;
            n.Height = 1.8f * look.Scale;
            n.Speed = 1f;
            n.Acceleration = 8f;
            n.AngularSpeed = 240f;
            n.StoppingDistance = 1f;
            // Many zombies re-plan together (every sight check): spread the planning over frames.
            n.QueuePathRequests = true;
        });
        bodyObj.AddComponent<RagdollControl_Lite>();
        bodyObj.AddComponent<ZombieLocomotion>(l => { l.Animator = animator; l.Agent = agent; });
        // The radius grows with bulk but does not shrink for slim kinds. Fat gives 1.38 * 0.8 =
        // 1.104 and so 2.32 m; Woman stays at factor 1 and gets 2.1 * 0.92 = 1.93 m.
        bodyObj.AddComponent<HitShapeGroup>(g => { g.Center = new Vector3(0f, 0.8f * look.Scale, 0.2f); g.Radius = 2.1f * look.Scale * MathF.Max(1f, look.Bulk * 0.8f); });
        // The mask leaves out the layers of the bones and the loose limbs, so the zombie's own
        // parts do not count as ground.
        var shadow = new SceneObject("BlobShadow", bodyObj.Transform).AddComponent<BlobShadow>(b => { b.Size = 0.9f * look.Bulk; b.GroundLayers = Layers.DefaultRaycastLayers & ~(1 << Layers.Water) & ~(1 << Layers.Limb); });

        var head = zb.Bone(0);
        var voice = head.SceneObject.AddComponent<AudioSource>(s => { s.SpatialBlend = 1f; s.MinDistance = 2f; s.MaxDistance = 40f; });
        _ = voice;

        // Parts 12 and 14 are the left and right palm. The centre matches the middle of the palm
        // along the hand, 0.05 m below the bone.
        foreach (int palm in new[] { 12, 14 })
            new SceneObject(palm == 12 ? "AttackTrigger_L" : "AttackTrigger_R", zb.Bone(palm)).AddComponent<ZAttackTrigger>(t =>
            {
                t.animObj = animator;
                t.center = new Vector3(0f, -0.05f, 0f);
            });

        var flame = ZombieEffects.Flame(zb.Bone(9));
        flame.SetActive(false);

        // Loose pieces never collide with their own zombie's parts.
        var pieces = new[] { zb.LeftElbowPhys, zb.RightElbowPhys, zb.LeftPalmPhys, zb.RightPalmPhys, zb.LeftDownLegPhys, zb.RightDownLegPhys };
        // Exempts each loose limb from the ragdoll's colliders and from the other five limbs. The
        // limbs overlap the body parts they copy, so without this they would push against them
        // once switched on.
        foreach (var p in pieces)
        {
            var pc = p.GetComponent<Collider>();
            if (pc == null) continue;
            foreach (var c in zb.Ragdoll.Colliders) Engine.Physics.Physics.IgnoreCollision(pc, c);
            foreach (var q in pieces)
                if (q != p && q.GetComponent<Collider>() is { } qc) Engine.Physics.Physics.IgnoreCollision(pc, qc);
        }

        root.AddComponent<ZombiePlayMakerAction>(p =>
        {
            p.forwardSource = zb.Eyes;
            p.ragdoll_root = bodyObj.Transform;
            p.navCompass = compass.Transform;
            p.navAgent = agent;
            p.anim = animator;
            p.zm = zm;
        });
        zm.animator = animator;
        zm.animVariants = ZombieAnimator.Variants();
        zm.forwardSensor = zb.ForwardSensor;
        zm.navAgent = agent;
        // The spreads here and below give each zombie its own collections, so changing one
        // zombie's list leaves the shared arrays and the ZombieBody lists alone.
        zm.bloods = [.. Bloods];
        zm.bodies = [.. zb.Ragdoll.Bodies];
        FirethrowerAttackTrigger.AddTo(zb.Ragdoll.Bodies);
        zm.liver = [.. zb.Liver];
        // Keeps the slot order of ZombieBody.BuildSkins, so index 12 here is the open belly.
        zm.bodySkins = [.. zb.BodySkins];
        zm.fullSkin = [.. zb.FullSkin];
        // The first entry is the chest, because BuildSkins makes slot 0 first; reordering its Skin
        // calls would put this component on another piece.
        if (zb.FullSkin.Count > 0) zb.FullSkin[0].AddComponent<ZVisibilityDetect>();
        zm.flame = flame;
        zm.LeftElbow_Phys = zb.LeftElbowPhys; zm.RightElbow_Phys = zb.RightElbowPhys;
        zm.LeftPalm_Phys = zb.LeftPalmPhys; zm.RightPalm_Phys = zb.RightPalmPhys;
        zm.LeftDownLeg_Phys = zb.LeftDownLegPhys; zm.RightDownLeg_Phys = zb.RightDownLegPhys;
        zm.hair_Skin = zb.Hair;
        zm.fs_shadow = shadow;
        zm.headForSound = head;
        zm.health = look.Health;
        zm.ammoLut = LootTemplates.AmmoDrop;
        var v = ZombieVoices.Of(name);
        zm.fleshImpact = [.. ZombieVoices.FleshImpact];
        zm.idleSFX = [.. v.Idle];
        zm.pursuitSFX = [.. v.Pursuit];
        zm.rageSFX = [.. v.Rage];
        zm.attackSFX = [.. v.Attack];
        zm.hurtSFX = [.. v.Hurt];
        zm.onFireSFX = [.. v.OnFire];
        zm.voicePitch = name switch { ZFat => 0.78f, ZWoman => 1.3f, ZSoldier => 0.92f, _ => 1f };
        zm.sunDirection = new Vector3(0.3f, -1f, 0.2f);
        return root;
    }
}
