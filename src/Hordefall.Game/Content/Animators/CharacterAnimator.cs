using Hordefall.Engine.Animation;
using Clips = Hordefall.Game.Content.Animators.HumanoidClips;

namespace Hordefall.Game.Content.Animators;

/// <summary>
/// The player character's animator controller, shared by the three character templates and the bots.
/// Layer 0 moves the body (root motion): idle, start steps, the walk/run blend in all directions, stops,
/// sprint, falling and landing, grenade throw, hit reactions, the kick and death. Layer 1 holds the
/// weapon over the upper body and aims it; layer 2 adds the recoil of a shot; layer 3 plays reloads.
/// </summary>
public static class CharacterAnimator
{
    public const string ControllerName = "CharacterController";

    public const int BaseLayer = 0, UpperBodyLayer = 1, ShootLayer = 2, ReloadLayer = Player.PlayerMovement.ReloadLayer;

    /// <summary>Walk and run values of the movement axes (the blend positions of the locomotion tree).</summary>
    public const float WalkInput = 0.2f, RunInput = 1f;

    static AnimatorController? shared;

    /// <summary>The one controller every character plays.</summary>
    public static AnimatorController Shared => shared ??= Build();

    /// <summary>Builds a fresh controller.</summary>
    public static AnimatorController Build()
    {
        var c = new AnimatorController(ControllerName);
        foreach (var f in new[]
        {
            "Horizontal", "Vertical", "InputAngle", "InputMagnitude", "WalkStartAngle", "WalkStopAngle",
            "HorAimAngle", "HorAimAngleFake", "VerAimAngle", "WeaponNumber", "PistolNumber", "HitVariant",
        })
            c.AddFloat(f);
        foreach (var b in new[] { "IsFalling", "IsGrenade", "IsHit1", "IsShoot", "IsReload", "IsDead" })
            c.AddBool(b);
        c.AddBool("IsStopRU", true);
        foreach (var t in new[] { "IsMelee", "SprintEnd", "SwitchWeapon" })
            c.AddTrigger(t);

        BuildBase(c);
        BuildUpperBody(c);
        BuildShoot(c);
        BuildReload(c);
        return c;
    }

    static void BuildBase(AnimatorController c)
    {
        var l = c.AddLayer("Base");
        l.IKPass = true;
        l.RootMotion = true;

        var idle = l.AddState("Idle", Clips.Idle);

        // A short first step in the direction of the input (the angle is measured from the body's forward).
        var start = l.AddState("WalkStart", new BlendTree("WalkStartBlend", BlendTreeType.Simple1D, "WalkStartAngle")
            .Add(Clips.WalkBack, -180f).Add(Clips.WalkLeft, -90f).Add(Clips.WalkForward, 0f).Add(Clips.WalkRight, 90f).Add(Clips.WalkBack, 180f));

        var loco = l.AddState("Locomotion", new BlendTree("LocomotionBlend", BlendTreeType.FreeformDirectional2D, "Horizontal", "Vertical")
            .Add(Clips.Idle, 0f, 0f)
            .Add(Clips.WalkForward, 0f, WalkInput).Add(Clips.WalkBack, 0f, -WalkInput)
            .Add(Clips.WalkLeft, -WalkInput, 0f).Add(Clips.WalkRight, WalkInput, 0f)
            .Add(Clips.RunForward, 0f, RunInput).Add(Clips.RunBack, 0f, -RunInput)
            .Add(Clips.RunLeft, -RunInput, 0f).Add(Clips.RunRight, RunInput, 0f));

        var stop = l.AddState("RunStop", new BlendTree("RunStopBlend", BlendTreeType.Simple1D, "WalkStopAngle")
            .Add(Clips.RunStop, -180f).Add(Clips.RunStop, 180f));
        // The sprint follows the input's direction: in the side view the body faces the camera's
        // look direction and the lane runs sideways, so a forward-only sprint would run off the lane.
        var sprint = l.AddState("SprintLoop", new BlendTree("SprintBlend", BlendTreeType.FreeformDirectional2D, "Horizontal", "Vertical")
            .Add(Clips.Idle, 0f, 0f)
            .Add(Clips.Sprint, 0f, RunInput)
            .Add(Clips.RunBack, 0f, -RunInput)
            .Add(Clips.RunLeft, -RunInput, 0f).Add(Clips.RunRight, RunInput, 0f));
        var fall = l.AddState("Rifle_FallingLoop", Clips.FallLoop);
        var land = l.AddState("Land", Clips.Land);
        var grenade = l.AddState("GrenadeThrow", Clips.GrenadeThrow);
        var hit = l.AddState("Hit", new BlendTree("HitBlend", BlendTreeType.Simple1D, "HitVariant")
            .Add(Clips.HitFront, 0f).Add(Clips.HitLeft, 1f).Add(Clips.HitRight, 2f).Add(Clips.HitGut, 3f));
        var kick = l.AddState("Kick", Clips.Kick);
        var dead = l.AddState("Dead", Clips.Dead);
        l.DefaultState = idle;

        idle.AddTransition(start, 0.15f).Greater("InputMagnitude", 0.5f).IfNot("IsStopRU");
        start.AddTransition(loco, 0.2f, hasExitTime: true, exitTime: 0.25f);
        start.AddTransition(idle, 0.2f).If("IsStopRU");

        loco.AddTransition(stop, 0.15f).If("IsStopRU");
        stop.AddTransition(loco, 0.2f).IfNot("IsStopRU").Greater("InputMagnitude", 0.5f);
        stop.AddTransition(idle, 0.25f, hasExitTime: true, exitTime: 0.85f);

        sprint.AddTransition(loco, 0.3f).If("SprintEnd");
        sprint.AddTransition(stop, 0.2f).If("IsStopRU");

        fall.AddTransition(land, 0.1f).IfNot("IsFalling");
        land.AddTransition(loco, 0.2f, hasExitTime: true, exitTime: 0.4f).Greater("InputMagnitude", 0.5f);
        land.AddTransition(idle, 0.25f, hasExitTime: true, exitTime: 0.8f);

        grenade.AddTransition(idle, 0.25f, hasExitTime: true, exitTime: 0.9f).IfNot("IsGrenade");
        hit.AddTransition(idle, 0.25f).IfNot("IsHit1");
        kick.AddTransition(loco, 0.2f, hasExitTime: true, exitTime: 0.85f).Greater("InputMagnitude", 0.5f);
        kick.AddTransition(idle, 0.2f, hasExitTime: true, exitTime: 0.9f);

        l.AddAnyStateTransition(dead, 0.2f).If("IsDead");
        l.AddAnyStateTransition(grenade, 0.15f).If("IsGrenade").IfNot("IsDead");
        l.AddAnyStateTransition(hit, 0.1f).If("IsHit1").IfNot("IsGrenade").IfNot("IsDead");
        l.AddAnyStateTransition(kick, 0.1f).If("IsMelee").IfNot("IsDead");
    }

