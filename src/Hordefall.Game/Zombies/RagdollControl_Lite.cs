using System.Collections;
using Hordefall.Engine.Animation;
using Hordefall.Engine.Core;
using Hordefall.Engine.Navigation;
using Hordefall.Engine.Net;
using Hordefall.Engine.Physics;
using Hordefall.Game.Level;

namespace Hordefall.Game.Zombies;

/// <summary>
/// Turns the animated zombie body into a ragdoll at death, and removes the body some seconds later
/// (it settles, freezes, sinks a metre and goes), freeing a place in the level's zombie budget.
/// </summary>
public class RagdollControl_Lite : Component
{
    public bool shotInHead;
    public bool dead;
    public Animator? animController;
    public List<Rigidbody> rgs = new();
    public NavAgent? nm;
    /// <summary>The body has been removed (and its place in the budget freed).</summary>
    public bool removed;

    /// <summary>Seconds before settling starts (1 + 12).</summary>
    public float removalDelay = 13f;

    bool started;

    protected override void Start() => Begin();

    /// <summary>Collects the bodies (only those active now: loose pieces waiting to be released stay dynamic) and makes them kinematic.</summary>
    public void Begin()
    {
        if (started) return;
        started = true;
        nm = GetComponent<NavAgent>();
        if (nm != null) { nm.UpdatePosition = true; nm.UpdateRotation = true; }
        shotInHead = false;
        dead = false;
        animController = GetComponent<Animator>();
        rgs = new List<Rigidbody>(GetComponentsInChildren<Rigidbody>());
        foreach (var rb in rgs)
        {
            rb.IsKinematic = true;
            rb.UseGravity = true;
            rb.Dormant = true;
        }
    }

    /// <summary>
    /// Bodies that go limp in one physics step at most. A grenade that kills twenty at once would
    /// otherwise put some 320 bodies into the world in one step (their first contacts are the
    /// costliest step of all); the others follow in the next steps, a few hundredths of a second
    /// later, in the order they died.
    /// </summary>
    public const int MaxSwitchesPerStep = 4;

    /// <summary>The death waits for its step: the switch to the ragdoll has not happened yet.</summary>
    public bool SwitchPending => shotInHead && !dead;

    /// <summary>Takes one of this step's switches, or says the step has none left.</summary>
    static bool TakeSwitch()
    {
        var z = LevelState.Zombies;
        int step = (int)Math.Round(Clock.FixedTime / Clock.FixedStep);
        if (step != z.ragdollSwitchStep)
        {
            z.ragdollSwitchStep = step;
            z.ragdollSwitchesInStep = 0;
        }
        if (z.ragdollSwitchesInStep >= MaxSwitchesPerStep) return false;
        z.ragdollSwitchesInStep++;
        return true;
    }

    protected override void FixedUpdate()
    {
        if (shotInHead && !dead && TakeSwitch())
        {
            SwitchToRagdoll(true, false);
            dead = true;
        }
    }

    public void SwitchToRagdoll(bool state, bool kicked)
    {
        if (!state) return;
        if (!started) Begin();
        if (animController != null) animController.Enabled = false;
        var carry = System.Numerics.Vector3.Zero;
        if (nm != null)
        {
            carry = nm.Velocity;
            if (nm.IsOnNavMesh) nm.IsStopped = true;
            nm.Enabled = false;
        }
        foreach (var rb in rgs)
        {
            if (!rb.IsAlive()) continue;
            if (rb.Dormant) rb.Velocity = carry;
            rb.UseGravity = true;
            rb.IsKinematic = false;
            rb.Dormant = false;
            foreach (var j in rb.GetComponents<Joint>())
                if (!j.IsBroken && !j.Enabled) j.Enabled = true;
        }
        // The body freezes where it comes to rest: a heap of the dead costs the solver nothing.
        Physics.SettleWhenAtRest(rgs);
        ZombieCounters.RagdollsAlive++;
        Invoke(SpillPool, 0.8f);
        if (!kicked) StartRoutine(DestroyGarbage());
    }

    /// <summary>A pool of blood spreads on the ground under the fallen body (it sinks and goes with it).</summary>
    public string? poolTemplate = "ZBlood_Pool";

    void SpillPool()
    {
        if (string.IsNullOrEmpty(poolTemplate) || !Templates.Exists(poolTemplate)) return;
        var hips = rgs.FirstOrDefault(r => r.IsAlive() && r.Name == "hips") ?? rgs.FirstOrDefault(r => r.IsAlive());
        var at = hips != null ? hips.Transform.Position : Transform.Position;
        var ground = Physics.Raycast(at + System.Numerics.Vector3.UnitY * 0.5f, -System.Numerics.Vector3.UnitY, out var hit, 3f,
            Layers.DefaultRaycastLayers & ~(1 << Layers.Water) & ~(1 << Layers.Limb) & ~(1 << Layers.NoCollision)) ? hit.Point : new System.Numerics.Vector3(at.X, Transform.Position.Y, at.Z);
        Templates.Create(poolTemplate, ground, System.Numerics.Quaternion.Identity, Transform.Root);
    }

    IEnumerator DestroyGarbage()
    {
        yield return Wait.Seconds(1f);
        yield return Wait.Seconds(MathF.Max(0f, removalDelay - 1f));
        int budget = 500;
        bool allAsleep = false;
        while (!allAsleep && budget > 0)
        {
            allAsleep = true;
            foreach (var rb in rgs)
            {
                if (budget <= 0) break;
                budget--;
                yield return Wait.FixedStep;
                if (!rb.IsAlive() || !rb.IsSleeping) continue;
                rb.IsKinematic = true;
                if (!rb.IsSleeping) allAsleep = false;
            }
        }
        foreach (var rb in rgs)
            if (rb.IsAlive())
            {
                rb.IsKinematic = true;
                // Frozen bodies leave the simulation; their shapes still answer rays while they sink.
                rb.Dormant = true;
            }
        var root = Transform.Root;
        for (int i = 0; i < 200; i++)
        {
            yield return Wait.FixedStep;
            root.Position -= new System.Numerics.Vector3(0f, 0.005f, 0f);
        }
        removed = true;
        ZombieCounters.RagdollsAlive--;
        ZSpawner.zombiesTotalOnScene--;
        Network.Destroy(root.SceneObject);
    }
}
