/*
 * Checks how a gameplay request for a captured pointer and the windows that need it free combine
 * into one cursor state. Each test builds an InputTestHost, adds scene objects and steps frames,
 * then reads the result from the Input API, the simulated device or the PointerCapture counters.
 * That request and the count of freeing owners are static state shared by all objects, so the last
 * test also checks that a new host begins with neither.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Ui;
using InputApi = Hordefall.Engine.Input.Input;

namespace Hordefall.Engine.Tests.Input;

public class PointerCaptureTests
{
    /// <summary>Gameplay that asks for the captured pointer every frame, as a look camera does.</summary>
    sealed class LookCamera : Component
    {
        protected internal override void Update() => PointerCapture.Requested = true;
    }

    [Fact]
    public void Open_windows_free_the_pointer_and_capture_returns_when_the_last_closes()
    {
        using var h = new InputTestHost();
        new SceneObject("Camera").AddComponent<LookCamera>();
        h.Frame();
        Assert.True(InputApi.CursorLocked);
        Assert.True(h.Sim.CursorLocked);

        var pause = new SceneObject("Pause");
        pause.AddComponent<FreesPointer>();
        var settings = new SceneObject("Settings");
        settings.AddComponent<FreesPointer>();
        // The camera sets Requested again in each Update, so the unlocked cursor here comes from
        // the windows alone.
        h.Frame();
        Assert.False(InputApi.CursorLocked);
        Assert.True(InputApi.CursorVisible);
        Assert.Equal(2, PointerCapture.FreeCount);

        pause.SetActive(false);
        h.Frame();
        Assert.False(InputApi.CursorLocked);   // one is still open

        SceneObject.Destroy(settings);
        h.Frame(2);
        Assert.True(InputApi.CursorLocked);
        Assert.Equal(0, PointerCapture.FreeCount);

        // No frame runs before the assertion, so the lock must follow the request at once; another
        // frame would let the LookCamera ask again.
        PointerCapture.Requested = false;
        Assert.False(InputApi.CursorLocked);
    }

    [Fact]
    public void A_button_of_an_open_window_is_clicked_with_the_mouse_while_gameplay_asks_for_capture()
    {
        using var h = new InputTestHost();
        new SceneObject("Camera").AddComponent<LookCamera>();
        int clicks = 0;
        var canvas = UiBuild.Canvas("window");
        canvas.SceneObject.AddComponent<FreesPointer>();
        UiBuild.Button("Resume", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 60), "Resume", () => clicks++);
        h.Frame();
        h.Sim.MoveMouseTo(640, 360);
        // Press and release each get their own frame, so the UI sees both changes over the button
        // and counts one click.
        h.Sim.SetMouseButton(0, true);
        h.Frame();
        h.Sim.SetMouseButton(0, false);
        h.Frame();
        Assert.Equal(1, clicks);

        // Closed, the capture returns and the pointer no longer reaches the UI.
        canvas.SceneObject.SetActive(false);
        h.Frame();
        Assert.True(InputApi.CursorLocked);
    }

    [Fact]
    public void The_same_window_freeing_twice_counts_once_and_a_new_host_starts_free()
    {
        using (var h = new InputTestHost())
        {
            var owner = new object();
            PointerCapture.Requested = true;
            PointerCapture.Free(owner);
            PointerCapture.Free(owner);
            // Frees are counted by owner, so one Return undoes both calls and the lock comes back.
            PointerCapture.Return(owner);
            Assert.True(InputApi.CursorLocked);
        }
        using var next = new InputTestHost();
        Assert.False(PointerCapture.Requested);
        Assert.False(InputApi.CursorLocked);
        Assert.Equal(0, PointerCapture.FreeCount);
    }
}
