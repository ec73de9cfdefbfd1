/*
 * Steps a simulated level frame by frame to check when the camera's fly-out starts, holds and
 * ends, and runs small camera, border and cursor components on bare scene objects. The fly-out
 * tests set the static sfxTrig flag, and the processor found on the character takes it on a later
 * frame. While a fly-out runs, sfxInProcess on the processor and sfxInProgress on the player's
 * movement are both set, and the tests wait on the first and check that the second falls with it.
 * Times are counted in frames of 1/60 s.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Player;
using Hordefall.Game.Tests.Hud;
using Hordefall.Game.Tests.Support;

namespace Hordefall.Game.Tests.Player;

/// <summary>The camera's fly-out on perk strikes and the small camera and screen components.</summary>
public sealed class CameraEffectTests
{
    /// <summary>
    /// The fixture comes back undisposed, so the caller must put it in a using block.
    /// </summary>
    static (HudFixture F, CameraSFXProcessor C, PlayerMovement Pm) Level()
    {
        var f = new HudFixture("map_survive", 0);
        f.Frame(5);
        return (f, f.Character.GetComponent<CameraSFXProcessor>()!, f.Character.GetComponent<PlayerMovement>()!);
    }

    /// <summary>
    /// The trigger is a flag and no counter, so two strikes set before a frame merge into one
    /// fly-out. The frame that takes it clears it, and a strike set in flight therefore stays
    /// pending until the running fly-out has ended.
    /// </summary>
    [Fact]
    public void A_strike_during_a_fly_out_gives_one_more_and_two_before_it_is_taken_give_one()
    {
        var (f, c, pm) = Level();
        using (f)
        {
            var cam = Camera.Main!.Transform;
            var before = cam.Position;
            CameraSFXProcessor.sfxTrig = true;
            CameraSFXProcessor.sfxTrig = true;
            f.Frame();
            Assert.Equal(1, c.FlyOuts);
            Assert.False(CameraSFXProcessor.sfxTrig);
            Assert.True(c.sfxInProcess && pm.sfxInProgress);

            // Out: the camera rises away from the view, whatever the player does.
            for (int i = 0; i < 30; i++)
            {
                // This motion would turn the view if the look input still drove the camera.
                Input.Simulate.MoveMouse(new Vector2(40f, 0f));
                f.Frame();
            }
            Assert.True(cam.Position.Y > before.Y + 3f);

            CameraSFXProcessor.sfxTrig = true;
            Assert.True(f.Until(() => !c.sfxInProcess, 600));
            f.Frame();
            Assert.Equal(2, c.FlyOuts);
            Assert.True(f.Until(() => !c.sfxInProcess, 600));
            // Half a second more shows that no third fly-out was left pending.
            f.Frame(30);
            Assert.Equal(2, c.FlyOuts);
            Assert.False(pm.sfxInProgress);
        }
    }

    [Fact]
    public void A_fly_out_holds_three_seconds_out_there_before_the_view_takes_the_camera_back()
    {
        var (f, c, pm) = Level();
        using (f)
        {
            var cam = Camera.Main!.Transform;
            CameraSFXProcessor.sfxTrig = true;
            f.Frame();
            var last = cam.Position;
            int still = 0;
            // Out until the camera stands still for a while: the hold.
            Assert.True(f.Until(() =>
            {
                // Counts still frames in a row; a single moving frame puts the count back to zero,
                // so a slow stretch of the way out is not taken for the hold.
                still = Vector3.Distance(last, cam.Position) < 1e-4f ? still + 1 : 0;
                last = cam.Position;
                return still >= 10;
            }, 300));
            Assert.True(c.sfxInProcess);
            double holdFrom = Clock.Time;
            var held = cam.Position;
            // A hundred frames are about 1.67 s. With the ten still frames before them that stays
            // well inside the three seconds, so the position must match exactly.
            f.Frame(100);
            Assert.Equal(held, cam.Position);
            Assert.True(f.Until(() => Vector3.Distance(held, cam.Position) > 1e-3f, 300));
            // Ten still frames were counted before the hold was seen.
            Assert.InRange(Clock.Time - holdFrom + 10 / 60.0, 2.95, 3.15);
            Assert.True(f.Until(() => !c.sfxInProcess, 300));
            Assert.False(pm.sfxInProgress);
        }
    }

    /// <summary>
    /// Landscape and portrait expect the same ratio, 1280 / 720 = 1.78, so for both the longer side
    /// is divided by the shorter.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_camera_turns_by_the_screens_ratio_and_its_alternative_yaw_turns_further(int w, int h)
    {
        using var host = new TestHost();
        Screen.SetResolution(w, h);
        try
        {
            var rig = new SceneObject("CameraRig");
            var cc = rig.AddComponent<CameraCorrection>();
            host.Frame(2);
            Assert.Equal(1280f / 720f, cc.ratio, 3);
            Assert.Equal(24.89f, MathUtil.ToEuler(cc.defRotation).Y, 1);
            Assert.Equal(24.89f - 30.22f, cc.eulerRotated.Y, 1);
            Assert.True(Log.Contains("Ratio: "));

            cc.isRotate = true;
            host.Frame(120);
            float yaw = MathUtil.ToEuler(rig.Transform.Rotation).Y;
            // Wraps the difference into -180 to 180 degrees before comparing. The wanted yaw is
            // -5.33; if it is read back as 354.67, the difference of 360 goes to 0, 540, 180 and
            // at last 0.
            Assert.Equal(0f, ((yaw - (24.89f - 30.22f)) % 360f + 540f) % 360f - 180f, 0);
        }
        finally { Screen.SetResolution(1280, 720); }
    }

    [Fact]
    public void A_layer_distance_of_0_culls_at_the_far_distance_and_others_at_their_own()
    {
        using var host = new TestHost();
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>(k => k.Far = 800f);
        // The index is the layer. A layer past the end of the array, such as 20 here, falls back
        // to the far distance just as an entry of 0 does.
        camObj.AddComponent<CamClippingDistances>(d => d.layerDistances = [0f, 60f, 0f, 35f]);
        host.Frame(2);
        Assert.Equal(800f, cam.CullDistance(0));
        Assert.Equal(60f, cam.CullDistance(1));
        Assert.Equal(35f, cam.CullDistance(3));
        Assert.Equal(800f, cam.CullDistance(20));
    }

    [Fact]
    public void A_map_border_moves_a_tenth_of_a_unit_a_second_and_stops_after_twenty()
    {
        using var host = new TestHost();
        var border = new SceneObject("Border");
        border.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
        border.AddComponent<MapBorderMove>();
        host.Frame(61);
        Assert.Equal(0.1f, border.Transform.LocalPosition.Z, 2);
        Assert.Equal(5f, border.Transform.LocalPosition.X);
        // 210 s at 0.1 a second would reach 21, so the border must have stopped by itself. One
        // step is about 0.0017, which is why the end may lie slightly over 20.
        host.Frame(60 * 210);
        Assert.InRange(border.Transform.LocalPosition.Z, 20f, 20.01f);
    }

    [Fact]
    public void The_cursor_components_go_through_the_pointer_owner_so_a_window_still_frees_it()
    {
        using var host = new TestHost();
        new SceneObject("Locker").AddComponent<CursorLockHide>();
        new SceneObject("Hider").AddComponent<MouseLock>();
        host.Frame(2);
        Assert.True(Input.CursorLocked);
        var window = new object();
        PointerCapture.Free(window);
        // Two frames give both components the chance to lock the cursor again, which they must not
        // do while the window holds it free.
        host.Frame(2);
        Assert.False(Input.CursorLocked);
        Assert.True(Input.CursorVisible);
        PointerCapture.Return(window);
        host.Frame();
        Assert.True(Input.CursorLocked);
    }
}
