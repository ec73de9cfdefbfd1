using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;

namespace Hordefall.Engine.Physics;

/// <summary>
/// Makes the <see cref="ParticleSystem"/> on its object collide: every physics step each live particle
/// is tested along the path it moved in that step (and as a sphere of <see cref="Radius"/> where it is)
/// against the colliders on <see cref="CollidesWith"/>. Each object touched is told once per burst:
/// its components get the message "OnParticleCollision" with the particle system's object. A burst
/// ends when the system has stopped and its last particle died, or when it starts playing again.
/// </summary>
public sealed class ParticleCollision : Component
{
    ParticleSystem? system;
    PhysicsWorld? world;
    readonly HashSet<SceneObject> reported = new();
    readonly List<Collider> overlap = new();
    bool wasPlaying;
    float sinceReset;

    /// <summary>Layers the particles collide with.</summary>
    public int CollidesWith { get; set; } = Layers.DefaultRaycastLayers;

    /// <summary>Collision radius of a particle; 0 tests the path only.</summary>
    public float Radius { get; set; }

    /// <summary>Particles that hit something die there (flames stop at walls).</summary>
    public bool KillOnCollision { get; set; } = true;

    /// <summary>Whether trigger colliders are hit too.</summary>
    public QueryTriggers Triggers { get; set; } = QueryTriggers.Ignore;

    /// <summary>When above 0, an object still being touched is told again after this many seconds.</summary>
    public float ReportInterval { get; set; }

    /// <summary>Leave out the colliders of this object's own hierarchy (the holder of a flamethrower).</summary>
    public bool IgnoreOwnRoot { get; set; } = true;

    /// <summary>Fires for each object told, with the collider the particle touched.</summary>
    public event Action<ParticleCollision, Collider>? Collided;

    /// <summary>Objects told during the current burst.</summary>
    public int ReportedCount => reported.Count;

    protected internal override void OnEnable()
    {
        system = GetComponent<ParticleSystem>();
        if (Scene is not { IsUnloaded: false } scene) return;
        world = PhysicsWorld.For(scene);
        if (!world.particleColliders.Contains(this)) world.particleColliders.Add(this);
    }

    protected internal override void OnDisable()
    {
        world?.particleColliders.Remove(this);
        reported.Clear();
    }

    /// <summary>Forgets which objects were told (the next touch tells them again).</summary>
    public void ResetBurst() { reported.Clear(); sinceReset = 0f; }

    internal void Step(PhysicsWorld w)
    {
        system ??= GetComponent<ParticleSystem>();
        var ps = system;
        if (ps == null || ps.IsDestroyed) return;
        bool playing = ps.IsPlaying;
        if ((playing && !wasPlaying) || (!playing && ps.ParticleCount == 0)) ResetBurst();
        wasPlaying = playing;
        if (ReportInterval > 0f && (sinceReset += Clock.FixedStep) >= ReportInterval) ResetBurst();
        if (ps.ParticleCount == 0) return;

        bool local = ps.SimulationSpace == ParticleSpace.Local;
        var m = local ? ps.Transform.LocalToWorld : Matrix4x4.Identity;
        var ignore = IgnoreOwnRoot ? Transform.Root : null;
        var parts = ps.LiveParticles;
        for (int i = parts.Length - 1; i >= 0; i--)
        {
            ref var p = ref parts[i];
            var pos = local ? Vector3.Transform(p.Position, m) : p.Position;
            var vel = local ? Vector3.TransformNormal(p.Velocity, m) : p.Velocity;
            if (!MathUtil.IsFinite(pos) || !MathUtil.IsFinite(vel)) continue;
            var from = pos - vel * Clock.FixedStep;
            Collider? hitCollider = null;
            var d = pos - from;
            float len = d.Length();
            if (len > 1e-5f && w.Raycast(from, d / len, len + Radius, CollidesWith, Triggers, ignore, out var hit)) hitCollider = hit.Collider;
            else if (Radius > 0f)
            {
                overlap.Clear();
                w.OverlapSphere(pos, Radius, CollidesWith, Triggers, ignore, overlap);
                if (overlap.Count > 0) hitCollider = overlap[0];
            }
            if (hitCollider == null) continue;
            Report(hitCollider);
            if (KillOnCollision && i < ps.ParticleCount)
            {
                ps.Kill(i);
                parts = ps.LiveParticles;
            }
        }
    }

    void Report(Collider c)
    {
        var target = c.SceneObject;
        if (!target.IsAlive || !reported.Add(target)) return;
        if (Collided != null)
        {
            try { Collided(this, c); } catch (Exception e) { ReportFault("Collided", e); }
        }
        target.SendMessage("OnParticleCollision", SceneObject);
    }
}
