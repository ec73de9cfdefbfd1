using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Input;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Hud;
using Hordefall.Game.Player;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Pilot;

/// <summary>The launch option that hands the local character to the automatic player.</summary>
public static class PilotOptions
{
    public const string Key = "autopilot";

    public static void Register() =>
        CommandLine.AddOption("--" + Key, null, "an automatic player plays the level through the character's ordinary inputs");
}

/// <summary>
/// The automatic player. It sees the level as a player does (where the zombies, the loot and the
/// spawners are) and answers with the character's ordinary inputs only: the movement axes, the
/// look axes, the fire, reload, weapon, kick and grenade buttons and the pointer for the windows'
/// buttons. It turns to the nearest zombie in sight, fires, reloads, switches weapons when one runs
/// dry, kicks one that comes too close, throws a grenade at a crowd, picks up loot on its way, and
/// walks on toward the spawners that still have zombies (or the level's centre) when nothing is in
/// sight. It plays by the game's rules and can lose. A headless run ends once the level is decided.
/// </summary>
public sealed class AutopilotModule : HostModule
{
    /// <summary>Runs after the game's frame, so what it sets is read at the next frame's sample.</summary>
    public override int Order => 200;

    static DrivenInput Hands => Input.Driven;

    SceneObject? me;
    Transform? body;
    PlayerMovement? pm;
    HUDProcessing? hud;
    int frame, clickRelease = -1, firePhase, switchCooldown, grenadeCooldown, kickCooldown, finishedAt = -1;
    readonly List<(Transform Body, ZombieManager Zombie)> zombies = new();
    int zombieScan = -1;

    /// <summary>True when the run asked for the automatic player.</summary>
    public bool Enabled { get; private set; }

    protected override void Initialize()
    {
        Enabled = Host.Options.Extra.ContainsKey(PilotOptions.Key);
        Hands.Clear();
        Hands.Active = Enabled;
        if (Enabled) Log.Info("Autopilot: the automatic player has the controls");
    }

    protected override void Shutdown()
    {
        Hands.Clear();
        Hands.Active = false;
    }

    protected override void LateFrame()
    {
        if (!Enabled) return;
        frame++;
        if (clickRelease >= 0 && frame >= clickRelease) { Hands.SetMouseButton(0, false); clickRelease = -1; }
        if (clickRelease >= 0) return;
        Hands.Set("Fire1", 0f);
        Hands.Set("Melee", 0f);
        Hands.Set("Fire3", 0f);
        Hands.Set("Weapon", 0f);
        Hands.Set("Reload", 0f);

        if (!FindMe())
        {
            Hands.Set("Horizontal", 0f);
            Hands.Set("Vertical", 0f);
            Hands.Set("Mouse X", 0f);
            Hands.Set("Mouse Y", 0f);
            return;
        }
        if (hud != null && hud.Finished)
        {
            StopMoving();
            if (finishedAt < 0) finishedAt = frame;
            // Headless, the run ends once the level is decided (the report holds its outcome).
            if (Host.Headless && frame - finishedAt > 30) Host.Quit();
            return;
        }
        // The windows that hold the level are closed as a player closes them: their buttons.
        if (Press("CloseHelp") || Press("ObjectiveClose")) { StopMoving(); return; }
        Play();
    }

    bool FindMe()
    {
        if (me.IsAlive() && body != null && body.SceneObject.IsAlive) return true;
        me = Players.LocalHuman;
        if (me == null) return false;
        body = Players.BodyOf(me);
        pm = me.GetComponent<PlayerMovement>();
        hud = HUDProcessing.Of(me);
        return pm != null;
    }

    void StopMoving()
    {
        Hands.Set("Horizontal", 0f);
        Hands.Set("Vertical", 0f);
        Hands.Set("Mouse X", 0f);
        Hands.Set("Mouse Y", 0f);
    }

    /// <summary>Clicks the active button of this name, if there is one.</summary>
    bool Press(string name)
    {
        if (frame % 20 != 0) return false;
        if (ReplayInputSource.FindElementCentre(name) is not Vector2 at) return false;
        Hands.Pointer = at;
        Hands.SetMouseButton(0, true);
        clickRelease = frame + 2;
        return true;
    }

    void ScanZombies()
    {
        if (frame - zombieScan < 10 && zombieScan >= 0) return;
        zombieScan = frame;
        zombies.Clear();
        foreach (var z in Scenes.Active.FindComponents<ZombieManager>())
            if (!z.isDead && z.animator != null && z.IsActiveAndEnabled) zombies.Add((z.animator.Transform, z));
    }

    /// <summary>A zombie this near is kicked; one nearer than <see cref="KeepAway"/> is backed away from while firing.</summary>
    const float KickReach = 2f, KeepAway = 5f;

