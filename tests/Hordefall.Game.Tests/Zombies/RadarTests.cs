/*
 * Checks the zombie radar at three levels: the static weighing of one sweep direction, the live
 * component whose worker does the weighing beside the frame loop, and the looping radar sprite.
 * Scene builds a host with a main camera and a wired radar, and its caller must dispose of that
 * host. The marker test then fills the static zombie table and advances through Step, which lets
 * the worker catch up before each frame.
 */
using System.Diagnostics;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Tests.Support;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Tests.Zombies;

public class RadarTests
{
    [Theory]
    // No zombie; 10 m along the sweep; 5 m along it; 12 degrees off it; on the viewpoint itself.
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 0f, 1f)]
    [InlineData(5f, 0f, 2f)]
    [InlineData(10f, 12f, 0f)]
    [InlineData(0.001f, 0f, 0f)]
    public void The_threat_grows_for_near_zombies_straight_along_the_sweep(float distance, float degreesOff, float expected)
    {
        var at = new Vector3(3f, 1.5f, -2f);
        var zombies = new List<Vector3>();
        // Zero leaves the list empty. The zombie on the viewpoint is the 0.001 case, which must
        // weigh 0 and not blow up as the distance shrinks.
        if (distance > 0f)
        {
            // The angle runs from +Z, the sweep's direction here, towards +X: 12 degrees at 10 m
            // puts the zombie about 2.1 m to the side.
            float a = degreesOff * Mathf.Deg2Rad;
            zombies.Add(at + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * distance);
        }
        Assert.Equal(expected, radarProcessing.Weigh(Vector3.UnitZ, at, zombies), 3);
    }

    static (TestHost Host, radarProcessing Radar, Transform Cam) Scene()
    {
        var host = new TestHost();
        var cam = SceneObject.Create("Main Camera", Vector3.Zero, Quaternion.Identity);
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        var marker = new SceneObject("marker");
        var sweep = new SceneObject("sweep");
        var radar = new SceneObject("radar").AddComponent<radarProcessing>(r => { r.marker = marker.Transform; r.radar = sweep.Transform; });
        host.Frame(2);
        return (host, radar, cam.Transform);
    }

    /// <summary>One sweep step, taken once the worker has weighed the step before.</summary>
    static void Step(TestHost host, radarProcessing radar)
    {
        // Two more passes are awaited because one may already be under way with the values from
        // before the last frame; the second has to start after it. The time limit keeps a stopped
        // worker from hanging the test.
        int seen = radar.Passes;
        var sw = Stopwatch.StartNew();
        while (radar.Passes < seen + 2 && sw.ElapsedMilliseconds < 2000) Thread.Sleep(1);
        host.Frame();
    }

    [Fact]
    public void The_marker_jumps_out_where_the_sweep_points_at_the_nearest_zombie()
    {
        var (host, radar, cam) = Scene();
        using (host)
        {
            Assert.True(radar.WorkerAlive);
            var right = cam.Right;
            right.Y = 0f;
            right = Vector3.Normalize(right);
            // A near zombie to the view's right, a far one ahead.
            radarProcessing.addZombie(1, cam.Position + right * 6f);
            radarProcessing.addZombie(2, cam.Position + Vector3.Normalize(new Vector3(cam.Forward.X, 0f, cam.Forward.Z)) * 30f);
            // Only the peak over the steps counts, since the marker rests whenever the sweep
            // points at neither zombie. The weighing cases fit 10 / distance, so 6 m gives about
            // 1.7 against 0.3 at 30 m.
            float best = 0f;
            Vector2 bestAt = default;
            for (int i = 0; i < 100; i++)
            {
                Step(host, radar);
                float r = radar.MarkerOffset.Length();
                if (r > best) { best = r; bestAt = radar.MarkerOffset; }
            }
            Assert.True(best > radarProcessing.RestRadius + 20f, $"largest offset {best}");
            // Up on the radar is the view's forward, right its right.
            float bearing = MathF.Atan2(bestAt.X, bestAt.Y) * Mathf.Rad2Deg;
            // With X as the first argument, 0 degrees is up and 90 is right, where the near zombie
            // stands.
            Assert.InRange(bearing, 80f, 100f);

            // Gone from the table, the threat goes: the marker rests.
            radarProcessing.removeZombie(1);
            radarProcessing.removeZombie(2);
            for (int i = 0; i < 5; i++) Step(host, radar);
            Assert.Equal(radarProcessing.RestRadius, radar.MarkerOffset.Length(), 2);
            Assert.Equal(0, radarProcessing.Count);
        }
    }

    [Fact]
    public void The_worker_stops_with_its_scene()
    {
        var (host, radar, _) = Scene();
        using (host)
        {
            Assert.True(radar.WorkerAlive);
            Scenes.Register("after_radar", _ => { });
            Scenes.LoadNow("after_radar");
            host.Frame(2);
            Assert.False(radar.WorkerAlive);
        }
    }

    [Fact]
    public void The_radar_sprite_loops_its_frames_every_twentieth_of_a_second_and_turns_two_degrees_a_frame()
    {
        using var host = new TestHost();
        var o = new SceneObject("RadarAnim");
        var img = o.AddComponent<Hordefall.Engine.Ui.Image>();
        var frames = Enumerable.Range(0, 4).Select(_ => Texture.Generate(2, 2, (_, _) => Color.White)).ToArray();
        var anim = o.AddComponent<radarAnim>(a => { a.sprites = [.. frames]; a.minframeNumber = 1; a.maxFrameNumber = 3; });
        var shown = new List<int>();
        // At 60 frames a second, 0.05 s is 3 frames, so eight sprites take 24 and two are spare.
        for (int f = 0; f < 60 * 0.05 * 8 + 2; f++)
        {
            host.Frame();
            int k = Array.IndexOf(frames, img.Texture);
            // Repeats are folded, so the list holds changes of sprite, not frames.
            if (k >= 0 && (shown.Count == 0 || shown[^1] != k)) shown.Add(k);
        }
        // 0, 1, 2, 3, then back to the loop's first frame, 1.
        Assert.Equal([0, 1, 2, 3, 1, 2, 3, 1], shown.Take(8));
        float before = o.Transform.LocalEulerAngles.Z;
        host.Frame();
        // Adding 360 before the remainder keeps a turn across zero right: 359 to 1 gives 2.
        float turned = (o.Transform.LocalEulerAngles.Z - before + 360f) % 360f;
        Assert.Equal(2f, turned, 2);
        _ = anim;
    }
}
