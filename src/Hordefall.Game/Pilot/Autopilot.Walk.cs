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

/// <summary>Where the automatic player goes: the way round things, backing away, loot, spawners and the level's centre.</summary>
public sealed partial class AutopilotModule
{
    readonly List<Transform> limiters = new();
    Scene? limitersOf;
    int warnedUntil;

    /// <summary>
    /// The HUD warns of closed ground ahead or counts down in it: the player turns back toward the
    /// level's centre for a while, as one reading the warning would.
    /// </summary>
    bool Warned()
    {
        if (hud != null && (hud.proximityAlarm?.SceneObject.ActiveSelf == true || hud.deadzoneAlarm?.SceneObject.ActiveSelf == true))
            warnedUntil = frame + 120;
        return frame < warnedUntil;
    }

    /// <summary>The point lies on the painted closed ground or the warning band before it (with a margin).</summary>
    bool InLimiter(Vector3 point, float margin)
    {
        if (limitersOf != Scenes.Active)
        {
            limitersOf = Scenes.Active;
            limiters.Clear();
            foreach (var o in SceneObject.FindAllWithTag(LutPickup.LimiterTag)) limiters.Add(o.Transform);
        }
        foreach (var l in limiters)
        {
            if (!l.SceneObject.IsAlive || !l.SceneObject.ActiveInHierarchy) continue;
            var local = l.InverseTransformPoint(point);
            var size = l.LossyScale;
            if (MathF.Abs(local.X) * size.X < size.X / 2f + margin && MathF.Abs(local.Z) * size.Z < size.Z / 2f + margin) return true;
        }
        return false;
    }

    /// <summary>A standing barrier wall crosses the straight way between the points (seen from above).</summary>
    static bool WallBetween(Vector3 a, Vector3 b)
    {
        foreach (var barrier in Scenes.Active.FindComponents<ZSpawnerBarrier>())
        {
            if (!barrier.IsActiveAndEnabled) continue;
            foreach (var wall in barrier.GetComponentsInChildren<BoxCollider>())
            {
                if (!wall.Enabled || !wall.SceneObject.ActiveInHierarchy) continue;
                var t = wall.Transform;
                if (SegmentCrossesUnitSquare(t.InverseTransformPoint(a), t.InverseTransformPoint(b))) return true;
            }
        }
        return false;
    }

    /// <summary>The segment, in a box's own space (the box is [-0.5, 0.5] on x and z), crosses the box.</summary>
    static bool SegmentCrossesUnitSquare(Vector3 a, Vector3 b)
    {
        float t0 = 0f, t1 = 1f;
        foreach (var (p, d) in new[] { (a.X, b.X - a.X), (a.Z, b.Z - a.Z) })
        {
            if (MathF.Abs(d) < 1e-6f)
            {
                if (MathF.Abs(p) > 0.5f) return false;
                continue;
            }
            float u0 = (-0.5f - p) / d, u1 = (0.5f - p) / d;
            if (u0 > u1) (u0, u1) = (u1, u0);
            t0 = MathF.Max(t0, u0);
            t1 = MathF.Min(t1, u1);
            if (t0 > t1) return false;
        }
        return true;
    }

    bool Crowded(Vector3 at)
    {
        foreach (var z in seen) if (Flat(z.Body.Position - at) < 2f) return true;
        return false;
    }

    /// <summary>
    /// Backs away from the zombies that come close: away from the sum of their pulls, weighted by
    /// nearness; in the side view along the lane, toward the side with more room.
    /// </summary>
    void Retreat(Vector3 me3, bool side)
    {
        var push = Vector3.Zero;
        foreach (var z in seen)
        {
            if (z.Distance > 10f) continue;
            var away = me3 - z.Body.Position;
            away.Y = 0f;
            float d = Math.Max(0.3f, away.Length());
            push += away / (d * d);
        }
        if (push.LengthSquared() < 1e-6f) { StopWalking(); return; }
        var dir = Vector3.Normalize(push);
        // Never into a corner: a way back that the ground does not give is turned across, or given up (stand and fight).
        var nav = NavWorld.Active;
        var across = new Vector3(-dir.Z, 0f, dir.X);
        foreach (var way in new[] { dir, Vector3.Normalize(dir + across), Vector3.Normalize(dir - across), across, -across })
        {
            if (!nav.LineOfSight(me3, me3 + way * 3f) || Crowded(me3 + way * 3f) || InLimiter(me3 + way * 3f, 1f)) continue;
            Walk(me3 + way * 4f, side, facing: false);
            return;
        }
        StopWalking();
    }