    static readonly int SightMask = Layers.DefaultRaycastLayers & ~(1 << Layers.Player);

    bool InSight(Vector3 from, Transform zombie, float reach)
    {
        var to = zombie.Position + new Vector3(0f, 1.2f, 0f) - from;
        float d = to.Length();
        if (d > reach || d < 1e-3f) return d <= reach;
        if (!Physics.Raycast(from, to / d, out var hit, d, SightMask, QueryTriggers.Ignore)) return true;
        return hit.SceneObject.Transform.Root == zombie.Root;
    }

    void Play()
    {
        ScanZombies();
        var me3 = body!.Position;
        var eye = Players.ChestOf(body);
        (Transform Body, ZombieManager Zombie)? target = null;
        float best = float.MaxValue;
        int near = 0;
        foreach (var z in zombies)
        {
            if (!z.Body.SceneObject.IsAlive || z.Zombie.isDead) continue;
            float d = Vector3.Distance(z.Body.Position, me3);
            if (d < 2.2f) near++;
            if (d < best && InSight(eye, z.Body, 45f)) { best = d; target = z; }
        }

        bool side = pm!.camType == PlayerMovement.CamType.side;
        var cam = Camera.Main;
        if (target is { } t)
        {
            var aimAt = t.Body.Position + new Vector3(0f, 1.15f, 0f);
            bool aimed = Aim(aimAt, side, cam);
            // Keep some room: step back from one that comes too close, kick it when it is on us.
            var away = me3 - t.Body.Position;
            away.Y = 0f;
            if (best < KickReach && kickCooldown <= 0) { Hands.Set("Melee", 1f); kickCooldown = 30; }
            if (best < KeepAway && best >= KickReach) Walk(me3 + MathUtil.NormalizedOrZero(away) * 4f, side, facing: false);
            else StopWalking();
            if (aimed) Fire();
            Grenade(t.Body.Position, best);
        }
        else
        {
            Hands.Set("Mouse Y", 0f);
            var goal = NextGoal(me3);
            if (goal is Vector3 g) Walk(g, side, facing: true);
            else StopWalking();
        }
        Arms();
        if (kickCooldown > 0) kickCooldown--;
        if (grenadeCooldown > 0) grenadeCooldown--;
        if (switchCooldown > 0) switchCooldown--;
        _ = near;
    }

    /// <summary>Turns the view toward a point; true when it is on it.</summary>
    bool Aim(Vector3 point, bool side, Camera? cam)
    {
        if (cam == null) return false;
        if (side)
        {
            // In the side view the crosshair follows the look axes over the screen.
            var s = cam.WorldToScreenPoint(point);
            if (s.Z <= 0f) return false;
            var want = new Vector2(s.X, Screen.Height - s.Y);
            var have = new Vector2(pm!.mousePos.X, pm.mousePos.Y);
            var d = (want - have) / 10f;
            Hands.Set("Mouse X", Math.Clamp(d.X, -6f, 6f));
            Hands.Set("Mouse Y", Math.Clamp(d.Y, -6f, 6f));
            return (want - have).Length() < 25f;
        }
        var to = point - cam.Transform.Position;
        float yaw = MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg;
        float flat = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
        float pitch = -MathF.Atan2(to.Y, flat) * Mathf.Rad2Deg;
        float dyaw = Wrap(yaw - pm!.rotationX);
        float dpitch = pitch - pm.rotationY;
        float sx = pm.sensitivityX > 0f ? pm.sensitivityX : 2f, sy = pm.sensitivityY > 0f ? pm.sensitivityY : 2f;
        Hands.Set("Mouse X", Math.Clamp(dyaw * 0.5f / sx, -8f, 8f));
        Hands.Set("Mouse Y", Math.Clamp(dpitch * 0.5f / (sy * pm.invertY), -8f, 8f));
        return MathF.Abs(dyaw) < 4f && MathF.Abs(dpitch) < 6f;
    }

    static float Wrap(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        if (a < -180f) a += 360f;
        return a;
    }

    void Fire()
    {
        // A press every few frames: single-shot guns fire once per press, automatic ones keep firing.
        firePhase = (firePhase + 1) % 6;
        Hands.Set("Fire1", firePhase < 4 ? 1f : 0f);
    }

    void Arms()
    {
        if (hud == null || switchCooldown > 0) return;
        if (hud.i_currentAmmo <= 0 && hud.i_currentCartridges <= 0) { Hands.Set("Weapon", 1f); switchCooldown = 90; }
        else if (hud.i_currentAmmo <= 0) { Hands.Set("Reload", 1f); switchCooldown = 60; }
    }

