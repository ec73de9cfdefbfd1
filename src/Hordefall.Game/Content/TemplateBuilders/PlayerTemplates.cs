/*
 * Builds the player characters and the thrown grenade as object trees and registers a build
 * delegate for each under its name. RegisterAll also starts the registration of the weapon,
 * explosive, loot and perk templates. BuildCharacter works from the inside out: input, body and
 * rig, camera pivot and aim marks, HUD, and only then PlayerMovement, which is handed references
 * to those parts. Weapons, perks and the pickup are attached after that, because they hang on the
 * finished skeleton, aim point and HUD. BuildHud and BuildTouchButtons tie their widgets to the
 * same ZPlayerInput that the movement reads.
 */
using System.Numerics;
using Hordefall.Engine.Animation;
using Hordefall.Engine.Animation.Rigs;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Net;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Ui;
using Hordefall.Game.Content.Animators;
using Hordefall.Game.Hud;
using Hordefall.Game.Player;

namespace Hordefall.Game.Content.TemplateBuilders;

/// <summary>
/// The three player character templates ("_S" light gear, "_F" medium, "_M" heavy armour) on the
/// humanoid rig, and the thrown hand grenade.
/// </summary>
public static class PlayerTemplates
{
    /// <summary>
    /// The names double as keys: LookOf and PlayerSkins choose look and materials by them, so a
    /// renamed entry must be renamed in LookOf too or it falls to its default arm.
    /// </summary>
    public static readonly string[] CharacterNames = ["Mult_MainPlayerLocal_S", "Mult_MainPlayerLocal_F", "Mult_MainPlayerLocal_M"];
    /// <summary>
    /// Used both to register the template and to tell PlayerMovement which grenade to throw, so the
    /// two cannot drift apart.
    /// </summary>
    public const string GrenadeName = "HandGrenade";

    public static void RegisterAll()
    {
        foreach (var name in CharacterNames)
        {
            // Each delegate captures its own name, so the three registrations build three
            // different characters.
            var n = name;
            Templates.Register(n, () => BuildCharacter(n));
        }
        Templates.Register(GrenadeName, BuildGrenade);
        WeaponTemplates.RegisterAll();
        ExplosivesTemplates.RegisterAll();
        LootTemplates.RegisterAll();
        PerkTemplates.RegisterAll();
    }

    /// <summary>
    /// The default arm covers "_M" and also any unknown name, which yields the heavy look instead
    /// of an exception.
    /// </summary>
    public static HumanoidLook LookOf(string name) => name switch
    {
        "Mult_MainPlayerLocal_S" => HumanoidLook.Slim,
        "Mult_MainPlayerLocal_F" => HumanoidLook.Medium,
        _ => HumanoidLook.Heavy,
    };

