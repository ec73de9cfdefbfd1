using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Level;
using Hordefall.Game.Player;

namespace Hordefall.Game.Zombies;

/// <summary>
/// The HUD's radar: a sweep turns on screen with the world direction it stands for, and its marker
/// moves out from the rest radius when zombies lie along the sweep, more for near ones. The threat
/// is weighed on a worker thread over the class-wide table of zombie positions; every value the two
/// threads share goes through one lock.
/// </summary>
#pragma warning disable CA1707, IDE1006 // the radar keeps the names the HUD's scene data uses
public sealed class radarProcessing : Component
#pragma warning restore CA1707, IDE1006
{
    /// <summary>Marker offset at rest and per unit of threat, in the sweep's units.</summary>
    public const float RestRadius = 85f, Scale = 20f, MaxWeight = 1.7f;

    /// <summary>The threat marker, centred on the radar; it is moved along the sweep.</summary>
    public Transform? marker;
    /// <summary>The rotating sweep.</summary>
    public Transform? radar;
    /// <summary>Sweep units per HUD unit (the sweep's own radius is 130).</summary>
    public float unitsToHud = 1f;

    /// <summary>The local view: the main camera's transform, set at the radar's start.</summary>
    public static Transform? player { get => LevelState.Scene.radarPlayer; set => LevelState.Scene.radarPlayer = value; }

    static readonly object gate = new();
    static Dictionary<int, Vector3> posesDict => LevelState.Scene.radarPoses;

    Thread? apThread;
    volatile bool isRunning = true;
    // Shared with the worker, under the gate.
    Vector3 fwd, playerPos;
    float weight;
    bool readyFlag;
    int passes;

    float peleng;
    Hordefall.Engine.Ui.RectTransform? markerRect;
    Vector2 markerHome;

    /// <summary>The marker's offset from the radar's centre on screen (HUD units; up is the view's forward).</summary>
    public Vector2 MarkerOffset { get; private set; }

    static Vector3 Flat(Vector3 v) => MathUtil.NormalizedOrZero(new Vector3(v.X, 0f, v.Z));

    /// <summary>The threat of the last finished pass, clamped as the marker shows it.</summary>
    public float Weight { get { lock (gate) return weight; } }

    /// <summary>The worker has finished a pass since the sweep's last step.</summary>
    public bool Ready { get { lock (gate) return readyFlag; } }

    /// <summary>Worker passes so far.</summary>
    public int Passes { get { lock (gate) return passes; } }

    /// <summary>The worker thread is running.</summary>
    public bool WorkerAlive => apThread?.IsAlive == true;

    /// <summary>The sweep's world direction now (horizontal, unit length).</summary>
    public Vector3 SweepDirection { get { lock (gate) return fwd; } }

    /// <summary>Zombies in the table.</summary>
    public static int Count { get { lock (gate) return posesDict.Count; } }

    // --- the table (main thread) ---

    public static void addZombie(int hash, Vector3 pos) { lock (gate) posesDict[hash] = pos; }

    public static void UpdateZombiePos(int hash, Vector3 pos) { lock (gate) posesDict[hash] = pos; }

    public static void removeZombie(int hash) { lock (gate) posesDict.Remove(hash); }

    /// <summary>The zombies' report routine: a position, or null when the zombie is gone.</summary>
    static void Report(ZombieManager zombie, Vector3? pos)
    {
        int hash = RuntimeHelpers.GetHashCode(zombie);
        if (pos is { } p) UpdateZombiePos(hash, p);
        else removeZombie(hash);
    }

    static radarProcessing() => ZombieManager.ReportPosition += Report;

    // --- lifecycle ---

    protected override void Start()
    {
        player = Camera.Main?.Transform;
        lock (gate) posesDict.Clear();
        markerRect = marker?.SceneObject.GetComponent<Hordefall.Engine.Ui.RectTransform>();
        if (markerRect != null) markerHome = markerRect.AnchoredPosition;
        apThread = new Thread(radarThreadRun) { IsBackground = true, Name = "Radar" };
        StartRoutine(TurnAround());
    }

    protected override void OnDisable() => isRunning = false;

    protected override void OnDestroy() => Stop();

    /// <summary>Ends the worker after its current pass and waits for it.</summary>
    public void Stop()
    {
        isRunning = false;
        var t = apThread;
        if (t != null && t.IsAlive && t != Thread.CurrentThread) t.Join(1000);
    }

    // --- the sweep (main thread) ---

    IEnumerator TurnAround()
    {
        peleng = 0f;
        apThread?.Start();
        var wait = Wait.Seconds(0.01f);
        while (isRunning)
        {
            var view = player?.SceneObject.IsAlive() == true ? player : Camera.Main?.Transform;
            var ahead = view?.Forward ?? Vector3.UnitZ;
            ahead.Y = 0f;
            ahead = MathUtil.NormalizedOrZero(ahead);
            if (ahead == Vector3.Zero) ahead = Vector3.UnitZ;
            var dir = MathUtil.NormalizedOrZero(Vector3.Transform(ahead, MathUtil.Euler(0f, peleng, 0f)));
            // Where that direction lies on screen: up is the view's forward, right the view's right.
            var right = view != null ? Flat(view.Right) : Vector3.Cross(Vector3.UnitY, ahead);
            float screenAngle = MathF.Atan2(Vector3.Dot(dir, right), Vector3.Dot(dir, ahead));
            float w;
            lock (gate)
            {
                readyFlag = false;
                fwd = dir;
                weight = Math.Clamp(weight, 0f, MaxWeight);
                w = weight;
            }
            if (radar != null) radar.LocalRotation = MathUtil.Euler(0f, 0f, -screenAngle * Mathf.Rad2Deg);
            peleng = (peleng + 4f) % 360f;
            float y = (w * Jitter() * Scale + RestRadius) * unitsToHud;
            // The marker rides on the sweep: its offset points along it.
            var along = new Vector2(MathF.Sin(screenAngle), MathF.Cos(screenAngle)) * y;
            MarkerOffset = along;
            if (markerRect != null) markerRect.AnchoredPosition = markerHome + along;
            else if (marker != null) marker.LocalPosition = new Vector3(along, 0f);
            yield return wait;
            // Threats are weighed from where the local character stands (the view only turns the sweep).
            var me = Players.LocalHuman;
            if (me != null || view != null)
            {
                var at = me != null ? Players.PositionOf(me) : view!.Position;
                lock (gate) playerPos = at;
            }
        }
    }

    // The marker's jitter has its own stream: a cosmetic draw must not shift the game's random sequence.
    uint jitterState = 0x9E3779B9u;

    float Jitter()
    {
        jitterState ^= jitterState << 13;
        jitterState ^= jitterState >> 17;
        jitterState ^= jitterState << 5;
        return 0.9f + 0.2f * (jitterState >> 8) / 16777216f;
    }

    // --- the worker ---

    void radarThreadRun()
    {
        var poses = new List<Vector3>();
        while (isRunning)
        {
            Thread.Sleep(1);
            Vector3 f, at;
            lock (gate)
            {
                f = fwd;
                at = playerPos;
                poses.Clear();
                foreach (var p in posesDict.Values) poses.Add(p);
            }
            float sum = Weigh(f, at, poses);
            lock (gate)
            {
                readyFlag = true;
                weight = sum;
                passes++;
            }
        }
    }

    /// <summary>
    /// The threat along <paramref name="sweep"/> seen from <paramref name="from"/>: a zombie within
    /// about 11.5 degrees of it adds up to 10 over its distance; one on the viewpoint adds nothing.
    /// </summary>
    public static float Weigh(Vector3 sweep, Vector3 from, IReadOnlyList<Vector3> zombies)
    {
        float sum = 0f;
        for (int i = 0; i < zombies.Count; i++)
        {
            var pos = zombies[i];
            var flat = pos - from;
            flat.Y = 0f;
            float dist = Vector3.Distance(from, pos);
            if (dist < 0.01f || !float.IsFinite(dist)) continue;
            var dir = MathUtil.NormalizedOrZero(flat);
            float dot = Vector3.Dot(sweep, dir);
            float k = Math.Clamp((dot - 0.98f) * 50f, 0f, 1f);
            sum += k * k * k * k * 10f / dist;
        }
        return float.IsFinite(sum) ? sum : 0f;
    }
}
