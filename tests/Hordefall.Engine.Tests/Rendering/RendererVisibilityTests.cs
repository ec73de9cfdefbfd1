/*
 * Follows one box as it enters and leaves the main camera's view and records what its visibility
 * listener is told. The box is moved, hidden and finally destroyed, with a few frames after each
 * step, since the reports come while frames run. The whole history is compared at the end, so a
 * repeated or missing report breaks the list.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Tests.Support;

namespace Hordefall.Engine.Tests.Rendering;

public class RendererVisibilityTests
{
    sealed class Notes : IVisibilityListener
    {
        public readonly List<string> Seen = new();
        public void OnBecameVisible() => Seen.Add("visible");
        public void OnBecameInvisible() => Seen.Add("hidden");
    }

    [Fact]
    public void A_renderer_is_reported_once_as_it_enters_and_leaves_the_main_cameras_view()
    {
        using var host = new TestHost();
        var cam = SceneObject.Create("Main Camera", Vector3.Zero, Quaternion.Identity);
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        var box = new SceneObject("box");
        var r = MeshRenderer.Add(box, PrimitiveShape.Cube, Color.White);
        box.Transform.Position = cam.Transform.Forward * 10f;
        var notes = new Notes();
        RendererVisibility.Of(Scenes.Active).Add(r, notes);
        host.Frame(3);
        // Three frames in view give a single report: the listener hears of changes, not of states.
        Assert.Equal(["visible"], notes.Seen);

        box.Transform.Position = -cam.Transform.Forward * 10f;    // behind the camera
        host.Frame(3);
        // Still out of view, only elsewhere, so this step must add nothing to the list.
        box.Transform.Position = cam.Transform.Forward * 10f + cam.Transform.Right * 200f;   // far off to the side
        host.Frame(2);
        box.Transform.Position = cam.Transform.Forward * 10f;
        host.Frame(2);
        r.Visible = false;                                          // hidden renderers are not seen
        host.Frame(2);
        r.Visible = true;
        host.Frame(2);
        // Destroying a box in view counts as leaving it and gives the last "hidden".
        SceneObject.Destroy(box);
        host.Frame(2);
        Assert.Equal(["visible", "hidden", "visible", "hidden", "visible", "hidden"], notes.Seen);
        // The entry goes with its renderer; the test makes no call to remove it.
        Assert.Equal(0, RendererVisibility.Of(Scenes.Active).Count);
    }
}
