/*
 * Checks where BlobShadow finds the ground point for its shadow. The tests cover its three
 * sources: a fixed GroundHeight, a collider underneath, and the object's own lowest point when
 * neither is there. The first test also covers the light direction, which shifts the point
 * sideways.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Tests.Support;

namespace Hordefall.Engine.Tests.Rendering;

public class BlobShadowTests
{
    [Fact]
    public void Shadow_lands_on_the_ground_along_the_light()
    {
        using var host = new TestHost();
        var o = SceneObject.Create("Guy", new Vector3(1, 2, 3), Quaternion.Identity);
        var s = o.AddComponent<BlobShadow>(b => b.GroundHeight = 0f);
        // With the default light the point is straight below the object.
        Assert.Equal(new Vector3(1, 0, 3), s.GroundPoint());

        s.LightDirection = new Vector3(1, -1, 0);
        var p = s.GroundPoint();
        // The light goes 1 m sideways for each metre down, so from a height of 2 the point moves
        // from x = 1 to x = 3.
        Assert.Equal(3f, p.X, 3);
        Assert.Equal(0f, p.Y, 3);
        Assert.Equal(3f, p.Z, 3);

        s.LightDirection = Vector3.UnitY; // up is not a shadow direction: clamped to point down
        Assert.True(s.LightDirection.Y < 0f);
        s.LightDirection = Vector3.Zero; // ignored
        Assert.True(s.LightDirection.Y < 0f);
    }

    [Fact]
    public void Without_a_ground_height_the_lowest_renderer_point_is_used()
    {
        using var host = new TestHost();
        var o = SceneObject.Create("Guy", new Vector3(0, 5, 0), Quaternion.Identity);
        var body = new SceneObject("Body", o.Transform);
        body.Transform.LocalPosition = new Vector3(0, -1, 0);
        MeshRenderer.Add(body, PrimitiveShape.Capsule, Color.White); // 2 m tall: bottom at 5 - 1 - 1 = 3
        var s = o.AddComponent<BlobShadow>();
        Assert.Equal(3f, s.GroundPoint().Y, 3);
    }

    [Fact]
    public void A_collider_below_is_the_ground()
    {
        using var host = new TestHost();
        var floor = SceneObject.Create("Floor", new Vector3(0, 0.25f, 0), Quaternion.Identity);
        floor.AddComponent<Hordefall.Engine.Physics.BoxCollider>(b => b.Size = new Vector3(20, 0.5f, 20)); // top at 0.5
        var o = SceneObject.Create("Guy", new Vector3(2, 3, 1), Quaternion.Identity);
        // This sphere surrounds the object's position at y = 3, so it would be found before the
        // floor if it were not left out.
        o.AddComponent<Hordefall.Engine.Physics.SphereCollider>(); // its own collider is not the ground
        var s = o.AddComponent<BlobShadow>();
        host.Frame(2);
        var p = s.GroundPoint();
        Assert.Equal(0.5f, p.Y, 2);
        Assert.Equal(2f, p.X, 2);

        // The inactive floor no longer counts as ground after the next frames, so the point jumps
        // from 0.5 back up to the object.
        floor.SetActive(false);
        host.Frame(2);
        Assert.True(s.GroundPoint().Y > 2f, "no collider: the object's own lowest point");
    }
}
