/*
 * Checks when trigger callbacks fire and how often. TriggerLog counts enter, stay and exit on
 * whichever object carries it, so one pair can be watched from both sides. The tests end an
 * overlap by moving a body out, by disabling or destroying it, and by changing its layer.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using static Hordefall.Engine.Tests.Physics.PhysicsFixture;

namespace Hordefall.Engine.Tests.Physics;

public class TriggerTests
{
    sealed class TriggerLog : Component
    {
        public int Enter, Stay, Exit;
        public Collider? Last;
        protected internal override void OnTriggerEnter(Collider other) { Enter++; Last = other; }
        protected internal override void OnTriggerStay(Collider other) => Stay++;
        protected internal override void OnTriggerExit(Collider other) => Exit++;
    }

    [Fact]
    public void A_body_passing_through_a_trigger_reports_enter_stay_and_exit_once_each_to_both_sides()
    {
        using var host = Host();
        // Gravity is static, so it is put back in the finally block even when an assert throws.
        // Without it the ball flies straight along x.
        Engine.Physics.Physics.Gravity = Vector3.Zero;
        try
        {
            var zone = Box("Zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
            zone.IsTrigger = true;
            var zoneLog = zone.SceneObject.AddComponent<TriggerLog>();
            var ball = DynamicSphere("Ball", new Vector3(-4, 0, 0), 0.25f);
            var ballLog = ball.SceneObject.AddComponent<TriggerLog>();
            host.Frame();
            ball.Velocity = new Vector3(4, 0, 0);
            // Zone half-width plus ball radius is 1.25, so they overlap while the ball's centre is
            // between x = -1.25 and 1.25. That is 2.5 m at 4 m/s, or 0.625 s.
            host.Frame(150);   // 2.5 s: through and out
            Assert.Equal((1, 1), (zoneLog.Enter, zoneLog.Exit));
            Assert.Equal((1, 1), (ballLog.Enter, ballLog.Exit));
            Assert.InRange(zoneLog.Stay, 20, 40);   // about 0.6 s inside at 50 steps a second
            Assert.Same(ball.GetComponent<Collider>(), zoneLog.Last);
            Assert.Same(zone, ballLog.Last);
            Assert.True(ball.Transform.Position.X > 4f, "triggers do not stop bodies");
        }
        finally { Engine.Physics.Physics.Gravity = new Vector3(0, -9.81f, 0); }
    }

    [Fact]
    public void Disabling_or_destroying_a_collider_inside_a_trigger_reports_its_exit()
    {
        using var host = Host();
        var zone = Box("Zone", Vector3.Zero, new Vector3(4, 4, 4));
        zone.IsTrigger = true;
        var log = zone.SceneObject.AddComponent<TriggerLog>();
        var a = DynamicBox("A", new Vector3(1, 0, 0), 0.5f);
        // Without gravity the bodies stay where they are, so an exit can come only from the
        // disabling and destroying below.
        a.UseGravity = false;
        var b = DynamicBox("B", new Vector3(-1, 0, 0), 0.5f);
        b.UseGravity = false;
        // Static scenery inside a static trigger never reports.
        Box("Rock", new Vector3(0, 1, 0), new Vector3(0.5f, 0.5f, 0.5f));
        host.Frame(5);
        // Three boxes lie inside the zone, but only the two with a rigid body count.
        Assert.Equal(2, log.Enter);
        a.SceneObject.SetActive(false);
        SceneObject.Destroy(b.SceneObject);
        host.Frame(3);
        Assert.Equal(2, log.Exit);
    }

    [Fact]
    public void Trigger_pairs_follow_the_layer_matrix_and_layer_changes_take_effect_at_once()
    {
        using var host = Host();
        var zone = Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), Layers.RadarTrigger);
        zone.IsTrigger = true;
        var log = zone.SceneObject.AddComponent<TriggerLog>();
        var body = DynamicBox("Bot", Vector3.Zero, 0.5f, 1f, Layers.Player);
        body.UseGravity = false;
        // The body starts on Player, so this leaves the first overlap alone and matters only once
        // its layer changes.
        Layers.IgnoreLayerCollision(Layers.RadarTrigger, Layers.Water);
        host.Frame(3);
        Assert.Equal(1, log.Enter);
        // The body does not move. Its new layer alone ends the pair and gives an exit, and
        // changing it back gives a second enter.
        body.SceneObject.Layer = Layers.Water;
        host.Frame(2);
        Assert.Equal(1, log.Exit);
        body.SceneObject.Layer = Layers.Player;
        host.Frame(2);
        Assert.Equal(2, log.Enter);
    }
}
