using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Input;
using Hordefall.Engine.Navigation;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Combat;
using Hordefall.Game.Hud;
using Hordefall.Game.Perks;
using Hordefall.Game.Player;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Pilot;

/// <summary>What the automatic player sees of the zombies, and how it aims, fires, reloads, throws and uses its perks.</summary>
public sealed partial class AutopilotModule
{
    /// <summary>A zombie the pilot knows of: where its body and head are, how far, whether it sees it.</summary>
    struct Seen
    {
        public ZombieManager Zombie;
        public Transform Body;
        public Transform? Head;
        public float Distance;
        public bool InSight;
        /// <summary>In sight and where the crosshair can reach it (on the screen in the side view).</summary>
        public bool Shootable;
    }

    readonly List<Seen> seen = new();

    void ScanZombies(Vector3 me3, Vector3 eye)
    {
        if (frame - zombieScan < 6 && zombieScan >= 0)
        {
            // Between looks the distances follow the bodies; sight is what the last look found.
            for (int i = seen.Count - 1; i >= 0; i--)
            {
                var s = seen[i];
                if (s.Zombie.isDead || !s.Body.SceneObject.IsAlive) { seen.RemoveAt(i); continue; }
                s.Distance = Flat(s.Body.Position - me3);
                seen[i] = s;
            }
            return;
        }
        zombieScan = frame;
        seen.Clear();
        foreach (var z in Scenes.Active.FindComponents<ZombieManager>())
        {
            if (z.isDead || z.animator == null || !z.IsActiveAndEnabled) continue;
            var b = z.animator.Transform;
            var head = z.bodies.Count > 0 && z.bodies[0] != null && z.bodies[0].SceneObject.IsAlive ? z.bodies[0].Transform : null;
            float d = Flat(b.Position - me3);
            bool sight = d < SightRange && InSight(eye, b, head);
            seen.Add(new Seen { Zombie = z, Body = b, Head = head, Distance = d, InSight = sight, Shootable = sight && Reachable(head?.Position ?? b.Position) });
        }
    }

    /// <summary>The crosshair can be put on the point: anywhere over the shoulder (the view turns), on the screen in the side view.</summary>
    bool Reachable(Vector3 point)
    {
        if (pm!.camType != PlayerMovement.CamType.side) return true;
        var cam = Camera.Main;
        if (cam == null) return false;
        var s = cam.WorldToScreenPoint(point);
        return s.Z > 0f && s.X > 8f && s.X < Screen.Width - 8f && s.Y > 8f && s.Y < Screen.Height - 8f;
    }

    static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>A zombie this near is kicked; one nearer than <see cref="KeepAway"/> is backed away from while firing.</summary>
    const float KickReach = 1.9f, KeepAway = 3.5f, SightRange = 40f;

    /// <summary>How far the side view is zoomed out (the wheel), to see what comes from behind.</summary>
    const float SideZoom = 1.7f;

    /// <summary>How near a zombie comes before the pilot spends a round on it (m).</summary>
    const float FireRange = 13f;

    static readonly int SightMask = Layers.DefaultRaycastLayers & ~(1 << Layers.Player);

    bool InSight(Vector3 from, Transform zombie, Transform? head)
    {
        var at = head?.Position ?? zombie.Position + new Vector3(0f, 1.2f, 0f);
        var to = at - from;
        float d = to.Length();
        if (d < 1e-3f) return true;
        if (!Physics.Raycast(from, to / d, out var hit, d, SightMask, QueryTriggers.Ignore)) return true;
        return hit.SceneObject.Transform.Root == zombie.Root;
    }

    int perkStep, perkWanted = -1;
    PerksProcessor? perks;

    /// <summary>
    /// The perk meter, as a player uses it: once it reads READY and the moment calls for one, open the
    /// panel and press the perk (every perk serves once in the level).
    /// </summary>
    bool UsePerks(float nearest, int close, int crowd)
    {
        perks ??= me!.GetComponentInChildren<PerksProcessor>(true);
        if (perks == null) return false;
        if (perks.state)
        {
            // The panel is open: press the chosen perk, or close it again when there is none.
            if (perkWanted >= 0 && perks.Available(perkWanted) && Press(PerksProcessor.ButtonPrefix + PerksProcessor.PerkNames[perkWanted], every: 4)) return true;
            if (++perkStep > 40) { Hands.Set(PerksProcessor.PerksButton, 1f); perkStep = 0; perkWanted = -1; }
            StopMoving();
            return true;
        }
        perkStep = 0;
        if (!perks.perkArmed || frame < perkHold) return false;
        perkWanted = ChoosePerk(nearest, close, crowd);
        if (perkWanted < 0) return false;
        Hands.Set(PerksProcessor.PerksButton, 1f);
        perkHold = frame + 30;
        return false;
    }

    int perkHold;

    int ChoosePerk(float nearest, int close, int crowd)
    {
        var p = perks!;
        var h = health;
        float life = h != null ? h.hp + h.armor : 200f;
        bool hurt = h != null && (h.hp < h.maxHealth * 0.6f || life < (h.maxHealth + h.maxArmor) * 0.5f);
        var (rounds, _) = Rounds();
        if (p.Available(PerksProcessor.AllAmmo) && rounds < 12) return PerksProcessor.AllAmmo;
        if (p.Available(PerksProcessor.Redeemer) && (crowd >= 4 || (hurt && close >= 2))) return PerksProcessor.Redeemer;
        if (p.Available(PerksProcessor.Undead) && (hurt || close >= 2)) return PerksProcessor.Undead;
        if (p.Available(PerksProcessor.Airstrike) && crowd >= 3) return PerksProcessor.Airstrike;
        if (p.Available(PerksProcessor.Fear) && (close >= 2 || (hurt && close >= 1))) return PerksProcessor.Fear;
        if (p.Available(PerksProcessor.FireBullets) && crowd >= 2) return PerksProcessor.FireBullets;
        return -1;
    }