    /// <summary>Builds one character: root, body with animator and mover, camera rig, aim marks and the HUD.</summary>
    public static SceneObject BuildCharacter(string name)
    {
        int player = Layers.Player;
        var root = new SceneObject(name) { Tag = "Player", Layer = player };
        root.AddComponent<NetView>();
        // Created before the HUD, since BuildHud stores the stick rectangles in it and binds the
        // touch buttons to it.
        var input = root.AddComponent<ZPlayerInput>();

        // Body: the animated, moving part of the character.
        var body = new SceneObject("Body", root.Transform) { Layer = player };
        // The rig result is used three times further on: its skeleton drives the animator and
        // carries the weapons, and its skin groups go to PlayerMovement.
        var rig = HumanoidRig.BuildParts(body, LookOf(name));
        // A rig without a right foot bone gives null here, and the character is then built without
        // a kick trigger.
        if (rig.Skeleton[HumanBone.RightFoot] is { } kickFoot)
        {
            var kick = new SceneObject("KickTrigger", kickFoot) { Layer = player };
            // The sphere is pushed 0.08 along the foot's Z, so it reaches from -0.06 behind the
            // bone to 0.22 ahead of it.
            kick.AddComponent<SphereCollider>(c => { c.Radius = 0.14f; c.Center = new Vector3(0f, 0f, 0.08f); c.IsTrigger = true; });
            kick.AddComponent<Hordefall.Game.Zombies.ZKickHandler>();
        }
        var anim = body.AddComponent<Animator>(a => a.Controller = CharacterAnimator.Shared);
        anim.Skeleton = rig.Skeleton;
        var mover = body.AddComponent<CharacterMover>(m =>
        {
            // The centre is half the height, so the shape spans 0 to 1.8 and stands on the body's
            // origin. A new Height needs a new Center, or the feet sink or float.
            m.Radius = 0.3f;
            m.Height = 1.8f;
            m.Center = new Vector3(0f, 0.9f, 0f);
            m.StepOffset = 0.35f;
        });
        var commonRaycaster = Child("CommonRaycaster", body.Transform, new Vector3(0f, 1.4f, 0f));
        var grenadeSpawn = Child("GrenadeSpawnPoint", body.Transform, new Vector3(0.35f, 1.6f, 0.6f));
        var meleeCam = Child("MeleeCam", body.Transform, new Vector3(2f, 1.6f, 2f));
        // Reads the position that Child has just set: (0, 1.2, 0) minus (2, 1.6, 2) gives (-2,
        // -0.4, -2), a view back and slightly down at the character's middle.
        meleeCam.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0f, 1.2f, 0f) - meleeCam.LocalPosition));

        // Camera rig: the pivot turns with the look, the holder is the camera's rest place.
        var movementDefaults = new PlayerMovement();
        // Hangs from the root and not from the body, so the camera does not inherit the body's own
        // turning or movement.
        var pivot = Child("GimbalPivot", root.Transform, new Vector3(0f, PlayerMovement.PivotHeight, 0f));
        // The rest position is the initial field value of a PlayerMovement made only to be read.
        // The real component comes later, because it needs these transforms.
        var holder = Child("CameraHolder", pivot, movementDefaults.camDefTPSLocalPos);

        // The aim point rides on the holder, so characters whose aim no camera updates still aim ahead.
        var aimTarget = Child("AimTarget", holder, new Vector3(0f, 0f, 30f));
        // Both marks are children of the aim target, so they follow it without code of their own.
        var crosshair = new SceneObject("Crosshair", aimTarget);
        var ring = new SceneObject("Ring", crosshair.Transform);
        ring.Transform.LocalScale = new Vector3(1f, 1f, 0.02f);
        var ringRenderer = MeshRenderer.Add(ring, PrimitiveShape.Cylinder, new Color(1f, 1f, 1f, 0.6f));
        ringRenderer.Material = new Material(new Color(1f, 1f, 1f, 0.6f)) { Unlit = true, Transparent = true };
        ring.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        var laser = new SceneObject("LaserCrosshair", aimTarget);
        var dot = new SceneObject("Dot", laser.Transform);
        dot.Transform.LocalScale = new Vector3(0.25f);
        MeshRenderer.Add(dot, PrimitiveShape.Sphere, new Color(1f, 0.1f, 0.05f)).Material = new Material(new Color(1f, 0.1f, 0.05f)) { Unlit = true, Emission = new Color(1f, 0.1f, 0.05f) };

        Hud.CharacterHealthParts.Add(root, body, name);

        // Screen: touch sticks, the screen crosshair and the touch buttons.
        var hud = BuildHud(root.Transform, input, out var crosshair2D);

        // Added after the parts it refers to exist. It gets them as direct references, so a part
        // that is moved or renamed in the tree stays connected.
        root.AddComponent<PlayerMovement>(m =>
        {
            m.animatorObj = body.Transform;
            m.anim = anim;
            m.mover = mover;
            m.gimbalPivot = pivot;
            m.cameraHolder = holder;
            m.zInput = input;
            m.hud = hud;
            m.aimTarget = aimTarget;
            m.crosshair = crosshair.Transform;
            m.lasercrosshair = laser.Transform;
            m.pl_crosshair = crosshair2D;
            m.commonRaycaster = commonRaycaster;
            m.meleeCam = meleeCam;
            m.grenadeSpawnPoint = grenadeSpawn;
            m.grenade = GrenadeName;
            m.multiplayerTurnOffObj = [hud.Transform, crosshair.Transform, laser.Transform];
            // The spreads copy the rig's groups into new collections, so later changes to one do
            // not show in the other.
            m.SkinGroup1 = [.. rig.SkinGroup1];
            m.SkinGroup2 = [.. rig.SkinGroup2];
            m.MatGroup1 = PlayerSkins.Group1(name);
            m.MatGroup2 = PlayerSkins.Group2(name);
        });
        // The guns hang from the right hand bone and share this aim target, which is why rig and
        // camera come first.
        WeaponTemplates.Attach(root, body, rig.Skeleton, aimTarget);
        PerkTemplates.Attach(root, body, hud, aimTarget, ringRenderer, crosshair2D);
        LootTemplates.AttachPickup(body, hud.Transform);
        // The bot's brain: inert on a human's character except for its kill report.
        root.AddComponent<Bots.AIProcessor>();
        return root;
    }

    /// <summary>
    /// The offset is in the parent's space, and rotation and scale keep their defaults.
    /// </summary>
    static Transform Child(string name, Transform parent, Vector3 local)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = local;
        return o.Transform;
    }

    static HUDProcessing BuildHud(Transform root, ZPlayerInput input, out RectTransform crosshair2D)
    {
        var canvas = UiBuild.Canvas("HUD", sortOrder: 10);
        // Constant pixel size at factor 1 makes one canvas unit one pixel, which the dpi-based
        // button sizes rely on.
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.ScaleFactor = 1f;
        canvas.Transform.SetParent(root, false);
        var hud = canvas.SceneObject.AddComponent<HUDProcessing>();
        var t = canvas.Transform;
        // A screen that reports no density gives 0 or less; without the fallback the buttons would
        // shrink to nothing.
        float dpi = Screen.Dpi > 0 ? Screen.Dpi : Screen.FallbackDpi;
        var disc = Texture.SoftDisc(64, 0.85f);
        var bottomLeft = Vector2.Zero;

        // The input state lays the sticks out for the screen when it starts.
        Image Stick(string back, string thumb, out Image knob)
        {
            var b = UiBuild.Image(back, t, bottomLeft, Vector2.Zero, new Vector2(100f), new Color(1f, 1f, 1f, 0.22f));
            b.Texture = disc;
            b.RaycastTarget = false;
            // With the pivot in the middle, a position given to the stick means the disc's centre.
            b.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            knob = UiBuild.Image(thumb, b.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40f), new Color(1f, 1f, 1f, 0.55f));
            knob.Texture = disc;
            knob.RaycastTarget = false;
            return b;
        }
        var left = Stick("LeftStickBack", "LeftStickThumb", out var leftKnob);
        var right = Stick("RightStickBack", "RightStickThumb", out var rightKnob);
        // The input places these rectangles when it starts, so they have to be assigned during the
        // build.
        input.leftTP_back = left.RectTransform;
        input.leftTP_thumb = leftKnob.RectTransform;
        input.rightTP_back = right.RectTransform;
        input.rightTP_thumb = rightKnob.RectTransform;

        // The screen crosshair: four short bars around an open centre.
        crosshair2D = UiBuild.Element("Crosshair2D", t, bottomLeft, new Vector2(Screen.Width / 2, Screen.Height / 2), new Vector2(28f, 28f));
        crosshair2D.Pivot = new Vector2(0.5f, 0.5f);
        var bar = new Color(1f, 1f, 1f, 0.9f);
        // Each bar is 10 long and centred 9 from the middle, so it covers 4 to 14. That leaves a
        // gap of 8 and fills the 28 by 28 element exactly.
        foreach (var (pos, size) in new[] { (new Vector2(0, 9), new Vector2(2, 10)), (new Vector2(0, -9), new Vector2(2, 10)), (new Vector2(9, 0), new Vector2(10, 2)), (new Vector2(-9, 0), new Vector2(10, 2)) })
            UiBuild.Image("Bar", crosshair2D.Transform, new Vector2(0.5f, 0.5f), pos, size, bar).RaycastTarget = false;

        BuildTouchButtons(t, input, dpi);
        Hud.HudLayout.Build(hud);
        return hud;
    }

    /// <summary>
    /// Fire, grenade and kick on the right (they hold the look stick off while pressed), sprint in the
    /// middle zone (so the moving thumb keeps its stick), the view switch in the top band.
    /// </summary>
    static void BuildTouchButtons(Transform hud, ZPlayerInput input, float dpi)
    {
        // Stretched over the canvas, so the buttons' anchors, such as (1, 0), mean corners of the
        // screen.
        var group = UiBuild.Element("TouchButtons", hud, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        group.Stretch();
        var g = group.Transform;
        var col = new Color(0.1f, 0.12f, 0.14f, 0.55f);
        // Three quarters of an inch on the screen: 120 pixels at 160 dpi.
        float s = 0.75f * dpi;
        Vector2 br = new(1f, 0f), tr = new(1f, 1f);

        // Wires one press-and-hold button. Pressing takes the right stick out of play before the
        // action starts; releasing ends the action first, then gives the stick back and resets it.
        // With bypassRight false the stick is left alone.
        void Hold(string name, Vector2 anchor, Vector2 pos, string caption, Action<bool> set, bool bypassRight)
        {
            var b = UiBuild.Button(name, g, anchor, pos, new Vector2(s), caption, null, col, 16);
            b.OnPointerDown.AddListener(() => { if (bypassRight) input.BypassRightTP(true); set(true); });
            b.OnPointerUp.AddListener(() =>
            {
                set(false);
                if (!bypassRight) return;
                input.BypassRightTP(false);
                input.SetDefPos();
            });
        }
        // At 160 dpi this sits 416 pixels in from the right edge and 96 up. The grenade button is
        // 144 higher, which leaves 24 pixels between two buttons of 120.
        Hold("FireButton", br, new Vector2(-2.6f * dpi, 0.6f * dpi), "FIRE", input.PrimaryFire, true);
        Hold("GrenadeButton", br, new Vector2(-2.6f * dpi, 1.5f * dpi), "GREN", input.GrenadeThrow, true);
        Hold("KickButton", br, new Vector2(-1.7f * dpi, 1.9f * dpi), "KICK", input.MeleeKick, true);
        Hold("SprintButton", new Vector2(0.5f, 0f), new Vector2(0f, 0.6f * dpi), "RUN", v => input.updateButton("Sprint", v), false);
        var view = UiBuild.Button("CameraButton", g, tr, new Vector2(-1.2f * dpi, -0.2f * dpi), new Vector2(s, 0.35f * dpi), "VIEW", null, col, 14);
        // Looked up at click time, because PlayerMovement is added to the root only after the HUD
        // is built and would still be null here.
        view.OnClick.AddListener(() => input.GetComponent<PlayerMovement>()?.SwitchCamera());
    }

    /// <summary>The hand grenade: it flies, bounces and rolls, and blows up 4 s after the throw.</summary>
    public static SceneObject BuildGrenade()
    {
        var g = new SceneObject(GrenadeName);
        var shell = new SceneObject("Shell", g.Transform);
        shell.Transform.LocalScale = new Vector3(0.1f, 0.1f, 0.12f);
        MeshRenderer.Add(shell, PrimitiveShape.Sphere, new Color(0.25f, 0.3f, 0.2f));
        // A child of the grenade and not of the shell, whose uneven scale would distort it.
        var lever = new SceneObject("Lever", g.Transform);
        lever.Transform.LocalPosition = new Vector3(0f, 0.055f, 0f);
        lever.Transform.LocalScale = new Vector3(0.02f, 0.03f, 0.05f);
        MeshRenderer.Add(lever, PrimitiveShape.Cube, new Color(0.5f, 0.5f, 0.48f));
        g.AddComponent<SphereCollider>(c => { c.Radius = 0.06f; c.Bounciness = 0.3f; });
        g.AddComponent<Rigidbody>(r => { r.Mass = 1f; r.AngularDrag = 0.5f; });
        // Must stay longer than the 4 s fuse, or the grenade would vanish before its blast.
        g.AddComponent<TimedRemoval>(r => r.seconds = 8f);
        ExplosivesTemplates.ArmGrenade(g);
        return g;
    }
}

/// <summary>Removes its object a while after it appears.</summary>
public sealed class TimedRemoval : Component
{
    /// <summary>
    /// Read once in Start, so it has to be set while the object is being built; a later change has
    /// no effect.
    /// </summary>
    public float seconds = 5f;

    protected override void Start() => SceneObject.Destroy(SceneObject, seconds);
}
