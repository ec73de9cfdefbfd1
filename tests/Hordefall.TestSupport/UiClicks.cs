using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Input;
using Hordefall.Engine.Ui;

namespace Hordefall.TestSupport;

/// <summary>Presses on-screen controls of a running host with the simulated mouse, as a player clicks.</summary>
public static class UiClicks
{
    /// <summary>
    /// Waits (at most 120 frames) for an active, interactable, laid-out control of that name, then moves
    /// the mouse onto it and clicks. <paramref name="relayout"/> runs one frame first, so a click before
    /// that resized the window has been laid out.
    /// </summary>
    public static void Click(this GameHost host, string name, bool relayout = false)
    {
        SceneObject? target = null;
        Assert.True(host.RunUntil(() => (target = Scenes.Active.Find(name)) != null
            && target.GetComponent<Selectable>() is { IsInteractable: true } s && s.RectTransform.LayoutFrame >= 0, 120), $"no active \"{name}\" to click");
        if (relayout) host.RunFrame();
        Input.Simulate.MoveMouseTo(target!.GetComponent<Selectable>()!.RectTransform.ScreenRect.Center);
        host.RunFrame();
        Input.Simulate.SetMouseButton(0, true);
        host.RunFrame();
        Input.Simulate.SetMouseButton(0, false);
        host.RunFrame();
    }
}
