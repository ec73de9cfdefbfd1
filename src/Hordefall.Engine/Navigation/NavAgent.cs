using System.Numerics;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Navigation;

/// <summary>
/// Walks its object over the scene's walkable grid: plans a path to its destination, steers along it
/// with speed, acceleration and turning, stops within its stopping distance, and keeps clear of other
/// agents. With <see cref="UpdatePosition"/> off it only simulates (<see cref="NextPosition"/>) and
/// follows the transform that its owner moves, for example by root motion. Moving the transform from
/// outside moves the agent too. Agents step in the animation phase of the frame.
/// </summary>
public sealed partial class NavAgent : Component
{
    NavWorld? world;
    NavGrid? grid;
    readonly NavPath path = new();
    float[] suffix = new float[16];     // path length from corner i to the end
    int corner;                          // index of the corner being steered to
    Vector3 position;                    // the agent's foot on the floor
    internal Vector3 next;               // the position being worked out this step
    Vector3 velocity, desired, lastWritten;
    Vector3 destination;
    bool hasDestination, onNav, arrived;
    int pathCarveVersion, lastCellIndex = -1;
    float repathTimer;
    bool reportedOffGrid, snapPending;

    /// <summary>Top speed in m/s.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Velocity change in m/s².</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>Turning speed in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>The agent stops when the path's remaining length is within this distance.</summary>
    public float StoppingDistance { get; set; }

    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;

    /// <summary>Height of the object's pivot above the agent's feet.</summary>
    public float BaseOffset { get; set; }

    /// <summary>Slow down when nearing the end of the path.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Plan again when the path gets blocked or the agent leaves its path.</summary>
    public bool AutoRepath { get; set; } = true;

    /// <summary>Keep apart from other agents and steer round obstacles that do not carve; off, other agents pass through it too.</summary>
    public bool AvoidanceEnabled { get; set; } = true;

    /// <summary>The agent moves its transform (true) or only simulates its next position (false).</summary>
    public bool UpdatePosition { get; set; } = true;

    /// <summary>The agent turns its transform toward its motion.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Stops along the path (it slows down at its acceleration) while true.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Placed on the walkable area.</summary>
    public bool IsOnNavMesh => onNav && grid != null && IsActiveAndEnabled;

    public bool HasPath => hasDestination && path.Status != NavPathStatus.Invalid && path.CornerCount > 0;

    /// <summary>A queued request waits for its turn (see <see cref="QueuePathRequests"/>).</summary>
    public bool PathPending => pathQueued;

    public NavPathStatus PathStatus => hasDestination ? path.Status : NavPathStatus.Invalid;

    /// <summary>The current path's corners (read only; copy to keep).</summary>
    public IReadOnlyList<Vector3> PathCorners => path.Corners;

    /// <summary>The destination on the walkable area (the nearest walkable point of the one asked for).</summary>
    public Vector3 Destination
    {
        get => hasDestination ? destination : position;
        set => SetDestination(value);
    }

    /// <summary>The next corner of the path the agent steers to; its position when it has no path.</summary>
    public Vector3 SteeringTarget => HasPath && corner < path.CornerCount ? path.Corners[corner] : position;

