using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Player;

namespace Hordefall.Game.Tests.Player;

/// <summary>
/// The camera never shows the inside of anything: sampled every frame of a walk along walls and into
/// a corner, turning and aiming, in the third-person view and the side view.
/// </summary>
public sealed class CameraClipTests
{
    static SimulatedInput Sim => Input.Simulate;

    /// <summary>The lens and its near plane (0.1 m, its corners reach 0.155 m): nothing solid within this of the camera.</summary>
    const float LensClear = 0.16f;

    static void AssertClear(PlayerFixture f, int frame, string what, bool lineToHead = true)
    {
        var cam = f.Camera.Transform.Position;
        var head = f.Pm.gimbalPivot.Position;
        int solid = Layers.GetMask("Default");
        Assert.False(Physics.CheckSphere(cam, LensClear, solid, QueryTriggers.Ignore), $"{what}, frame {frame}: the camera at {cam} is inside something");
        // Nothing solid between the lens and the head: the view is never from behind a wall (the side
        // view fades what stands there instead).
        if (lineToHead) Assert.False(Physics.Linecast(head, cam, solid, QueryTriggers.Ignore), $"{what}, frame {frame}: a wall stands between the camera at {cam} and the head");
        // Close to the head, the character is faded: the camera never looks out through the body.
        float toHead = Vector3.Distance(cam, head);
        if (toHead < CameraGuard.FadeFull) Assert.True(f.Pm.CameraGuard!.CharacterFade <= CameraGuard.CharacterMinFade + 1e-3f, $"{what}, frame {frame}: {toHead:0.00} m from the head, fade {f.Pm.CameraGuard.CharacterFade}");
    }

    [Fact]
    public void Third_person_camera_stays_out_of_walls_on_a_walk_along_them_and_while_aiming()
    {
        // A corridor 1.75 m wide, its right wall just past the camera's shoulder place, with a wall at
        // its end and a low roof over its last part.
        using var f = new PlayerFixture("map1", 1, () =>
        {
            PlayerMovementTests.Box("WallRight", new Vector3(1.05f, 2f, 10f), new Vector3(0.4f, 4f, 40f));
            PlayerMovementTests.Box("WallLeft", new Vector3(-1.1f, 2f, 10f), new Vector3(0.4f, 4f, 40f));
            PlayerMovementTests.Box("WallEnd", new Vector3(0f, 2f, 14f), new Vector3(6f, 4f, 0.4f));
            PlayerMovementTests.Box("WallBack", new Vector3(0f, 2f, -1.6f), new Vector3(6f, 4f, 0.4f));
            PlayerMovementTests.Box("Roof", new Vector3(0f, 2.45f, 10f), new Vector3(3f, 0.3f, 6f));
        }).Spawn();
        Assert.Equal(PlayerMovement.CamType.tps, f.Pm.camType);
        int frame = 0;
        void Run(int frames, string what)
        {
            for (int i = 0; i < frames; i++, frame++)
            {
                f.Frame();
                AssertClear(f, frame, what);
            }
        }
        Run(20, "standing with the back to a wall");
        Sim.Press(Key.W);
        Run(120, "walking along the walls");
        // Turning the view round while walking on, then aiming down the sights.
        Sim.MoveMouse(new Vector2(60, 0));
        Run(30, "turning right");
        Sim.SetMouseButton(1, true);
        Run(40, "aiming");
        Sim.MoveMouse(new Vector2(-160, 25));
        Run(60, "aiming while turning left and looking up");
        Sim.SetMouseButton(1, false);
        Sim.MoveMouse(new Vector2(60, -60));
        Run(200, "into the corner under the roof, looking down");
        Sim.Release(Key.W);
        Sim.MoveMouse(new Vector2(180, 0));
        Run(60, "turned round in the corner");
    }

    [Fact]
    public void Side_camera_is_never_inside_a_building_and_fades_what_hides_the_character()
    {
        SceneObject? car = null;
        using var f = new PlayerFixture("map1", 0, () =>
        {
            // A house front right where the side camera would stand, and a car between it and the street.
            PlayerMovementTests.Box("NearHouse", new Vector3(0f, 3f, -7.5f), new Vector3(30f, 6f, 3f));
            car = new SceneObject("Car");
            var body = PlayerMovementTests.Box("Body", new Vector3(0f, 0.8f, -2f), new Vector3(4f, 1.6f, 1.8f));
            body.Transform.SetParent(car.Transform, true);
            MeshRenderer.Add(body, PrimitiveShape.Cube, Color.Red);
            var cabin = new SceneObject("Cabin", car.Transform);
            cabin.Transform.Position = new Vector3(0f, 1.9f, -2f);
            MeshRenderer.Add(cabin, PrimitiveShape.Cube, Color.Blue);
        }).Spawn();
        Assert.Equal(PlayerMovement.CamType.side, f.Pm.camType);
        for (int i = 0; i < 60; i++)
        {
            f.Frame();
            AssertClear(f, i, "side view behind a house front", lineToHead: false);
        }
        // Both parts of the car fade while it hides the character.
        Assert.All(car!.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.Fade < 0.5f, $"{r.SceneObject.Name} fade {r.Fade}"));
        Assert.True(f.Pm.CameraGuard!.FadedOccluders >= 2);
        // The character itself stays drawn in full.
        Assert.Equal(1f, f.Pm.CameraGuard.CharacterFade);
    }
}
