/*
 * Checks the camera's conversions between screen and world, its GL matrices, the choice of
 * Camera.Main and the cull distances per layer. The expected pixels assume the host's 1280 x 720
 * screen with its origin at the top left, so the centre is (640, 360). The conversion tests go
 * from pixel to world and back, and the matrix test compares the same conversion with what GL
 * would draw, so picking and drawing agree.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Tests.Support;

namespace Hordefall.Engine.Tests.Rendering;

public class CameraTests
{
    static Camera MakeCamera(Vector3 position, Quaternion rotation, float fov = 60f)
    {
        var o = SceneObject.Create("Cam", position, rotation);
        return o.AddComponent<Camera>(c => c.FieldOfView = fov);
    }

    public static TheoryData<float, float, float, float, float, float> Poses => new()
    {
        // position, euler (x, y)
        { 0, 0, 0, 0, 0, 60 },
        { 3, 2, -7, 15, 30, 60 },
        { -4, 10, 5, 60, -120, 45 },
        { 0, 1.6f, 0, -20, 180, 90 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Screen_point_to_ray_and_world_to_screen_point_are_inverse(float px, float py, float pz, float ex, float ey, float fov)
    {
        using var host = new TestHost();
        var cam = MakeCamera(new Vector3(px, py, pz), MathUtil.Euler(ex, ey, 0), fov);
        // The centre, two opposite corners and two uneven points, so that an error in scale or a
        // flipped axis shows up.
        foreach (var screen in new[] { new Vector2(640, 360), new Vector2(0, 0), new Vector2(1280, 720), new Vector2(100, 650), new Vector2(1111, 37) })
        {
            foreach (float dist in new[] { 0.5f, 7f, 80f })
            {
                var ray = cam.ScreenPointToRay(screen);
                Assert.Equal(1f, ray.Direction.Length(), 3);
                var world = ray.GetPoint(dist);
                var back = cam.WorldToScreenPoint(world);
                Assert.Equal(screen.X, back.X, 1);
                Assert.Equal(screen.Y, back.Y, 1);
                Assert.True(back.Z > 0f);
                // The Z in back is depth along the camera's forward axis, not distance along the
                // ray. Away from the screen centre it is less than dist, so back is passed on
                // whole.
                var again = cam.ScreenToWorldPoint(back);
                // The tolerance is 1 cm up to a metre and then 1 percent of the distance, as float
                // error grows with range.
                Assert.True(Vector3.Distance(world, again) < 1e-2f * MathF.Max(1f, dist));
            }
        }
    }

    [Fact]
    public void Screen_axes_follow_the_left_handed_world()
    {
        using var host = new TestHost();
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        Assert.Equal(5f, centre.Z, 3);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 5)).X > 640f, "+X is to the right");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 5)).Y < 360f, "+Y is up (screen y grows downward)");
        // The offsets of 0.5 and 0.2 do not change Z, which again shows that it is depth and not
        // distance.
        var behind = cam.WorldToScreenPoint(new Vector3(0.5f, 0.2f, -3));
        Assert.True(behind.Z < 0f, "a point behind the camera has negative depth");
        Assert.Equal(-3f, behind.Z, 3);

        // Turned right by 90 degrees the camera looks along +X and its right is -Z.
        cam.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        var ahead = cam.WorldToScreenPoint(new Vector3(10, 0, 0));
        Assert.Equal(640f, ahead.X, 1);
        Assert.Equal(10f, ahead.Z, 3);
        // World -Z is now on the camera's right, so the point lands right of the centre.
        Assert.True(cam.WorldToScreenPoint(new Vector3(10, 0, -2)).X > 640f);
        var ray = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.True(Vector3.Distance(ray.Direction, Vector3.UnitX) < 1e-4f);
    }

    [Fact]
    public void Gl_matrices_draw_where_the_camera_math_says()
    {
        using var host = new TestHost();
        var cam = MakeCamera(new Vector3(2, 3, -6), MathUtil.Euler(20, -35, 0), 55f);
        cam.Near = 0.3f;
        cam.Far = 150f;
        // System.Numerics multiplies row vectors, so the view comes first and the projection
        // second.
        var vp = cam.GlView * cam.GlProjection(1280f / 720f);
        var points = new[] { new Vector3(0, 0, 0), new Vector3(-3, 1, 4), new Vector3(5, -1, 20), new Vector3(1, 2, 60) };
        foreach (var p in points)
        {
            var expected = cam.WorldToScreenPoint(p);
            Assert.True(expected.Z > 0);
            var clip = Vector4.Transform(new Vector4(p, 1f), vp);
            Assert.True(clip.W > 0, "in front of the camera in GL terms too");
            // Dividing by W gives GL's normalized coordinates, where the visible range is -1 to 1
            // on each axis.
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            Assert.InRange(ndc.Z, -1f, 1f);
            Assert.Equal(expected.X, (ndc.X + 1f) * 0.5f * 1280f, 1);
            // GL's y grows upward and the screen's grows downward, hence the flip: ndc.Y = 1 gives
            // pixel 0 and -1 gives 720.
            Assert.Equal(expected.Y, (1f - ndc.Y) * 0.5f * 720f, 1);
        }
        // near and far planes land on the ends of the depth range
        var fwd = cam.Transform.Forward;
        foreach (var (d, z) in new[] { (0.3f, -1f), (150f, 1f) })
        {
            var clip = Vector4.Transform(new Vector4(cam.Transform.Position + fwd * d, 1f), vp);
            Assert.Equal(z, clip.Z / clip.W, 3);
        }
    }

    [Fact]
    public void Main_prefers_the_tagged_enabled_camera()
    {
        using var host = new TestHost();
        Assert.Null(Camera.Main);
        var first = MakeCamera(Vector3.Zero, Quaternion.Identity);
        var second = MakeCamera(Vector3.One, Quaternion.Identity);
        // With no tagged camera, the first one made is used.
        Assert.Same(first, Camera.Main);
        second.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(second, Camera.Main);
        second.Enabled = false;
        // A disabled camera is passed over in spite of its tag, and the choice falls back to the
        // untagged one.
        Assert.Same(first, Camera.Main);
        first.SceneObject.SetActive(false);
        // Neither camera qualifies now: one is disabled and the other's object is inactive.
        Assert.Null(Camera.Main);
        second.Enabled = true;
        Assert.Same(second, Camera.Main);
    }

    [Fact]
    public void Layer_cull_distance_falls_back_to_far()
    {
        using var host = new TestHost();
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        cam.Far = 300f;
        cam.LayerCullDistances[9] = 40f;
        // A layer distance beyond Far has no effect, so layer 10 gets 300 and not 500.
        cam.LayerCullDistances[10] = 500f;
        Assert.Equal(300f, cam.CullDistance(0));
        Assert.Equal(40f, cam.CullDistance(9));
        Assert.Equal(300f, cam.CullDistance(10));
        // Layer 99 was given no distance; asking for it returns Far and does not throw.
        Assert.Equal(300f, cam.CullDistance(99));
    }
}