    /// <summary>Length left along the path; 0 with no path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0f;
            int c = Math.Min(corner, path.CornerCount - 1);
            return Flat(path.Corners[c] - position).Length() + suffix[c];
        }
    }

    /// <summary>The velocity the agent wants (path direction at its speed, with braking and separation).</summary>
    public Vector3 DesiredVelocity => desired;

    /// <summary>The velocity it moves at.</summary>
    public Vector3 Velocity { get => velocity; set { if (MathUtil.IsFinite(value)) velocity = Flat(value); } }

    /// <summary>The agent's simulated position (its feet plus the base offset is where the transform goes).</summary>
    public Vector3 NextPosition
    {
        get => next + new Vector3(0, BaseOffset, 0);
        set
        {
            if (!MathUtil.IsFinite(value) || grid == null) return;
            var p = value - new Vector3(0, BaseOffset, 0);
            if (grid.Nearest(p, 2f, out var q)) { position = next = q; }
        }
    }

    /// <summary>Index in <see cref="PathCorners"/> of the corner being steered to.</summary>
    public int CornerIndex => corner;

    /// <summary>The agent's foot position on the floor.</summary>
    public Vector3 FootPosition => position;

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    // --- lifecycle ---

    protected internal override void OnEnable()
    {
        world = Scene?.GetOrAddSystem<NavWorld>();
        if (world == null) return;
        world.AddAgent(this);
        grid = world.CurrentGrid;
        onNav = false;
        Place(Transform.Position - new Vector3(0, BaseOffset, 0));
    }

    protected internal override void OnDisable()
    {
        world?.RemoveAgent(this);
        world = null;
        velocity = desired = Vector3.Zero;
        onNav = false;
    }

    internal void GridChanged()
    {
        grid = world?.CurrentGrid;
        onNav = false;
        Place(Transform.Position - new Vector3(0, BaseOffset, 0));
        if (hasDestination) Replan();
    }

    bool Place(Vector3 foot)
    {
        if (grid == null || !MathUtil.IsFinite(foot)) { onNav = false; return false; }
        // An agent may stand on a cell an obstacle covers; it walks off it.
        if (!grid.Nearest(foot, 2f, out var q, useObstacles: false)) { onNav = false; return false; }
        position = next = q;
        lastWritten = foot;
        onNav = true;
        snapPending = true;
        reportedOffGrid = false;
        return true;
    }

    internal bool Active => onNav && grid != null;

    /// <summary>How much this agent gives way when two overlap.</summary>
    internal float Yield => !HasPath || arrived || IsStopped ? 0.25f : 1f;

    // --- commands ---

    /// <summary>
    /// Plans a path to the nearest walkable point of <paramref name="target"/>. False (and the old path
    /// kept) for a point that is not finite; false when the agent is not on the walkable area or no
    /// path exists (then the agent has no path).
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!MathUtil.IsFinite(target)) return false;
        if (!IsActiveAndEnabled)
        {
            Log.OnceFor("NavAgent.SetDestination.inactive." + SceneObject.Name, LogLevel.Warning, $"SetDestination on \"{SceneObject.Name}\": the agent is not enabled.");
            return false;
        }
        if (!EnsurePlaced())
        {
            if (!reportedOffGrid)
            {
                reportedOffGrid = true;
                Log.Warning($"SetDestination on \"{SceneObject.Name}\": the agent is not on the walkable area.");
            }
            return false;
        }
        if (!grid!.Nearest(target, float.PositiveInfinity, out var goal))
        {
            ClearPath();
            return false;
        }
        destination = goal;
        hasDestination = true;
        arrived = false;
        return PlanOrQueue();
    }

    /// <summary>Clears the path; the agent slows to a stop.</summary>
    public void ResetPath() => ClearPath();

    void ClearPath()
    {
        hasDestination = false;
        path.Clear();
        corner = 0;
        arrived = false;
    }

    /// <summary>Moves the agent at once to the walkable point nearest to <paramref name="target"/>; false if there is none near.</summary>
    public bool Warp(Vector3 target)
    {
        if (!MathUtil.IsFinite(target) || !IsActiveAndEnabled) return false;
        grid = world?.Grid;
        if (!Place(target - new Vector3(0, BaseOffset, 0))) return false;
        velocity = desired = Vector3.Zero;
        WriteTransform(position);
        if (hasDestination) Replan();
        return true;
    }

    /// <summary>Moves the agent by an offset, kept on the walkable area (no path following).</summary>
    public void Move(Vector3 offset)
    {
        if (!MathUtil.IsFinite(offset) || !Active) return;
        next = position;
        Displace(offset);
        position = next;
        if (UpdatePosition) WriteTransform(position);
    }

    /// <summary>Plans a path from the agent to a point without following it.</summary>
    public bool CalculatePath(Vector3 target, NavPath result)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        if (world == null || !EnsurePlaced() || !MathUtil.IsFinite(target)) return false;
        if (!grid!.Nearest(target, float.PositiveInfinity, out var goal)) return false;
        return world.FindFrom(position, goal, result);
    }

    bool EnsurePlaced()
    {
        if (world == null) return false;
        if (grid != world.Grid) { grid = world.Grid; onNav = false; }
        if (onNav) return true;
        return Place(Transform.Position - new Vector3(0, BaseOffset, 0));
    }

    bool Replan()
    {
        corner = 0;
        // Standing where an obstacle was just put: plan from the nearest open point.
        var start = position;
        if (grid != null && !grid.IsWalkable(start) && grid.Nearest(start, NavWorld.StartSnapDistance, out var open)) start = open;
        if (world == null || grid == null || !onNav || !world.FindFrom(start, destination, path))
        {
            path.Clear();
            return false;
        }
        pathCarveVersion = grid.CarveVersion;
        // Corner 0 is the start; steer to the first real corner.
        corner = path.CornerCount > 1 ? 1 : 0;
        int n = path.CornerCount;
        if (suffix.Length < n) suffix = new float[Math.Max(n, suffix.Length * 2)];
        suffix[n - 1] = 0;
        for (int i = n - 2; i >= 0; i--) suffix[i] = suffix[i + 1] + Flat(path.Corners[i + 1] - path.Corners[i]).Length();
        repathTimer = 0;
        return true;
    }

    // --- the step (called by NavWorld) ---

    internal void Prepare(NavWorld w, NavGrid? g)
    {
        if (grid != g) { grid = g; onNav = false; }
        if (grid == null) return;
        var foot = Transform.Position - new Vector3(0, BaseOffset, 0);
        if (!onNav)
        {
            if (!Place(foot)) return;
            if (hasDestination) Replan();
        }
        // Follow the transform when something else moved it (root motion, a teleport, the owner).
        else if (!UpdatePosition || Vector3.DistanceSquared(foot, lastWritten) > 1e-8f)
        {
            if (grid.CellOf(foot, out int x, out int z) && grid.IsStaticWalkable(x, z))
            {
                float h = grid.HeightAt(foot.X, foot.Z);
                position = new Vector3(foot.X, float.IsFinite(h) ? h : foot.Y, foot.Z);
            }
            else if (grid.Nearest(foot, 2f, out var q, useObstacles: false)) position = q;
            else { onNav = false; velocity = desired = Vector3.Zero; return; }
            lastWritten = foot;
        }
        next = position;
    }

    internal void Steer(float dt, NavWorld w)
    {
        if (!Active) return;
        desired = Vector3.Zero;
        if (hasDestination && !HasPath && AutoRepath)
        {
            // The way was lost (blocked, or the agent stood in an obstacle): try again now and then.
            repathTimer += dt;
            if (repathTimer > 0.5f) { repathTimer = 0; PlanOrQueue(); }
        }
        if (HasPath)
        {
            if (AutoRepath && !pathQueued && NeedsRepath(dt)) PlanOrQueue();
            AdvanceCorners();
            float remaining = RemainingDistance;
            bool last = corner >= path.CornerCount - 1;
            if (last && remaining <= MathF.Max(StoppingDistance, 0.05f)) arrived = true;
            else if (remaining > MathF.Max(StoppingDistance, 0.05f) + 0.1f) arrived = false;
            if (!IsStopped && !arrived && Speed > 0)
            {
                var to = Flat(SteeringTarget - position);
                float len = to.Length();
                if (len > 1e-5f)
                {
                    float speed = Speed;
                    if (AutoBraking && last)
                    {
                        float brake = MathF.Sqrt(2f * MathF.Max(Acceleration, 0.1f) * MathF.Max(remaining - StoppingDistance, 0f));
                        speed = MathF.Min(speed, MathF.Max(brake, 0.1f));
                    }
                    desired = to / len * speed;
                }
            }
        }
        if (AvoidanceEnabled && desired != Vector3.Zero) desired = AddSeparation(w, desired);
    }

    bool NeedsRepath(float dt)
    {
        var g = grid!;
        if (g.CarveVersion != pathCarveVersion)
        {
            pathCarveVersion = g.CarveVersion;
            if (path.Status == NavPathStatus.Partial || !PathStillOpen()) return true;
        }
        // Left the path (pushed, or moved by animation): plan again when the corner is out of sight.
        if (g.CellOf(position, out int x, out int z))
        {
            int cell = g.Index(x, z);
            if (cell != lastCellIndex)
            {
                lastCellIndex = cell;
                repathTimer += dt;
                if (corner < path.CornerCount && !g.LineOfSight(position, path.Corners[corner])) return true;
            }
        }
        // A partial path is planned again now and then in case the way opened.
        if (path.Status == NavPathStatus.Partial)
        {
            repathTimer += dt;
            if (repathTimer > 1f) return true;
        }
        return false;
    }

    bool PathStillOpen()
    {
        var g = grid!;
        var from = position;
        for (int i = corner; i < path.CornerCount; i++)
        {
            if (!g.LineOfSight(from, path.Corners[i]) && (i > corner || g.IsWalkable(from))) return false;
            from = path.Corners[i];
        }
        return true;
    }

    void AdvanceCorners()
    {
        float reach = MathF.Max(0.1f, grid!.CellSize * 0.5f);
        while (corner < path.CornerCount - 1)
        {
            var d = Flat(path.Corners[corner] - position);
            if (d.LengthSquared() > reach * reach) break;
            corner++;
        }
    }

    struct SepState { public Vector3 Self; public float Radius; public Vector3 Push; }

    static readonly NavWorld.NeighbourVisitor<SepState> SepVisit = (NavAgent o, ref SepState s) =>
    {
        if (!o.Active) return;
        var d = Flat(s.Self - o.position);
        float reach = s.Radius + o.Radius + 0.4f;
        float l2 = d.LengthSquared();
        if (l2 >= reach * reach || l2 < 1e-10f) return;
        float l = MathF.Sqrt(l2);
        s.Push += d / l * ((reach - l) / reach);
    };

    Vector3 AddSeparation(NavWorld w, Vector3 v)
    {
        var s = new SepState { Self = position, Radius = Radius };
        w.ForNeighbours(this, position, Radius + 3f, ref s, SepVisit);
        var obstacles = w.Obstacles;
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            if (o.Carve || !o.IsActiveAndEnabled) continue;
            o.FootprintCircle(out var oc, out float or, out float minY, out float maxY);
            if (maxY < position.Y || minY > position.Y + Height) continue;
            var away = Flat(position - oc);
            float reach = or + Radius + 0.4f, dist = away.Length();
            if (dist >= reach || dist < 1e-5f) continue;
            // Steer round it: away from its centre and sideways to the side the agent is already on.
            var dir = v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.Zero;
            if (Vector3.Dot(dir, -away) <= 0) continue;      // already passing it
            var side = new Vector3(-dir.Z, 0, dir.X);
            if (Vector3.Dot(side, away) < 0) side = -side;
            float k = (reach - dist) / reach;
            s.Push += (away / dist + side * 1.5f) * k;
        }
        if (s.Push == Vector3.Zero) return v;
        float speed = v.Length();
        var r = v + s.Push * speed;
        float l = r.Length();
        return l > speed && l > 1e-5f ? r / l * speed : r;
    }

    internal void Integrate(float dt)
    {
        if (!Active) return;
        float maxDelta = MathF.Max(Acceleration, 0f) * dt;
        velocity = MathUtil.MoveTowards(velocity, desired, maxDelta);
        if (velocity.LengthSquared() < 1e-8f) { velocity = Vector3.Zero; next = position; return; }
        next = position;
        Displace(velocity * dt);
        KeepOutOfObstacles();
        var moved = Flat(next - position) / dt;
        // Blocked motion loses its speed.
        if (moved.LengthSquared() < velocity.LengthSquared() * 0.25f) velocity = moved;
    }

    /// <summary>Pushes the working position out of the circles of obstacles that do not carve.</summary>
    void KeepOutOfObstacles()
    {
        var obstacles = world?.Obstacles;
        if (obstacles == null) return;
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            if (o.Carve || !o.IsActiveAndEnabled) continue;
            o.FootprintCircle(out var c, out float r, out float minY, out float maxY);
            if (maxY < next.Y || minY > next.Y + Height) continue;
            var d = Flat(next - c);
            float min = r + Radius, l = d.Length();
            if (l >= min || l < 1e-5f) continue;
            Displace(d / l * (min - l));
        }
    }

    /// <summary>Moves the working position, sliding along the edge of the walkable area.</summary>
    internal void Displace(Vector3 delta)
    {
        var g = grid;
        if (g == null) return;
        delta = Flat(delta);
        if (delta.LengthSquared() < 1e-12f) return;
        bool useObstacles = g.IsWalkable(next);
        // Long moves are split so they never skip a cell.
        int steps = Math.Max(1, (int)MathF.Ceiling(delta.Length() / (g.CellSize * 0.5f)));
        var part = delta / steps;
        for (int s = 0; s < steps; s++)
        {
            if (TryMove(g, part, useObstacles)) continue;
            if (TryMove(g, new Vector3(part.X, 0, 0), useObstacles)) continue;
            if (TryMove(g, new Vector3(0, 0, part.Z), useObstacles)) continue;
            break;
        }
    }

    bool TryMove(NavGrid g, Vector3 d, bool useObstacles)
    {
        if (d.LengthSquared() < 1e-12f) return false;
        var p = next + d;
        if (!g.CellOf(p, out int x, out int z) || !g.CellOf(next, out int cx, out int cz)) return false;
        int i = g.Index(x, z), c = g.Index(cx, cz);
        if (!g.Walkable(i, useObstacles)) return false;
        if (i != c)
        {
            if (!g.Joined(c, i)) return false;
            // Diagonal steps need both side cells, as paths do.
            if (x != cx && z != cz && (!g.Walkable(g.Index(x, cz), useObstacles) || !g.Walkable(g.Index(cx, z), useObstacles))) return false;
        }
        float h = g.HeightAt(p.X, p.Z);
        next = new Vector3(p.X, float.IsFinite(h) ? h : next.Y, p.Z);
        return true;
    }

    internal void Commit(float dt)
    {
        if (!Active) return;
        if (UpdateRotation && AngularSpeed > 0)
        {
            var face = velocity.LengthSquared() > 0.01f ? velocity : desired;
            face = Flat(face);
            if (face.LengthSquared() > 1e-4f)
            {
                var target = MathUtil.LookRotation(Vector3.Normalize(face));
                Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, target, AngularSpeed * dt);
            }
        }
        if (UpdatePosition)
        {
            bool moved = snapPending || Vector3.DistanceSquared(next, position) > 1e-10f;
            position = next;
            snapPending = false;
            if (moved) WriteTransform(position);
        }
    }

    void WriteTransform(Vector3 foot)
    {
        var p = foot + new Vector3(0, BaseOffset, 0);
        Transform.Position = p;
        lastWritten = Transform.Position - new Vector3(0, BaseOffset, 0);
    }

    public override string ToString() => $"NavAgent({SceneObject?.Name}, {(HasPath ? path.ToString() : "no path")})";
}
