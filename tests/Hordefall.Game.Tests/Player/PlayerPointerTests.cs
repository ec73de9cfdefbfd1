/*
 * Drives a player and a canvas window with simulated mouse input, frame by frame, and checks three
 * states in turn: pointer captured, pointer free and able to click, pointer captured again once
 * the window is inactive.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Ui;

namespace Hordefall.Game.Tests.Player;

/// <summary>The player camera asks for the captured pointer; an in-level window frees it and can be clicked.</summary>
public class PlayerPointerTests
{
    static SimulatedInput Sim => Input.Simulate;

    [Theory]
    [InlineData(1)] // third-person view
    [InlineData(0)] // side view
    public void An_open_window_is_clicked_with_the_mouse_in_both_views_and_capture_returns_when_it_closes(int sector)
    {
        using var f = new PlayerFixture("map1", sector).Spawn();
        f.Frame(5);
        Assert.True(Input.CursorLocked);

        int clicks = 0;
        var window = UiBuild.Canvas("PauseMenu");
        window.SceneObject.AddComponent<FreesPointer>();
        UiBuild.Button("Resume", window.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 60), "Resume", () => clicks++);
        f.Frame(5);
        Assert.False(Input.CursorLocked);

        // Saved after the window has opened, so the mouse moves below are the input under test.
        float yaw = f.Pm.rotationX;
        var look = f.Pm.mousePos;
        Sim.MoveMouseTo(Screen.Width / 2f - 300f, Screen.Height / 2f + 200f);
        f.Frame();
        Sim.MoveMouseTo(Screen.Width / 2f, Screen.Height / 2f);
        f.Frame();
        // Press and release get a frame each, so the button state changes across frames while the
        // pointer rests on the screen centre, where the button is anchored.
        Sim.SetMouseButton(0, true);
        f.Frame();
        Sim.SetMouseButton(0, false);
        f.Frame();
        Assert.Equal(1, clicks);
        // Reaching for the window turned neither view.
        Assert.Equal(yaw, f.Pm.rotationX);
        Assert.Equal(look, f.Pm.mousePos);

        window.SceneObject.SetActive(false);
        f.Frame();
        Assert.True(Input.CursorLocked);
    }
}
