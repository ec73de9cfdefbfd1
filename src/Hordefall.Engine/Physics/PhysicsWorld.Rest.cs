using Hordefall.Engine.Core;

namespace Hordefall.Engine.Physics;

/// <summary>The bodies of one ragdoll that come to rest together and leave the simulation as one.</summary>
internal sealed class RestGroup
{
    public Rigidbody[] Bodies = [];
    public float Age;
    public bool Frozen;
    /// <summary>The joints the freeze turned off (the wake turns them on again).</summary>
    public List<Joint>? Held;
}

/// <summary>
/// Ragdolls that come to rest: a limp body is watched until its bodies sleep, or until it has lain
/// still enough for <see cref="Physics.RagdollSettleSeconds"/>, and then freezes where it lies
/// (kinematic and dormant: no solver work, no contacts, its shapes still answer every query). At
/// most <see cref="Physics.MaxActiveRagdolls"/> simulate at once; past that the oldest freezes.
/// Waking any of its bodies by code (a limb torn off a frozen body) wakes it whole. The limp bodies
/// of two ragdolls do not collide with each other (the pair filter): a heap of the dead after a
/// blast would otherwise be hundreds of contacts that nobody sees.
/// </summary>
public sealed partial class PhysicsWorld
{
    readonly List<RestGroup> resting = new();
    readonly List<RestGroup> freezeScratch = new();
    bool restWaking;

    /// <summary>Ragdolls that still simulate under the rest rule.</summary>
    public int ActiveRagdollCount => resting.Count;

    /// <summary>Limp bodies moving slower than this (m/s) after the settle time count as lying still.</summary>
    const float StillSpeed = 1f;

    /// <summary>A ragdoll still moving fast at this age freezes all the same (it jitters, or slides for ever).</summary>
    const float LongestLimp = 6f;

    internal void TrackRest(IReadOnlyList<Rigidbody> bodies)
    {
        if (disposed || bodies.Count == 0) return;
        var g = new RestGroup { Bodies = new Rigidbody[bodies.Count] };
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            g.Bodies[i] = rb;
            if (rb.rest is { } old && old != g) { old.Frozen = true; resting.Remove(old); }
            rb.rest = g;
        }
        resting.Add(g);
    }

    /// <summary>A frozen ragdoll one of whose bodies code put back into the simulation: all of it wakes.</summary>
    void WakeRest(Rigidbody woken)
    {
        var g = woken.rest;
        if (g == null || !g.Frozen || restWaking || woken.IsKinematic) return;
        restWaking = true;
        try
        {
            g.Frozen = false;
            g.Age = 0f;
            foreach (var rb in g.Bodies)
            {
                if (rb == woken || !rb.IsAlive()) continue;
                rb.IsKinematic = false;
                rb.Dormant = false;
            }
            if (g.Held != null)
            {
                foreach (var j in g.Held)
                    if (j.IsAlive() && !j.IsBroken) j.Enabled = true;
                g.Held = null;
            }
            resting.Add(g);
        }
        finally { restWaking = false; }
    }

    void StepRest(float dt)
    {
        if (resting.Count == 0) return;
        freezeScratch.Clear();
        for (int i = 0; i < resting.Count; i++)
        {
            var g = resting[i];
            g.Age += dt;
            bool anyLive = false, allAsleep = true, allStill = true;
            foreach (var rb in g.Bodies)
            {
                if (!rb.IsAlive() || rb.rest != g) continue;
                anyLive = true;
                var b = rb.body;
                if (b == null || b.Kinematic || !b.J.IsActive) continue;
                allAsleep = false;
                if (b.J.Velocity.LengthSquared() > StillSpeed * StillSpeed) allStill = false;
            }
            if (!anyLive) { g.Frozen = true; resting.RemoveAt(i--); continue; }
            if (allAsleep || (allStill && g.Age >= Physics.RagdollSettleSeconds) || g.Age >= LongestLimp) freezeScratch.Add(g);
        }
        // Past the cap the oldest (first tracked) freeze first, but none in mid-fall.
        int over = resting.Count - freezeScratch.Count - Math.Max(0, Physics.MaxActiveRagdolls);
        for (int i = 0; i < resting.Count && over > 0; i++)
        {
            var g = resting[i];
            if (g.Age < Physics.RagdollSettleMinimumSeconds || freezeScratch.Contains(g)) continue;
            freezeScratch.Add(g);
            over--;
        }
        foreach (var g in freezeScratch) FreezeRest(g);
        freezeScratch.Clear();
    }

    void FreezeRest(RestGroup g)
    {
        g.Frozen = true;
        resting.Remove(g);
        foreach (var rb in g.Bodies)
        {
            if (!rb.IsAlive() || rb.rest != g) continue;
            // A joint between frozen bodies is only checked and torn down every step: it goes off until the wake.
            foreach (var j in rb.GetComponents<Joint>())
                if (j.Enabled && !j.IsBroken) { j.Enabled = false; (g.Held ??= new()).Add(j); }
            rb.IsKinematic = true;
            rb.Dormant = true;
        }
    }
}