    void StopWalking()
    {
        Hands.Set("Horizontal", 0f);
        Hands.Set("Vertical", 0f);
    }

    readonly NavPath route = new();
    Vector3 routeGoal;
    int routeFrame = -1000, routeCorner;
    readonly Dictionary<(int, int), int> unreachable = new();

    /// <summary>The goal is one the walk found no way to (given up on for a while).</summary>
    bool GivenUp(Vector3 at) => unreachable.TryGetValue(Cell(at), out int until) && frame < until;

    static (int, int) Cell(Vector3 p) => ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Z));

    /// <summary>
    /// Walks toward a goal the way round what stands between (the walkable ground's path, as a player
    /// who knows the place would take it); a goal it makes no headway to is given up for a while.
    /// </summary>
    void Go(Vector3 goal, bool side, bool facing)
    {
        var me3 = body!.Position;
        // A goal not reached in the time a walk there takes (and some) is given up: it lies where the
        // feet cannot get (on a roof, behind a fence), however the walk seems to go.
        if (Cell(goal) != chasing)
        {
            chasing = Cell(goal);
            chaseUntil = frame + (int)(60f * (6f + Flat(goal - me3) / 1.5f));
        }
        else if (frame > chaseUntil) { unreachable[chasing] = frame + 1800; chasing = (int.MinValue, 0); }
        if (frame - routeFrame > 30 || Vector3.DistanceSquared(goal, routeGoal) > 4f)
        {
            routeFrame = frame;
            routeGoal = goal;
            routeCorner = 0;
            if (!NavWorld.Active.CalculatePath(me3, goal, route) || route.Status == NavPathStatus.Partial && Flat(route.Corners[^1] - goal) > 2f)
            {
                unreachable[Cell(goal)] = frame + 1200;
                route.Clear();
            }
        }
        var to = goal;
        if (route.CornerCount > 0)
        {
            while (routeCorner < route.CornerCount - 1 && Flat(route.Corners[routeCorner] - me3) < 1f) routeCorner++;
            to = route.Corners[routeCorner];
        }
        if (stuckFrames > 240) { unreachable[Cell(goal)] = frame + 1200; stuckFrames = 0; }
        // Standing at a goal that does not go away (loot on a car roof, a spot taken): it is given up too.
        dwellFrames = Flat(goal - me3) < 1.5f ? dwellFrames + 1 : 0;
        if (dwellFrames > 120) { unreachable[Cell(goal)] = frame + 1200; dwellFrames = 0; }
        Walk(to, side, facing);
    }

    int stuckFrames, dwellFrames, chaseUntil;
    (int, int) chasing = (int.MinValue, 0);

    /// <summary>The shown sector's centre (the lane's middle line runs through it).</summary>
    Vector3? zoneCentre => SceneObject.FindWithTag("LocationCenter")?.Transform.Position;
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
            bool stuck = Vector3.DistanceSquared(progressFrom, body.Position) < 0.25f;
            stuckFrames = stuck ? stuckFrames + 60 : 0;
            if (stuck && tracing)
            {
                var way = MathUtil.NormalizedOrZero(new Vector3(d.X, 0f, d.Z));
                string what = Physics.Raycast(body.Position + new Vector3(0f, 0.5f, 0f), way, out var block, 2f, SightMask, QueryTriggers.Ignore) ? block.SceneObject.Transform.Root.SceneObject.Name + "/" + block.SceneObject.Name : "nothing";
                Log.Info(FormattableString.Invariant($"Autopilot trace {frame}: no headway toward ({to.X:F1}, {to.Z:F1}); in the way: {what}"));
            }
            if (stuck && frame >= detourUntil)
            {
                detourUntil = frame + 70;
                detourSign = -detourSign;
            }
            progressFrom = body.Position;
            progressFrame = frame;
        }
        if (frame < detourUntil && side)
        {
            // Round it in the lane's depth (toward the side with more room), and what blocks the way
            // (a crate, a drum) is shot at meanwhile.
            float depth = body.Position.Z - (zoneCentre?.Z ?? 0f);
            float sign = MathF.Abs(depth) > 1.5f ? -MathF.Sign(depth) : detourSign;
            d = new Vector3(MathF.Sign(d.X) * 0.3f, 0f, sign * 2f);
            var ahead = body.Position + new Vector3(MathF.Sign(to.X - body.Position.X) * 1.6f, 0.6f, 0f);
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

    /// <summary>Loot close by that is of use now, then the nearest zombie, then a spawner with zombies left, then the level's centre.</summary>
    Vector3? NextGoal(Vector3 from)
    {
        if (LootNear(from, 25f) is Vector3 loot) return loot;
        Vector3? bestZombie = null;
        float zd = float.MaxValue;
        foreach (var z in seen)
        {
            if (z.Zombie.isDead || !z.Body.SceneObject.IsAlive) continue;
            if (z.Distance < zd) { zd = z.Distance; bestZombie = z.Body.Position; }
        }
        if (bestZombie != null) return bestZombie;
        Vector3? bestSpawner = null;
        float sd = float.MaxValue;
        foreach (var s in Scenes.Active.FindComponents<ZSpawner>())
        {
            if (!s.IsActiveAndEnabled || s.spawnHumanBot || s.spawnedByThis >= s.spawnLimit || GivenUp(s.Transform.Position)) continue;
            // A standing barrier wall holds the player this side: what lies past it is not a goal yet.
            if (WallBetween(from, s.Transform.Position)) continue;
            float d = Vector3.Distance(s.Transform.Position, from);
            if (d < sd) { sd = d; bestSpawner = s.Transform.Position; }
        }
        // Near enough to wake it, not onto its spawn point (nor the closed ground beside it).
        if (bestSpawner is Vector3 sp)
        {
            var back = from - sp;
            back.Y = 0f;
            return Flat(back) <= SpawnerApproach ? from : sp + MathUtil.NormalizedOrZero(back) * SpawnerApproach;
        }
        return SceneObject.FindWithTag("LocationCenter")?.Transform.Position;
    }

    /// <summary>The nearest loot within reach that the character can use: ammunition when short, a kit when hurt, a vest, a gun it lacks.</summary>
    Vector3? LootNear(Vector3 from, float reach)
    {
        var (rounds, _) = Rounds();
        Vector3? best = null;
        float bestD = reach;
        foreach (var l in LutWeapon.Lying)
        {
            if (!l.IsAlive() || !l.SceneObject.ActiveInHierarchy || GivenUp(l.Transform.Position)) continue;
            bool wanted = l.lutType switch
            {
                LutWeapon.Ammo => rounds < 60,
                LutWeapon.Medical => health != null && health.hp < health.maxHealth,
                LutWeapon.Armor => health != null && health.armor < health.maxArmor,
                LutWeapon.Weapon => !Carries(l.weaponName),
                _ => false,
            };
            if (!wanted) continue;
            float d = Vector3.Distance(l.Transform.Position, from);
            if (d < bestD) { bestD = d; best = l.Transform.Position; }
        }
        return best;
    }

    /// <summary>How near the pilot walks to a spawner that still has zombies (well inside its waking zone).</summary>
    const float SpawnerApproach = 12f;

    bool Carries(string weapon)
    {
        if (arms == null) return false;
        foreach (var s in arms.Slots) if (s.Row >= 0 && s.Name == weapon) return true;
        return false;
    }
}
