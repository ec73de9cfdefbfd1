/*
 * Checks the static physics queries (rays, lines, overlaps and sweeps) against boxes at known
 * places. Each test builds its boxes and then runs a frame before it asks anything. Expected
 * distances follow from the box faces, which for a unit box lie 0.5 from its centre.
 * PhysicsFixture.Host turns trigger hits off, so triggers appear only where a query asks for them.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using static Hordefall.Engine.Tests.Physics.PhysicsFixture;
using P = Hordefall.Engine.Physics.Physics;

namespace Hordefall.Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void Ray_hits_the_nearest_collider_on_its_mask_skips_triggers_and_misses_beyond_its_length()
    {
        using var host = Host();
        var near = Box("Near", new Vector3(0, 0, 5), Vector3.One, Layers.Water);
        var far = Box("Far", new Vector3(0, 0, 10), Vector3.One);
        // The trigger is the closest of the three, with its face at 1.5, so a ray that failed to
        // skip it would report it first.
        var trigger = Box("Zone", new Vector3(0, 0, 2), Vector3.One);
        trigger.IsTrigger = true;
        host.Frame();

        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Same(near, hit.Collider);
        // The distance runs to the front face, 5 - 0.5 = 4.5, not to the centre. The two length
        // checks at the end bracket this value with 4.4 and 4.6.
        Assert.Equal(4.5f, hit.Distance, 2);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
        Assert.Same(near.Transform, hit.Transform);

        // Mask without Water: the far box.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, Layers.GetMask("Default")));
        Assert.Same(far, hit.Collider);

        // Triggers only when asked.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, P.AllLayers, QueryTriggers.Collide));
        Assert.Same(trigger, hit.Collider);

        // Too short.
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4.4f));
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, 4.6f));
    }

    [Fact]
    public void Ray_all_is_ordered_and_linecast_reports_the_first_blocker()
    {
        using var host = Host();
        // The boxes are made out of order, so a sorted result must come from the distances and not
        // from the order of creation.
        var c = Box("C", new Vector3(0, 0, 9), Vector3.One);
        var a = Box("A", new Vector3(0, 0, 3), Vector3.One);
        var b = Box("B", new Vector3(0, 0, 6), Vector3.One);
        Box("Off", new Vector3(3, 0, 6), Vector3.One);
        host.Frame();

        var hits = P.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f);
        Assert.Equal(new[] { a, b, c }, hits.Select(h => h.Collider).ToArray());
        // The front faces are at 2.5, 5.5 and 8.5, so a length of 6 reaches the first two.
        Assert.Equal(2, P.RaycastAll(Vector3.Zero, Vector3.UnitZ, 6f).Length);

        // Cast backwards from z = 12, the line meets C first, which shows that the order follows
        // the line's start and not the world axis.
        Assert.True(P.Linecast(new Vector3(0, 0, 12), Vector3.Zero, out var hit));
        Assert.Same(c, hit.Collider);
        // The line ends at z = 2, half a metre before A's face.
        Assert.False(P.Linecast(Vector3.Zero, new Vector3(0, 0, 2)));
        // The caster's own hierarchy can be left out.
        Assert.True(P.Linecast(Vector3.Zero, new Vector3(0, 0, 12), out hit, ignore: a.SceneObject));
        Assert.Same(b, hit.Collider);
    }

    [Fact]
    public void Ray_starting_inside_a_collider_does_not_report_it()
    {
        using var host = Host();
        // The ray starts at the centre of this box. Reporting it would hide the wall, as when a
        // character casts from inside its own collider.
        var own = Box("Own", Vector3.Zero, new Vector3(2, 2, 2), Layers.Player);
        var wall = Box("Wall", new Vector3(0, 0, 5), Vector3.One);
        host.Frame();
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 50f));
        Assert.Same(wall, hit.Collider);
        _ = own;
    }

    [Fact]
    public void Sphere_overlap_finds_exactly_the_colliders_of_the_layers_asked()
    {
        using var host = Host();
        var inWater = Box("InWater", new Vector3(2, 0, 0), Vector3.One, Layers.Water);
        var inPlayer = Box("InPlayer", new Vector3(-2, 0, 0), Vector3.One, Layers.Player);
        Box("OutWater", new Vector3(5, 0, 0), Vector3.One, Layers.Water);
        // Its bounds reach into the sphere but the box itself does not (rotated 45 degrees, corner away).
        Box("Corner", new Vector3(2.9f, 2.9f, 0), Vector3.One, Layers.Water, MathUtil.Euler(0, 0, 45));
        var trig = Box("Trig", new Vector3(0, 2, 0), Vector3.One, Layers.Water);
        trig.IsTrigger = true;
        host.Frame();

        // Of the Water boxes, OutWater begins at x = 4.5 and Corner's nearest face is about 4.10 -
        // 0.5 = 3.6 from the origin, both beyond the radius of 3. Trig is within reach but is a
        // trigger.
        var found = P.OverlapSphere(Vector3.Zero, 3f, Layers.GetMask("Water"));
        Assert.Equal(new[] { inWater }, found);
        // Only the count and membership are checked here, because no order is relied on for
        // overlaps.
        var both = P.OverlapSphere(Vector3.Zero, 3f, Layers.GetMask("Water", "Player"));
        Assert.Equal(2, both.Length);
        Assert.Contains(inPlayer, both);
        Assert.Contains(trig, P.OverlapSphere(Vector3.Zero, 3f, Layers.GetMask("Water"), QueryTriggers.Collide));
        // InWater's top is at 0.5. The first sphere is 0.4 above it with a radius of 0.5 and
        // touches; the second is 1.5 above it and does not.
        Assert.True(P.CheckSphere(new Vector3(2, 0.9f, 0), 0.5f));
        Assert.False(P.CheckSphere(new Vector3(2, 2f, 0), 0.4f));
    }

    [Fact]
    public void Sphere_and_capsule_sweeps_stop_at_the_first_surface()
    {
        using var host = Host();
        var wall = Box("Wall", new Vector3(0, 1, 5), new Vector3(4, 2, 1));
        host.Frame();
        // The distance is how far the centre travels until the surface touches: the face at 4.5
        // less the radius of 0.5 gives 4. The capsule below, with a radius of 0.3, gives 4.2.
        Assert.True(P.SphereCast(new Vector3(0, 1, 0), 0.5f, Vector3.UnitZ, out var hit, 20f));
        Assert.Same(wall, hit.Collider);
        Assert.Equal(4f, hit.Distance, 1);
        Assert.True(Vector3.Dot(hit.Normal, -Vector3.UnitZ) > 0.99f, $"normal {hit.Normal}");

        Assert.True(P.CapsuleCast(new Vector3(0, 0.5f, 0), new Vector3(0, 1.5f, 0), 0.3f, Vector3.UnitZ, out hit, 20f));
        Assert.Equal(4.2f, hit.Distance, 1);
        // This capsule's lowest point is 3.5 - 0.3 = 3.2, so it passes over the wall, whose top is
        // at 2.
        Assert.False(P.CapsuleCast(new Vector3(0, 3.5f, 0), new Vector3(0, 4.5f, 0), 0.3f, Vector3.UnitZ, out _, 20f));
        Assert.False(P.SphereCast(new Vector3(0, 1, 0), 0.5f, Vector3.UnitZ, out _, 3f));
    }

    [Fact]
    public void Bad_input_gives_no_hit_and_no_exception()
    {
        using var host = Host();
        var box = Box("Box", new Vector3(0, 0, 5), Vector3.One);
        host.Frame();
        // One bad component is enough to make the whole vector invalid. The box stands in the way
        // of the valid rays, so a false result comes from the input and not from an empty scene.
        var nan = new Vector3(float.NaN, 0, 0);
        Assert.False(P.Raycast(Vector3.Zero, Vector3.Zero, out _, 10f));
        Assert.False(P.Raycast(nan, Vector3.UnitZ, out _, 10f));
        Assert.False(P.Raycast(Vector3.Zero, nan, out _, 10f));
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, float.NaN));
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, -1f));
        Assert.Empty(P.RaycastAll(Vector3.Zero, Vector3.Zero));
        Assert.False(P.Linecast(Vector3.Zero, Vector3.Zero));
        Assert.Empty(P.OverlapSphere(nan, 1f));
        Assert.Empty(P.OverlapSphere(Vector3.Zero, float.NaN));
        Assert.False(P.SphereCast(Vector3.Zero, 0f, Vector3.UnitZ, out _));
        Assert.False(P.CapsuleCast(nan, Vector3.One, 0.5f, Vector3.UnitZ, out _));

        // A destroyed collider leaves the world at the end of its frame.
        SceneObject.Destroy(box.SceneObject);
        host.Frame();
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));
        // Covers the bad queries as well as the destroyed box: they give empty results without
        // logging an error.
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }
}