    static void BuildUpperBody(AnimatorController c)
    {
        var l = c.AddLayer("UpperBody", 1f, BoneMask.UpperBody);
        var rifle = l.AddState("Rifle_Aim", new BlendTree("RifleAimBlend", BlendTreeType.FreeformCartesian2D, "HorAimAngleFake", "VerAimAngle")
            .Add(Clips.AimStraight, 0f, 0f).Add(Clips.AimUp, 0f, 70f).Add(Clips.AimDown, 0f, -70f)
            .Add(Clips.AimLeft, -70f, 0f).Add(Clips.AimRight, 70f, 0f));
        var pistol = l.AddState("Pistol_Aim", Clips.PistolHold);
        var sw = l.AddState("SwitchWeapon", Clips.WeaponSwitch);
        l.DefaultState = rifle;

        rifle.AddTransition(pistol, 0.2f).Less("WeaponNumber", 0.5f);
        pistol.AddTransition(rifle, 0.2f).Greater("WeaponNumber", 0.5f);
        sw.AddExitTransition(0.2f, hasExitTime: true, exitTime: 0.9f);
        l.AddAnyStateTransition(sw, 0.1f).If("SwitchWeapon");
    }

    static void BuildShoot(AnimatorController c)
    {
        var l = c.AddLayer("Shoot", 1f, BoneMask.UpperBody, LayerBlending.Additive);
        var empty = l.AddState("Empty");
        var shoot = l.AddState("Rifle_ShootLoop_Additive", Clips.RifleShootAdditive);
        l.DefaultState = empty;
        empty.AddTransition(shoot, 0.02f).If("IsShoot");
        shoot.AddTransition(empty, 0.05f, hasExitTime: true, exitTime: 0.95f).IfNot("IsShoot");
    }

    static void BuildReload(AnimatorController c)
    {
        var l = c.AddLayer("Reload", 1f, BoneMask.UpperBody);
        var empty = l.AddState("Empty");
        var reload = l.AddState("Rifle_Reload_2", Clips.Reload);
        l.DefaultState = empty;
        empty.AddTransition(reload, 0.15f).If("IsReload");
        reload.AddTransition(empty, 0.2f).IfNot("IsReload");
    }
}