    void Grenade(Vector3 at, float distance)
    {
        if (grenadeCooldown > 0 || pm!.grenadeCount <= 0 || distance < 7f || distance > 18f) return;
        int crowd = 0;
        foreach (var z in zombies)
            if (!z.Zombie.isDead && Vector3.Distance(z.Body.Position, at) < 4f) crowd++;
        if (crowd < 3) return;
        Hands.Set("Fire3", 1f);
        grenadeCooldown = 300;
    }

    void StopWalking()
    {
        Hands.Set("Horizontal", 0f);
        Hands.Set("Vertical", 0f);
    }

    Vector3 progressFrom;
    int progressFrame, detourUntil, detourSign = 1;

    /// <summary>
    /// Moves toward a point: along the lane in the side view, ahead (turned to it) over the shoulder.
    /// One that makes no headway for a second steps aside for a moment (round a car, a crate, a wall's end).
    /// </summary>
    void Walk(Vector3 to, bool side, bool facing)
    {
        var d = to - body!.Position;
        d.Y = 0f;
        if (d.LengthSquared() < 1f) { StopWalking(); return; }
        if (frame - progressFrame > 60)
        {
            if (Vector3.DistanceSquared(progressFrom, body.Position) < 0.25f && frame >= detourUntil)
            {
                detourUntil = frame + 70;
                detourSign = -detourSign;
            }
            progressFrom = body.Position;
            progressFrame = frame;
        }
        if (frame < detourUntil && side)
        {
            // The lane has no way round: what blocks it (a crate, a drum) is shot away.
            var ahead = body.Position + new Vector3(MathF.Sign(d.X) * 1.6f, 0.6f, 0f);
            if (Aim(ahead, side, Camera.Main)) Fire();
        }
        else if (frame < detourUntil)
        {
            // Aside: across the way, plus a little back.
            var across = Vector3.Normalize(new Vector3(-d.Z, 0f, d.X)) * detourSign;
            d = across * 3f - Vector3.Normalize(d);
        }
        var cam = Camera.Main;
        if (side || cam == null)
        {
            // The side camera looks along +z: right on screen is +x, up the lane's depth is +z.
            Hands.Set("Horizontal", MathF.Abs(d.X) > 0.5f ? MathF.Sign(d.X) : 0f);
            Hands.Set("Vertical", MathF.Abs(d.Z) > 0.5f ? Math.Clamp(d.Z, -1f, 1f) : 0f);
            return;
        }
        if (facing)
        {
            float yaw = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
            float dyaw = Wrap(yaw - pm!.rotationX);
            float sx = pm.sensitivityX > 0f ? pm.sensitivityX : 2f;
            Hands.Set("Mouse X", Math.Clamp(dyaw * 0.3f / sx, -6f, 6f));
        }
        // Movement is read relative to the view: project the way onto the camera's axes.
        var f = cam.Transform.Forward; f.Y = 0f; f = MathUtil.NormalizedOrZero(f);
        var r = cam.Transform.Right; r.Y = 0f; r = MathUtil.NormalizedOrZero(r);
        var w = Vector3.Normalize(d);
        Hands.Set("Vertical", Math.Clamp(Vector3.Dot(w, f) * 1.5f, -1f, 1f));
        Hands.Set("Horizontal", Math.Clamp(Vector3.Dot(w, r) * 1.5f, -1f, 1f));
    }

    /// <summary>Loot close by, then the nearest zombie, then a spawner with zombies left, then the level's centre.</summary>
    Vector3? NextGoal(Vector3 from)
    {
        Vector3? bestLoot = null;
        float lootD = 12f;
        foreach (var o in SceneObject.FindAllWithTag("weaponLut"))
        {
            if (!o.ActiveInHierarchy) continue;
            float d = Vector3.Distance(o.Transform.Position, from);
            if (d < lootD) { lootD = d; bestLoot = o.Transform.Position; }
        }
        if (bestLoot != null) return bestLoot;
        Vector3? bestZombie = null;
        float zd = float.MaxValue;
        foreach (var z in zombies)
        {
            if (z.Zombie.isDead || !z.Body.SceneObject.IsAlive) continue;
            float d = Vector3.Distance(z.Body.Position, from);
            if (d < zd) { zd = d; bestZombie = z.Body.Position; }
        }
        if (bestZombie != null) return bestZombie;
        Vector3? bestSpawner = null;
        float sd = float.MaxValue;
        foreach (var s in Scenes.Active.FindComponents<ZSpawner>())
        {
            if (!s.IsActiveAndEnabled || s.spawnHumanBot || s.spawnedByThis >= s.spawnLimit) continue;
            float d = Vector3.Distance(s.Transform.Position, from);
            if (d < sd) { sd = d; bestSpawner = s.Transform.Position; }
        }
        if (bestSpawner != null) return bestSpawner;
        return SceneObject.FindWithTag("LocationCenter")?.Transform.Position;
    }
}