    AttackHandler? health;
    WeaponManager? arms;

    /// <summary>Rounds left in all guns (clip and spare clips), and in the gun in hand.</summary>
    (int All, int InHand) Rounds()
    {
        arms ??= me!.GetComponentInChildren<WeaponManager>(true);
        if (arms == null) return (999, 999);
        int all = 0, inHand = 0;
        foreach (var s in arms.Slots)
        {
            if (s.Row < 0) continue;
            int r = Math.Max(0, s.Clip) + Math.Max(0, s.Spare) * ClipOf(s);
            all += r;
            if (s.InHand) inHand = r;
        }
        return (all, inHand);
    }

    /// <summary>Rounds a full clip of the slot's gun holds (what its readout shows after a reload).</summary>
    int ClipOf(WeaponSlotState slot)
    {
        var gun = arms != null && slot.Row >= 0 && slot.Row < arms.weapons.Count ? arms.weapons[slot.Row]?.GetComponent<GunShootingBase>() : null;
        return gun != null ? Math.Max(1, gun.ammoInCartidge) : 10;
    }

    /// <summary>True when the crosshair's ray passes within <paramref name="within"/> metres of the point.</summary>
    bool OnTarget(Vector3 point, Transform zombie, Camera? cam, bool side, float within)
    {
        if (cam == null) return false;
        var screen = side ? Screen.FlipY(new Vector2(pm!.mousePos.X, pm.mousePos.Y)) : new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        var ray = cam.ScreenPointToRay(screen);
        var to = point - ray.Origin;
        float along = Vector3.Dot(to, ray.Direction);
        if (along <= 0f) return false;
        float off = (to - along * ray.Direction).Length();
        if (off >= within + along * 0.002f) return false;
        // What the crosshair is on is what the shot goes to: not a wall or a post in front of the zombie.
        if (!Physics.Raycast(ray.Origin, ray.Direction, out var hit, along + 2f, SightMask, QueryTriggers.Ignore)) return true;
        return hit.SceneObject.Transform.Root == zombie.Root;
    }

    int nextTrace;
    bool lastOnTarget;

    /// <summary>With --autopilot-trace, one line a second of what the pilot sees and does (why a run was lost).</summary>
    void Trace(Vector3 me3, float nearest, int close, Seen? target)
    {
        if (!tracing || frame < nextTrace) return;
        nextTrace = frame + 60;
        var (all, inHand) = Rounds();
        Log.Info(FormattableString.Invariant($"Autopilot trace {frame}: at ({me3.X:F1}, {me3.Z:F1}) hp {health?.hp:F0}/{health?.armor:F0} rounds {inHand}/{all} zombies {seen.Count} nearest {(nearest < 999f ? nearest : -1f):F1} close {close} target {(target is { } t ? t.Distance : -1f):F1} struck {health?.attackInProgress} on target {lastOnTarget} perk {(perks?.perkArmed == true ? "ready" : "charging")}"));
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

    /// <summary>
    /// Reloads an empty clip (or a low one while nothing is near), and changes to the best gun that
    /// still has rounds when the one in hand runs dry or a better one is carried.
    /// </summary>
    void Arms(bool fighting, float nearest)
    {
        if (hud == null || switchCooldown > 0) return;
        arms ??= me!.GetComponentInChildren<WeaponManager>(true);
        if (arms == null) return;
        var slots = arms.Slots;
        int inHand = -1, best = -1, bestScore = -1;
        foreach (var sl in slots)
        {
            if (sl.Row < 0) continue;
            if (sl.InHand) inHand = sl.Slot;
            bool any = sl.Clip > 0 || sl.Spare > 0;
            int score = any ? Preference(sl.Name) : -1;
            if (score > bestScore) { bestScore = score; best = sl.Slot; }
        }
        if (inHand < 0) return;
        var held = slots[inHand];
        bool dry = held.Clip <= 0 && held.Spare <= 0;
        if (best >= 0 && best != inHand && (dry || (Preference(best < 0 ? "" : slots[best].Name) > Preference(held.Name) && nearest > 6f)))
        {
            Hands.Set("Weapon", 1f);
            switchCooldown = 90;
            return;
        }
        if (held.Spare <= 0) return;
        int clip = ClipOf(held);
        if (held.Clip <= 0 || (!fighting && nearest > 12f && held.Clip < clip / 2))
        {
            Hands.Set("Reload", 1f);
            switchCooldown = 60;
        }
    }

    /// <summary>Which gun a player would rather hold (higher is better).</summary>
    static int Preference(string weapon) => weapon switch
    {
        "minigun" => 9,
        "rifle" => 8,
        "shotgun" => 7,
        "pp90" => 6,
        "sniper" => 5,
        "desert" => 4,
        "trusty44" or "revolver" => 3,
        "flamer" => 2,
        "pistole" => 1,
        _ => 0,
    };

    void Grenade(Vector3 at, float distance)
    {
        // The blast hurts its thrower within 10 m: only at a crowd well away, with nothing coming close meanwhile.
        if (grenadeCooldown > 0 || pm!.grenadeCount <= 0 || distance < 16f || distance > 24f) return;
        int crowd = 0;
        foreach (var z in seen)
        {
            if (z.Zombie.isDead) continue;
            if (z.Distance < 12f) return;
            if (Vector3.Distance(z.Body.Position, at) < 4f) crowd++;
        }
        if (crowd < 3) return;
        Hands.Set("Fire3", 1f);
        grenadeCooldown = 300;
    }
}
